using Engine.Content;
using Engine.UI;

/// <summary>The fields panel and scene descriptions may set on the localised labels.</summary>
public static class LabelDescriptions
{
    /// <summary>Registers <see cref="LuaText"/> (a text's fields and "keyLanguage") and <see cref="LanguageText"/>; safe to repeat.</summary>
    public static void Register()
    {
        var text = ComponentRegistry.Find<Text>() ?? throw new InvalidOperationException("the UI text component is not registered");
        ComponentRegistry.Register<LuaText>().Inherit(text).Int("keyLanguage", (c, v) => c.keyLanguage = v);
        ComponentRegistry.Register<LanguageText>()
            .Reference<Text>("text", (c, v) => c.text = v)
            .Int("keyLanguage", (c, v) => c.keyLanguage = v)
            .Bool("lineFeed", (c, v) => c.lineFeed = v);
    }
}
