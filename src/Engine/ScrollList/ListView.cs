namespace Engine.ScrollList;

/// <summary>A recycling scroll list: it asks a callback for the item shown at each index.</summary>
public sealed class ListView : Behaviour
{
    /// <summary>How many items the list shows.</summary>
    public int ItemCount { get; set; }
}
