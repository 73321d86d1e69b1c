/*
 * Computes the sizes of UI rectangles from their content and places children inside their parents.
 * Sizes flow upwards: LayoutUtility asks a rectangle's LayoutElement, then its LayoutGroup, whose
 * Measure asks LayoutUtility about each child in turn. Placement flows downwards: Arrange reads
 * the group's current Size, so the group must have been through RectTransform.Place first, and
 * writes each child's anchors, position and size delta for the child's own Place to use.
 * ContentSizeFitter joins in from inside Place, just before the rectangle is computed. Components
 * find each other through slots on RectTransform, filled in OnCreate and cleared in OnDestroy.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Overrides the sizes a layout group reads from an element; -1 means "not set".</summary>
public sealed class LayoutElement : Behaviour
{
    bool _ignoreLayout;
    /// <summary>
    /// The readers test for &gt;= 0, so 0 is a real override (a minimum of nothing), while a
    /// negative value falls through to the next source.
    /// </summary>
    float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;

    public bool IgnoreLayout { get => _ignoreLayout; set => this.SetLayout(ref _ignoreLayout, value); }
    public float MinWidth { get => _minWidth; set => this.SetLayout(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => this.SetLayout(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => this.SetLayout(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => this.SetLayout(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => this.SetLayout(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => this.SetLayout(ref _flexibleHeight, value); }

    protected override void OnCreate() => UIUtil.EnsureRect(SceneObject).LayoutElement = this;

    protected override void OnDestroy()
    {
        // Clears the slot only if it still points here, so destroying this element cannot drop
        // another one that registered later.
        if (Transform is RectTransform rt && rt.LayoutElement == this) rt.LayoutElement = null;
    }
}

/// <summary>Elements that report their own preferred size (texts, images).</summary>
public interface ILayoutSource
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

/// <summary>Min, preferred and flexible sizes as layout groups read them.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// A disabled element does not count: its IgnoreLayout has no effect and the rectangle is laid
    /// out as usual.
    /// </summary>
    static bool Ignored(RectTransform rt) => rt.LayoutElement is { IsActiveAndEnabled: true, IgnoreLayout: true };

    internal static bool Takes(RectTransform rt) => rt.SceneObject.ActiveSelf && !Ignored(rt);

    /// <summary>
    /// The element's value wins even when it is smaller than what the group would measure. The "is
    /// var m" pattern matches any value and only names it; the m &gt;= 0 test decides.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis)
    {
        if (rt.LayoutElement is { IsActiveAndEnabled: true } e && (axis == 0 ? e.MinWidth : e.MinHeight) is var m && m >= 0) return m;
        if (rt.LayoutGroup is { IsActiveAndEnabled: true } g) return g.Measure(rt, axis, min: true);
        return 0f;
    }

    /// <summary>
    /// Starts from the minimum and never returns less: a minimum of 80 with a preferred 50 gives
    /// 80. The first source found decides, so the graphic's own size counts only when neither an
    /// element value nor an active group answers.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        float v = GetMinSize(rt, axis);
        if (rt.LayoutElement is { IsActiveAndEnabled: true } e && (axis == 0 ? e.PreferredWidth : e.PreferredHeight) is var p && p >= 0)
            return MathF.Max(v, p);
        if (rt.LayoutGroup is { IsActiveAndEnabled: true } g) return MathF.Max(v, g.Measure(rt, axis, min: false));
        if (rt.Graphic is ILayoutSource src && rt.Graphic.IsActiveAndEnabled) return MathF.Max(v, axis == 0 ? src.PreferredWidth : src.PreferredHeight);
        return v;
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        if (rt.LayoutElement is { IsActiveAndEnabled: true } e && (axis == 0 ? e.FlexibleWidth : e.FlexibleHeight) is var f && f >= 0) return f;
        return 0f;
    }
}

/// <summary>Lays out on demand; the engine also lays out each changed canvas before drawing.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the canvas that holds <paramref name="rect"/> now, so its sizes can be read at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Canvas? c = rect.GetComponentInParent<Canvas>();
        // The root canvas runs the pass, so this lays out its whole tree and not just the branch
        // under the rectangle. Without a canvas above, nothing happens.
        c?.RootCanvas.Layout();
    }

    /// <summary>Asks for a layout of the canvas that holds <paramref name="rect"/> before the next drawing.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rect)
    {
        // Only sets the dirty flag on the canvases above; sizes read right after this call are
        // still those of the last layout.
        rect?.MarkLayoutDirty();
    }
}

/// <summary>Positions and sizes its child rectangles; the children's own anchors are driven (top-left).</summary>
public abstract class LayoutGroup : Behaviour
{
    /// <summary>
    /// Working list that Collect refills for each Measure and Arrange. Each group has its own, so
    /// measuring a nested group inside a loop over Items does not disturb that loop.
    /// </summary>
    protected readonly List<RectTransform> Items = [];
    RectOffset _padding;
    TextAnchor _childAlignment = TextAnchor.UpperLeft;

    protected LayoutGroup()
    {
        _padding = new RectOffset();
        // The default offset is registered too, so editing a side of Padding asks for a layout
        // even if the property was never assigned.
        _padding.Users.Add(this);
    }

    /// <summary>The space kept free inside the edges; editing the offset's sides later is seen too.</summary>
    public RectOffset Padding
    {
        get => _padding;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Compares references: another offset with equal sides is still swapped in, because
            // later edits must reach this group through the new object's Users list.
            if (value == _padding) return;
            _padding.Users.Remove(this);
            _padding = value;
            value.Users.Add(this);
            MarkLayoutDirty();
        }
    }

    internal void MarkLayoutDirty() => (Owner?.Transform as RectTransform)?.MarkLayoutDirty();

    /// <summary>
    /// Assigning through the Padding setter also registers the clone with its new offset, which
    /// writing the field alone would not do.
    /// </summary>
    protected internal override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        base.CopyTo(clone, remap);
        var p = Padding;
        ((LayoutGroup)clone).Padding = new RectOffset(p.Left, p.Right, p.Top, p.Bottom); // not shared with the template
    }
    public TextAnchor ChildAlignment { get => _childAlignment; set => this.SetLayout(ref _childAlignment, value); }

    protected override void OnCreate() => UIUtil.EnsureRect(SceneObject).LayoutGroup = this;

    protected override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.LayoutGroup == this) rt.LayoutGroup = null;
        // An offset may serve several groups and outlive this one; left in Users, this group would
        // still be called on each edit.
        _padding.Users.Remove(this);
    }

    /// <summary>
    /// Takes direct children only, in hierarchy order. Inactive and ignored ones are left out, so
    /// they use no space or spacing and keep their placement.
    /// </summary>
    protected void Collect(RectTransform self)
    {
        Items.Clear();
        foreach (Transform t in self.ChildList)
            if (t is RectTransform r && LayoutUtility.Takes(r)) Items.Add(r);
    }

    /// <summary>The group's own min or preferred size along an axis, from its children.</summary>
    internal abstract float Measure(RectTransform self, int axis, bool min);

    /// <summary>Places the children inside <paramref name="self"/>'s current size.</summary>
    internal abstract void Arrange(RectTransform self);

    /// <summary>Sets a child's rectangle by its top-left corner, measured from the parent's top-left, y downwards.</summary>
    protected static void SetChild(RectTransform child, float x, float y, float w, float h)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        // Both anchors sit on the parent's top-left corner, so the size delta is the size, and the
        // position must reach the pivot with y turned upwards. For x 10, y 20, size 100 by 40 and
        // a centred pivot this gives (60, -40).
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * w, -(y + (1 - child.Pivot.Y) * h));
        child.IsDriven = true;
    }

    /// <summary>
    /// Turns an anchor into a fraction of the free space, 0 to 1, reading its number as row * 3 +
    /// column. The number 5 gives column 2, so 1 on axis 0, and row 1, so 0.5 on axis 1.
    /// </summary>
    protected static float AlignOf(TextAnchor a, int axis) => axis == 0 ? ((int)a % 3) * 0.5f : ((int)a / 3) * 0.5f;
}

/// <summary>Lines its children up along one axis.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    /// <summary>
    /// 0 for x or 1 for y; it also indexes Vector2 components, and 1 minus it is the cross axis.
    /// </summary>
    protected abstract int MainAxis { get; }

    float _spacing;
    bool _controlChildWidth = true, _controlChildHeight = true, _childForceExpandWidth = true, _childForceExpandHeight = true;
    bool _reverseArrangement;

    public float Spacing { get => _spacing; set => this.SetLayout(ref _spacing, value); }
    public bool ControlChildWidth { get => _controlChildWidth; set => this.SetLayout(ref _controlChildWidth, value); }
    public bool ControlChildHeight { get => _controlChildHeight; set => this.SetLayout(ref _controlChildHeight, value); }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => this.SetLayout(ref _childForceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => this.SetLayout(ref _childForceExpandHeight, value); }
    public bool ReverseArrangement { get => _reverseArrangement; set => this.SetLayout(ref _reverseArrangement, value); }

    bool Controls(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    float PadStart(int axis) => axis == 0 ? Padding.Left : Padding.Top;
    float PadTotal(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// A size the group does not control is the child's own size delta, whether min or preferred is
    /// asked for. That equals its size once SetChild has joined its anchors.
    /// </summary>
    float ChildSize(RectTransform c, int axis, bool min) =>
        Controls(axis) ? (min ? LayoutUtility.GetMinSize(c, axis) : LayoutUtility.GetPreferredSize(c, axis)) : c.SizeDelta[axis];

    /// <summary>
    /// Adds sizes along the main axis and takes the largest across it. Children of 50, 60 and 70
    /// with spacing 10 and padding 5 on each side measure 180 + 20 + 10 = 210 along and 80 across
    /// if those were their cross sizes too.
    /// </summary>
    internal override float Measure(RectTransform self, int axis, bool min)
    {
        Collect(self);
        float total = 0;
        if (axis == MainAxis)
        {
            for (int i = 0; i < Items.Count; i++) total += ChildSize(Items[i], axis, min);
            // The guard keeps an empty group from subtracting one spacing; it measures as its
            // padding alone.
            if (Items.Count > 1) total += Spacing * (Items.Count - 1);
        }
        else
        {
            for (int i = 0; i < Items.Count; i++) total = MathF.Max(total, ChildSize(Items[i], axis, min));
        }
        return total + PadTotal(axis);
    }

    /// <summary>
    /// Runs twice over the children: first to total preferred sizes and flexible weights, then to
    /// place each one with its share of what is left.
    /// </summary>
    internal override void Arrange(RectTransform self)
    {
        Collect(self);
        int n = Items.Count;
        if (n == 0) return;
        int main = MainAxis, cross = 1 - main;
        Vector2 size = self.Size;
        float inner = size[main] - PadTotal(main);
        float innerCross = size[cross] - PadTotal(cross);

        float used = Spacing * (n - 1), flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            used += ChildSize(Items[i], main, false);
            float f = LayoutUtility.GetFlexibleSize(Items[i], main);
            // Forced expansion gives each child a weight of at least 1. The second loop must apply
            // the same rule, or the shares would not add up to the leftover.
            if (Expands(main)) f = MathF.Max(f, 1f);
            flexTotal += f;
        }
        float leftover = inner - used;
        float pos = PadStart(main);
        // Requiring a positive total also keeps the division below from dividing by zero. A
        // negative leftover shrinks nobody: children keep their preferred sizes and run past the
        // end.
        bool grows = leftover > 0 && flexTotal > 0;
        // With nobody to take the free space, the whole line moves by the alignment instead.
        if (!grows && leftover > 0) pos += leftover * AlignOf(ChildAlignment, main);

        for (int k = 0; k < n; k++)
        {
            // Reversing changes only the order in which children are taken; the line still starts
            // from the same edge.
            RectTransform c = Items[ReverseArrangement ? n - 1 - k : k];
            float s = ChildSize(c, main, false);
            float slot = s;
            if (grows)
            {
                float f = LayoutUtility.GetFlexibleSize(c, main);
                if (Expands(main)) f = MathF.Max(f, 1f);
                // The slot is the preferred size plus a weighted share: a leftover of 90 with
                // weights 1 and 2 adds 30 and 60. A child whose size is not controlled keeps it
                // and is aligned within its slot.
                slot = s + leftover * f / flexTotal;
                if (Controls(main)) s = slot;
            }
            float offsetInSlot = (slot - s) * AlignOf(ChildAlignment, main);

            // A controlled child fills the cross space when expanding, and otherwise takes its
            // preferred size up to that space. An uncontrolled one may be larger, which makes the
            // free space negative and, when centred, spills equally over both sides.
            float cs;
            if (Controls(cross))
                cs = Expands(cross) ? innerCross : MathF.Min(innerCross, LayoutUtility.GetPreferredSize(c, cross));
            else cs = c.SizeDelta[cross];
            float crossPos = PadStart(cross) + (innerCross - cs) * AlignOf(ChildAlignment, cross);

            if (main == 0) SetChild(c, pos + offsetInSlot, crossPos, s, cs);
            else SetChild(c, crossPos, pos + offsetInSlot, cs, s);
            // Advances by the slot, not the child's size, so a child smaller than its slot leaves
            // the next one in place.
            pos += slot + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>
/// Runs downwards from the top, since SetChild measures y from the parent's top edge.
/// </summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Puts its children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 _cellSize = new(100, 100), _spacing;
    GridConstraint _constraint;
    /// <summary>
    /// Read only by the two fixed modes, where values below 1 count as 1.
    /// </summary>
    int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => this.SetLayout(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => this.SetLayout(ref _spacing, value); }
    public GridConstraint Constraint { get => _constraint; set => this.SetLayout(ref _constraint, value); }
    public int ConstraintCount { get => _constraintCount; set => this.SetLayout(ref _constraintCount, value); }

    int Columns(float innerWidth, int n)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, ConstraintCount);
            // Rounds up to the fewest columns that keep n children within the given rows: 7
            // children in 3 rows need 3 columns.
            case GridConstraint.FixedRowCount: return Math.Max(1, (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            default:
                float step = CellSize.X + Spacing.X;
                // The last column needs no spacing after it, hence the added spacing: width 320
                // with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps rounding
                // from losing a column that just fits, and a step of 0 or less gives one column.
                return Math.Max(1, step > 0 ? (int)MathF.Floor((innerWidth + Spacing.X + 0.001f) / step) : 1);
        }
    }

    internal override float Measure(RectTransform self, int axis, bool min)
    {
        Collect(self);
        int n = Items.Count;
        // A flexible grid's width cannot be derived from the width being asked for, so it assumes
        // one column as minimum and a near-square as preferred: 7 children give 3 columns. Height
        // does use the current width, so it can change after the width does.
        int cols = axis == 0 && Constraint == GridConstraint.Flexible ? (min ? 1 : Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))))
            : Columns(self.Size.X - Padding.Horizontal, n);
        if (axis == 0) return Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        // Rounds up, so a part-filled row counts in full. An empty grid has no rows, though its
        // width still covers at least one column.
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void Arrange(RectTransform self)
    {
        Collect(self);
        int n = Items.Count;
        if (n == 0) return;
        Vector2 size = self.Size;
        // Columns beyond the number of children are dropped, so alignment moves the block actually
        // filled and not empty cells.
        int cols = Math.Min(n, Columns(size.X - Padding.Horizontal, n));
        int rows = (n + cols - 1) / cols;
        float w = cols * CellSize.X + (cols - 1) * Spacing.X, h = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + (size.X - Padding.Horizontal - w) * AlignOf(ChildAlignment, 0);
        float y0 = Padding.Top + (size.Y - Padding.Vertical - h) * AlignOf(ChildAlignment, 1);
        for (int i = 0; i < n; i++)
        {
            // Fills each row from the left; a short last row starts at the first column and is not
            // aligned by itself.
            int c = i % cols, r = i / cols;
            SetChild(Items[i], x0 + c * (CellSize.X + Spacing.X), y0 + r * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its content's min or preferred size.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    FitMode _horizontalFit, _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set => this.SetLayout(ref _horizontalFit, value); }
    public FitMode VerticalFit { get => _verticalFit; set => this.SetLayout(ref _verticalFit, value); }

    protected override void OnCreate() => UIUtil.EnsureRect(SceneObject).Fitter = this;

    protected override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.Fitter == this) rt.Fitter = null;
    }

    /// <summary>
    /// Called by RectTransform.Place before it computes the rectangle, so the new size delta counts
    /// in the same pass. When inactive, it leaves the last size delta as it is.
    /// </summary>
    internal void Fit(RectTransform rt, Vector2 parentSize)
    {
        if (!IsActiveAndEnabled) return;
        Vector2 sd = rt.SizeDelta;
        for (int axis = 0; axis < 2; axis++)
        {
            FitMode mode = axis == 0 ? HorizontalFit : VerticalFit;
            if (mode == FitMode.Unconstrained) continue;
            float want = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
            // Size is the anchors' span plus the size delta, so the span is taken off: wanting 300
            // with anchors 0.25 to 0.75 in a parent of 400 gives 300 - 200 = 100.
            float span = (axis == 0 ? rt.AnchorMax.X - rt.AnchorMin.X : rt.AnchorMax.Y - rt.AnchorMin.Y) * parentSize[axis];
            if (axis == 0) sd.X = want - span; else sd.Y = want - span;
        }
        // Written once for both axes; the setter ignores an equal value, so a size that has
        // settled does not mark the layout dirty again.
        rt.SizeDelta = sd;
    }
}
