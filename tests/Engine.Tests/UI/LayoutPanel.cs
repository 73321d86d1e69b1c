/*
 * Builds the scene that the layout change tests alter, and turns its state into text they can
 * compare. The constructor makes the objects in a fixed arrangement and keeps them in public
 * fields, so a test can reach any part directly. Snapshot walks a canvas and records its
 * rectangles; taken before and after a change, two snapshots show what moved. Nothing is laid out
 * here: the caller runs frames on Kit first, and disposes the panel when done.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A canvas with one of each thing layout reads (a fitted column of a sized element, a text, a sprite image and an
/// inactive element; a grid; a free rectangle with a stretched child; a nested canvas), and a second canvas beside it.
/// </summary>
public sealed class LayoutPanel : IDisposable
{
    /// <summary>
    /// Created by its initializer, before the constructor body, which builds everything through it.
    /// </summary>
    public readonly UITestKit Kit = new(800, 600);
    public readonly RectTransform Column, Item, Label, Picture, Hidden, Grid, Free, Inner, Nested, NestedChild;
    public readonly VerticalLayoutGroup Lines;
    public readonly ContentSizeFitter Fitter;
    public readonly LayoutElement ItemElement;
    public readonly Text Text;
    public readonly Image Image;
    public readonly GridLayoutGroup Cells;
    public readonly Canvas NestedCanvas, Other;
    public readonly HorizontalLayoutGroup OtherRow;

    public LayoutPanel()
    {
        // A null parent puts the rectangle under the kit's own canvas. The height of 100 is only a
        // start, as the fitter below replaces it.
        Column = Kit.Rect("column", null, new(0, 1), new(0, 1), new(0, 1), new(10, -10), new(200, 100));
        Lines = Column.SceneObject.AddComponent<VerticalLayoutGroup>();
        Lines.Padding = new RectOffset(10, 10, 5, 5);
        Lines.Spacing = 4;
        Lines.ChildForceExpandHeight = false;
        Fitter = Column.SceneObject.AddComponent<ContentSizeFitter>();
        // The height follows the content: padding 5 + 5, the item's 20, the picture's 30, two gaps
        // of 4 and the text. A change to one child therefore also resizes the column.
        Fitter.VerticalFit = FitMode.PreferredSize;
        // Children of a layout group get default anchors and no size, because the group sets their
        // rectangles.
        Item = Kit.Rect("item", Column, default, default, new(.5f, .5f), default, default);
        ItemElement = Item.SceneObject.AddComponent<LayoutElement>();
        ItemElement.PreferredHeight = 20;
        ItemElement.PreferredWidth = 60;
        Label = Kit.Rect("label", Column, default, default, new(.5f, .5f), default, default);
        Text = Label.SceneObject.AddComponent<Text>();
        Text.Content = "one line";
        Picture = Kit.Rect("picture", Column, default, default, new(.5f, .5f), default, default);
        Image = Picture.SceneObject.AddComponent<Image>();
        Image.Sprite = Sprite(30);
        Hidden = Kit.Rect("hidden", Column, default, default, new(.5f, .5f), default, default);
        Hidden.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 25;
        // Inactive, so it takes no room; activating it adds its 25 and one more gap of 4 to the
        // column.
        Hidden.SceneObject.SetActive(false);

        // Four cells of 50 with three gaps of 5 need 215 of the 230 width, so they fit in one row
        // with 15 to spare. That slack lets an alignment change show, and a limit of two columns
        // forces a second row.
        Grid = Kit.Rect("grid", null, new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(230, 300));
        Cells = Grid.SceneObject.AddComponent<GridLayoutGroup>();
        Cells.CellSize = new Vector2(50, 50);
        Cells.Spacing = new Vector2(5, 5);
        for (int i = 0; i < 4; i++) Kit.Rect("cell" + i, Grid, default, default, new(.5f, .5f), default, default);

        Free = Kit.Rect("free", null, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(100, 100));
        // Stretched over its parent less 10 each way, so it changes along with the free
        // rectangle's size.
        Inner = Kit.Rect("inner", Free, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, new(-10, -10));

        // A canvas inside the kit's canvas, with a stretched child, so that the rectangles below
        // it depend on which canvas lays them out.
        Nested = Kit.Rect("nested", null, new(0, 0), new(0, 0), new(0, 0), new(20, 20), new(80, 40));
        NestedCanvas = Nested.SceneObject.AddComponent<Canvas>();
        NestedChild = Kit.Rect("nested child", Nested, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, new(-4, -4));

        // A separate root canvas with a layout group of its own; its pass count shows whether work
        // on the kit's canvas spills over.
        Other = new SceneObject("other").AddComponent<Canvas>();
        var row = Kit.Rect("row", Other.Transform, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, new(-20, -20));
        OtherRow = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        for (int i = 0; i < 2; i++) Kit.Rect("o" + i, row, default, default, new(.5f, .5f), default, default);
    }

    /// <summary>
    /// The texture height is cut to a whole number while the sprite's rectangle keeps the given
    /// value, so pass whole heights to keep the two equal.
    /// </summary>
    public static Engine.Content.Sprite Sprite(float height) =>
        new("s", new Rendering.Texture(10, (int)height, "t"), new Rect(0, 0, 10, height), new(.5f, .5f));

    /// <summary>Every rectangle under <paramref name="canvas"/>: its path, screen rectangle, size and the canvas that laid it out.</summary>
    public static string[] Snapshot(Canvas canvas)
    {
        var lines = new List<string>();
        void Walk(Transform t)
        {
            // Parents come before children, in sibling order, so a reordering alters the array
            // too. A transform without a rectangle adds no line but is still walked through, and a
            // rectangle not laid out by any canvas ends with an empty name.
            if (t is RectTransform r) lines.Add($"{t.GetPath()} {r.ScreenRect} {r.Size} {r.LaidOutBy?.SceneObject.Name}");
            foreach (var c in t.Children) Walk(c);
        }
        Walk(canvas.Transform);
        return [.. lines];
    }

    public void Dispose() => Kit.Dispose();
}
