/*
 * Keeps a list of options and the index of the chosen one, and mirrors that choice into an
 * optional caption text and image. Every change of value goes through Set, which clamps, refreshes
 * the caption and then notifies; ClearOptions alone resets the index directly. Show builds a
 * blocker and a row per option as new objects under the root canvas, and Hide destroys them. The
 * rows are built from the options at opening, so later edits to the list appear only when it is
 * next opened.
 */
using System.Numerics;
using Engine.Content;

namespace Engine.UI;

/// <summary>
/// Shows the chosen option of a list; a click opens the list below it (over everything, with a blocker that
/// closes it on a click elsewhere), and choosing an option sets <see cref="Value"/> and raises the value event.
/// </summary>
public class Dropdown : Selectable, IPointerClickReceiver, ISubmitReceiver, ICancelReceiver
{
    public class DropdownEvent : UIEvent<int>;

    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => Text = text;
        public OptionData(string text, Sprite? image) { Text = text; Image = image; }
        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
    }

    int _value;
    SceneObject? _list, _blocker;

    /// <summary>
    /// Editing this list directly does not update the caption; call RefreshShownValue afterwards,
    /// as AddOptions does.
    /// </summary>
    public List<OptionData> Options { get; } = [];
    public DropdownEvent OnValueChanged { get; } = new();

    protected internal override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        var c = (Dropdown)clone;
        // Options are copied first because Set clamps to their count: a value of 2 assigned to a
        // clone without options would become 0. Each entry is a new object, but its sprite is
        // shared.
        foreach (OptionData o in Options) c.Options.Add(new OptionData(o.Text, o.Image));
        base.CopyTo(clone, remap);
        OnValueChanged.CopyPersistentTo(c.OnValueChanged, remap);
    }
    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    /// <summary>Shows the chosen option's image.</summary>
    public Image? CaptionImage { get; set; }
    /// <summary>Height of one row of the open list, in UI units.</summary>
    public float ItemHeight { get; set; } = 30f;
    public Color ListColor { get; set; } = Color.White;
    public Color ItemTextColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public float ItemFontSize { get; set; } = 14f;

    public bool IsExpanded => _list is { IsAlive: true };

    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty list is handled apart
        // because Math.Clamp throws when the maximum (-1) is below the minimum.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        // An unchanged index raises no event, but the option behind it may have changed, so the
        // caption is still redrawn.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The list and blocker hang under the canvas, not under this object, so they must be
        // removed explicitly.
        Hide();
        base.OnDisable();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (string t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written directly rather than through Value, so no value event is raised.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The index can lie past the end if Options was shortened directly; the caption is then
        // blanked and its image disabled.
        OptionData? o = _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { IsAlive: true } t) t.Content = o?.Text ?? "";
        if (CaptionImage is { IsAlive: true } i)
        {
            i.Sprite = o?.Image;
            i.Enabled = o?.Image != null;
        }
    }

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.Button == PointerButton.Left) Show();
    }

    public virtual void OnSubmit(UIEventData e) => Show();
    public virtual void OnCancel(UIEventData e) => Hide();

    /// <summary>Opens the list (nothing happens when it is open or the dropdown is not interactable).</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable()) return;
        Canvas? canvas = RectTransform.LaidOutBy?.RootCanvas ?? GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null) return;

        // An invisible full-canvas button, parented before the list so that the list's rows lie
        // above it.
        _blocker = new SceneObject("Blocker");
        _blocker.Transform.SetParent(canvas.Transform, false);
        var blockImage = _blocker.AddComponent<Image>();
        blockImage.Color = Color.Clear;
        blockImage.RectTransform.Stretch();
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        Rect cr = RectTransform.CanvasRect;
        _list = new SceneObject("Dropdown List");
        _list.Transform.SetParent(canvas.Transform, false);
        var bg = _list.AddComponent<Image>();
        bg.Color = ListColor;
        RectTransform lr = bg.RectTransform;
        // Anchored to the canvas corner with a top-left pivot, so the list hangs down from the
        // given point; three rows of 30 make it 90 high.
        lr.AnchorMin = Vector2.Zero; lr.AnchorMax = Vector2.Zero; lr.Pivot = new Vector2(0, 1);
        lr.AnchoredPosition = new Vector2(cr.X, cr.Y);
        lr.SizeDelta = new Vector2(cr.Width, ItemHeight * Options.Count);

        for (int i = 0; i < Options.Count; i++)
        {
            // A copy per row is needed: the lambdas would otherwise share i, which ends at
            // Options.Count, and every row would choose the last option.
            int index = i;
            var item = new SceneObject("Item " + i + ": " + Options[i].Text);
            item.Transform.SetParent(_list.Transform, false);
            var img = item.AddComponent<Image>();
            img.Color = i == _value ? new Color(0.85f, 0.9f, 1f, 1f) : ListColor;
            RectTransform ir = img.RectTransform;
            ir.AnchorMin = new Vector2(0, 1); ir.AnchorMax = new Vector2(1, 1); ir.Pivot = new Vector2(0.5f, 1);
            ir.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            ir.SizeDelta = new Vector2(0, ItemHeight);
            var button = item.AddComponent<Button>();
            // Value listeners run while the list is still open; picking the current option just
            // closes it.
            button.OnClick.AddListener(() => { Value = index; Hide(); });

            var label = new SceneObject("Item Label");
            label.Transform.SetParent(item.Transform, false);
            var text = label.AddComponent<Text>();
            text.Content = Options[i].Text;
            text.Color = ItemTextColor;
            text.FontSize = ItemFontSize;
            text.Alignment = TextAnchor.MiddleLeft;
            // Leaves pointer hits to the row's image.
            text.RaycastTarget = false;
            text.RectTransform.Stretch();
            text.RectTransform.OffsetMin = new Vector2(10, 0);
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list is { IsAlive: true }) SceneObject.Destroy(_list);
        if (_blocker is { IsAlive: true }) SceneObject.Destroy(_blocker);
        _list = null;
        _blocker = null;
    }
}
