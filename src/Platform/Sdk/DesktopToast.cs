using System.Numerics;
using Engine;
using Engine.UI;

namespace Platform.Sdk;

/// <summary>A short message drawn over everything for two seconds (real time), like the phone's toast.</summary>
public sealed class DesktopToast : Behaviour
{
    public const string ObjectName = "[Toast]";

    /// <summary>How long a toast stays, in seconds of real time.</summary>
    public const float Duration = 2f;

    private float _until;

    /// <summary>The toast on screen, if any.</summary>
    public static DesktopToast? Current { get; private set; }

    public string Message { get; private set; } = "";

    /// <summary>Shows <paramref name="message"/>, replacing a toast still up.</summary>
    public static DesktopToast Show(string message)
    {
        if (Current is { IsAlive: true } old) SceneObject.DestroyImmediate(old.SceneObject);
        var root = new SceneObject(ObjectName);
        SceneObject.KeepAcrossLoads(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = short.MaxValue; // above every canvas of the game
        var toast = root.AddComponent<DesktopToast>();
        toast.Message = message ?? "";
        toast._until = Time.RealTimeSinceStartup + Duration;

        var width = Math.Min(Screen.Width * 0.8f, Math.Max(160f, toast.Message.Length * 11f + 48f));
        var back = Child(root, "Back", new Vector2(0.5f, 0f), new Vector2(width, 56f), new Vector2(0f, Screen.Height * 0.12f));
        back.SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 0.85f);
        var label = Child(back.SceneObject, "Label", new Vector2(0.5f, 0.5f), new Vector2(width - 24f, 48f), Vector2.Zero);
        var text = label.SceneObject.AddComponent<Text>();
        text.Content = toast.Message;
        text.FontSize = 20f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        back.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        Current = toast;
        return toast;
    }

    private static RectTransform Child(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    protected override void OnUpdate()
    {
        if (Time.RealTimeSinceStartup >= _until) SceneObject.Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }
}
