using Engine;
using Engine.Rendering;

/// <summary>A developer aid: makes the backdrop texture of a hidden cheat menu that nothing opens.</summary>
public class CheatManager : Behaviour
{
    private const float HoldSeconds = 1f;
    private const float CornerSize = 200f;

    private Texture? backdrop;
    private float heldSince = -1f;

    /// <summary>The 1 × 1 backdrop made before the first frame.</summary>
    public Texture? Backdrop => backdrop;

    protected override void OnStart()
    {
        backdrop = new Texture(1, 1);
        backdrop.SetPixel(0, 0, new Color(0.3f, 0f, 0f, 0.5f));
    }

    /// <summary>True once a press has been held for over a second in the top-left corner; no step calls it.</summary>
    private bool CheckHiddenMenu()
    {
        var pos = Input.MousePosition;
        if (!Input.GetMouseButton(0) || pos.X > CornerSize || pos.Y > CornerSize)
        {
            heldSince = -1f;
            return false;
        }
        if (heldSince < 0f) heldSince = Time.UnscaledTime;
        return Time.UnscaledTime - heldSince > HoldSeconds;
    }
}
