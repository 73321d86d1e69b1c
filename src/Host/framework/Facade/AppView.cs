using System.Numerics;
using Engine;
using Engine.Rendering;

namespace LuaFramework;

/// <summary>Shows the extraction and download progress texts sent through the facade, at the framework draw stage.</summary>
public class AppView : View
{
    /// <summary>Where the progress text line starts (window pixels from the top left) and its size.</summary>
    public static readonly Vector2 MessagePosition = new(10, 120);
    public const float MessageSize = 20;

    private static readonly string[] Names =
        [FacadeNameSet.UpdateMessage, FacadeNameSet.UpdateExtract, FacadeNameSet.UpdateDownload, FacadeNameSet.UpdateProgress];

    private static readonly string[] Hints =
    [
        "Script bindings are generated when the host project is built.",
        "Rebuild the host to regenerate them after changing a bound class.",
        "The debug setting is AppConst.DebugMode, a compiled constant.",
        "Change it and rebuild to switch the debug setting.",
    ];

    private string? message;
    private EngineLoop? engine;

    /// <summary>The text shown, or null before the first message.</summary>
    public string? Message => message;

    protected override void OnCreate()
    {
        var names = new List<string>(Names);
        RemoveMessage(this, names);
        RegisterMessage(this, names);
        engine = EngineLoop.Current;
        engine?.Drawers.Add(DrawStage.Framework, OnDraw);
    }

    protected override void OnDestroy()
    {
        engine?.Drawers.Remove(OnDraw);
        engine = null;
        RemoveMessage(this, new List<string>(Names));
    }

    public override void OnMessage(IFacadeMessage message)
    {
        // "UpdateDownload" arrives without a body after an extract job; the last text then stays.
        if (message.Body != null && Array.IndexOf(Names, message.Name) >= 0)
            this.message = message.Body.ToString();
    }

    public void UpdateMessage(string message) => this.message = message;

    private void OnDraw(DrawList list)
    {
        list.DrawText(message ?? string.Empty, MessagePosition, MessageSize, Color.White, null);
        for (var i = 0; i < Hints.Length; i++)
            list.DrawText(Hints[i], new Vector2(10, 170 + i * 22), 16, Color.White, null);
    }
}
