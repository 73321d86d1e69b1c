using Engine;
using Engine.UI;

/// <summary>
/// Writes the text of one id into a label (its own object's label unless one is set) and follows language
/// changes until it is destroyed. With <see cref="lineFeed"/> typed line breaks become real ones.
/// </summary>
public class LanguageText : Behaviour
{
    public Text? text;

    public int keyLanguage;

    public bool lineFeed;

    public void Refresh()
    {
        if (text is not { IsAlive: true } label) return;
        string value = LanguageTextManager.Instance.GetText(keyLanguage);
        label.Content = lineFeed ? LuaLocalizationManager.ReplaceLineFeeds(value) : value;
    }

    protected override void OnCreate()
    {
        if (text == null) text = GetComponent<Text>();
        Refresh();
        LanguageTextManager.LanguageChanged += Refresh;
    }

    // A label left subscribed after its panel closed would keep the panel alive and grow the list with every panel opened.
    protected override void OnDestroy() => LanguageTextManager.LanguageChanged -= Refresh;
}
