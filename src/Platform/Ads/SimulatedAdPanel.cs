/*
 * Builds a full-window ad out of scene objects and reports back when it is closed. Open creates
 * the canvas, labels and close button, starts the countdown and keeps the caller's callback; each
 * update then rewrites the countdown text from the time left. Close destroys the object and calls
 * the callback once, passing the panel, whose Watched tells whether the countdown had run out.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform.Ads;

/// <summary>The simulated network's full-window ad: "Simulated ad", its format, a countdown and a close button,
/// over the game's canvases (and taking their pointer input).</summary>
public sealed class SimulatedAdPanel : Behaviour
{
    public const string ObjectName = "[SimulatedAd]";
    public const int SortingOrder = short.MaxValue - 1; // under the toast, over the game

    private Text _countdown = null!;
    private float _until;
    private Action<SimulatedAdPanel>? _closed;

    public string AdUnitId { get; private set; } = "";
    public string Format { get; private set; } = "";
    /// <summary>
    /// The comparison is exact and case-sensitive; any other format is worded as an interstitial.
    /// </summary>
    public bool IsRewarded => Format == "REWARDED";

    /// <summary>True once the countdown has run out.</summary>
    public bool Watched => Time.RealTimeSinceStartup >= _until;

    /// <summary>The close button, for scripted clicks and tests.</summary>
    public Button CloseButton { get; private set; } = null!;

    /// <summary>
    /// With watchSeconds at zero or below, the ad counts as watched from the start.
    /// </summary>
    public static SimulatedAdPanel Open(string adUnitId, string format, float watchSeconds, Action<SimulatedAdPanel> closed)
    {
        var root = new SceneObject(ObjectName);
        SceneObject.KeepAcrossLoads(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var panel = root.AddComponent<SimulatedAdPanel>();
        panel.AdUnitId = adUnitId;
        panel.Format = format;
        panel._until = Time.RealTimeSinceStartup + watchSeconds;
        panel._closed = closed;

        var back = Child(root, "Back", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        back.SceneObject.AddComponent<Image>().Color = Color.FromRgba32(0x1B, 0x1F, 0x2E, 0xF4);
        Label(back.SceneObject, "Title", "Simulated ad", 44, new Vector2(0, 120), Color.White);
        Label(back.SceneObject, "Format", format == "REWARDED" ? "Rewarded video" : "Interstitial", 28, new Vector2(0, 50), Color.FromRgba32(0x9F, 0xB4, 0xFF));
        panel._countdown = Label(back.SceneObject, "Countdown", "", 26, new Vector2(0, -30), Color.FromRgba32(0xFF, 0xD3, 0x6B));

        // Both anchors sit on one corner. With a centred pivot, an offset of 56 and a size of 80,
        // the button spans 16 to 96 units in from each edge.
        var close = Child(back.SceneObject, "CloseButton", Vector2.One, Vector2.One, new Vector2(-56, -56), new Vector2(80, 80));
        close.SceneObject.AddComponent<Image>().Color = Color.FromRgba32(0xFF, 0xFF, 0xFF, 0x40);
        panel.CloseButton = close.SceneObject.AddComponent<Button>();
        Label(close.SceneObject, "X", "X", 36, Vector2.Zero, Color.White).RectTransform.SizeDelta = new Vector2(80, 80);
        panel.CloseButton.OnClick.AddListener(panel.Close);
        // Fills in the countdown now, so the label is not blank until the first update.
        panel.Refresh();
        return panel;
    }

    private static RectTransform Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static Text Label(SceneObject parent, string name, string content, float size, Vector2 position, Color color)
    {
        var rt = Child(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(460, size * 1.6f));
        var t = rt.SceneObject.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = color;
        // Text must not take pointer input, or the "X" would cover the button beneath it.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>Ends the countdown at once.</summary>
    public void SkipCountdown()
    {
        _until = Time.RealTimeSinceStartup;
        Refresh();
    }

    /// <summary>Closes the ad, as the close button does.</summary>
    public void Close()
    {
        // Closing is allowed before the countdown ends; Watched is then false. The check and the
        // cleared callback keep a second call from reporting the same ad twice.
        if (!IsAlive) return;
        var closed = _closed;
        _closed = null;
        SceneObject.Destroy(SceneObject);
        closed?.Invoke(this);
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        // Rounding up keeps the number in step with Watched: 2.1 seconds left shows 3, and 0 is
        // reached only when the time is up. Max holds it at 0 afterwards.
        var left = Math.Max(0, (int)Math.Ceiling(_until - Time.RealTimeSinceStartup));
        _countdown.Content = left > 0
            ? (IsRewarded ? "Reward in " : "Ad ends in ") + left.ToString(CultureInfo.InvariantCulture)
            : (IsRewarded ? "Reward earned: close the ad" : "Close the ad");
    }
}
