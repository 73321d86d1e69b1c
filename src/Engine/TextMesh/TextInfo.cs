namespace Engine.TextMesh;

/// <summary>What the text-mesh layout found in a text: counts of characters, words and lines.</summary>
public sealed class TextInfo
{
    public int CharacterCount { get; set; }
    public int WordCount { get; set; }
    public int LineCount { get; set; }
}
