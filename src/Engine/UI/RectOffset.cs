namespace Engine.UI;

/// <summary>Padding in whole UI units on each side (layout groups, sliced borders).</summary>
public sealed class RectOffset
{
    int _left, _right, _top, _bottom;

    /// <summary>The layout groups that pad with this offset: an edit of a side asks them for a layout.</summary>
    internal readonly List<LayoutGroup> Users = new(1);

    public int Left { get => _left; set => Set(ref _left, value); }
    public int Right { get => _right; set => Set(ref _right, value); }
    public int Top { get => _top; set => Set(ref _top, value); }
    public int Bottom { get => _bottom; set => Set(ref _bottom, value); }

    void Set(ref int side, int value)
    {
        if (side == value) return;
        side = value;
        foreach (var g in Users) g.MarkLayoutDirty();
    }

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        _left = left; _right = right; _top = top; _bottom = bottom;
    }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public override string ToString() => $"RectOffset (l:{Left} r:{Right} t:{Top} b:{Bottom})";
}
