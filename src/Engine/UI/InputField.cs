/*
 * Holds an editable string with a caret index and turns each frame's keys and typed characters
 * into changes of both. Selecting, clicking or submitting leads to ActivateInputField, which
 * stores the text Escape returns to; while focused, OnUpdateSelected edits through Insert and
 * Validate, and Deactivate closes the edit. Edits write _text and _caret directly, so Refresh has
 * to follow to update the label, the placeholder and the blink, and it runs before OnValueChanged
 * so that listeners find the label current. The nested caret graphic reads the field's state
 * whenever it draws.
 */
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>Checks one typed character: returns the character to insert (possibly changed) or '\0' to reject it.</summary>
public delegate char InputValidation(string text, int charIndex, char addedChar);

/// <summary>
/// Password only masks the shown text; like Standard it accepts every character that reaches
/// Validate.
/// </summary>
public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

/// <summary>
/// Enter adds a line break only with MultiLineNewline; with the other two it ends the edit.
/// </summary>
public enum InputLineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// A one- or multi-line text entry. Selecting it focuses it; while focused it takes the typed text and the
/// editing keys (Backspace, Delete, Left, Right, Home, End), shows a blinking caret, raises the change event on
/// every edit and the end-edit event when it loses focus or Enter ends a single line. Escape restores the text
/// from before the edit.
/// </summary>
public class InputField : Selectable, IPointerClickReceiver, IUpdateSelectedReceiver, ISubmitReceiver
{
    public class OnChangeEvent : UIEvent<string>;
    public class SubmitEvent : UIEvent<string>;

    string _text = "";
    /// <summary>
    /// The text at the moment focus was gained; Escape puts it back.
    /// </summary>
    string _original = "";
    /// <summary>
    /// Index of the gap the caret stands in, from 0 (before the first character) to _text.Length
    /// (after the last).
    /// </summary>
    int _caret;
    bool _focused;
    Text? _textComponent;
    /// <summary>
    /// Created by Refresh once there is a live label and the field is enabled, so it can be null.
    /// </summary>
    CaretGraphic? _caretGraphic;

    public OnChangeEvent OnValueChanged { get; } = new();
    /// <summary>Raised when editing ends (focus lost, Enter on a single line, Escape).</summary>
    public SubmitEvent OnEndEdit { get; } = new();
    /// <summary>Raised when Enter ends the edit.</summary>
    public SubmitEvent Submitted { get; } = new();

    protected internal override void CopyTo(Component clone, Func<object?, object?> remap)
    {
        base.CopyTo(clone, remap);
        var c = (InputField)clone;
        OnValueChanged.CopyPersistentTo(c.OnValueChanged, remap);
        OnEndEdit.CopyPersistentTo(c.OnEndEdit, remap);
        Submitted.CopyPersistentTo(c.Submitted, remap);
    }
    /// <summary>Replaces the content type's own check of each typed character.</summary>
    public InputValidation? OnValidateInput { get; set; }

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        // Forgetting the caret makes Refresh build a new one under the new label.
        set { _textComponent = value; _caretGraphic = null; Refresh(); }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; }
    public InputLineType LineType { get; set; }
    public bool ReadOnly { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 2f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public bool IsFocused => _focused;
    public bool MultiLine => LineType != InputLineType.SingleLine;

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>
    /// Lets a listener of OnValueChanged write the text back without raising that event again.
    /// </summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string? value, bool notify)
    {
        // Text set from code is cut to the limit but does not pass through Validate or
        // OnValidateInput. Setting the same text again does nothing and raises no event.
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        // The caret keeps its index unless the new text is shorter: at 5, a text of 3 characters
        // moves it to 3.
        _caret = Math.Min(_caret, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        // Disabling ends a running edit, so OnEndEdit is raised here too.
        if (_focused) Deactivate(ended: true);
        base.OnDisable();
    }

    /// <summary>Focuses the field (and selects it in the event system).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.Current is { } es && es.Selected != SceneObject) es.SetSelected(SceneObject);
        // Checked only after SetSelected, because OnSelect also calls this method and may have
        // focused the field already. Going on would overwrite _original and move the caret a
        // second time.
        if (_focused) return;
        _focused = true;
        _original = _text;
        _caret = _text.Length;
        Refresh();
    }

    public void DeactivateInputField() => Deactivate(ended: true);

    void Deactivate(bool ended)
    {
        if (!_focused) return;
        // Cleared before the event, so a listener that deactivates the field again, or a later
        // OnDeselect, returns at the check above and OnEndEdit is raised once per edit.
        _focused = false;
        Refresh();
        if (ended) OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(UIEventData e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(UIEventData e)
    {
        Deactivate(ended: true);
        base.OnDeselect(e);
    }

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        ActivateInputField();
        // Has to follow the activation, which puts the caret at the end of the text.
        _caret = CaretFromPointer(e.Position);
        _caretGraphic?.Restart();
    }

    public virtual void OnSubmit(UIEventData e)
    {
        // Finish drops the focus but leaves the selection alone, so a submit can start a new edit
        // on a field that is still selected.
        if (!_focused) ActivateInputField();
    }

    public virtual void OnUpdateSelected(UIEventData e)
    {
        if (!_focused) return;
        e.Use();
        // Gathers the edits of the whole frame: three characters typed in one frame raise
        // OnValueChanged once, with all three in the text.
        bool changed = false;
        if (Input.GetKeyDown(Key.Escape))
        {
            _text = _original;
            _caret = _text.Length;
            Refresh();
            OnValueChanged.Invoke(_text);
            // Ends the edit before the selection is cleared, so the deselection that follows finds
            // the field unfocused and raises nothing more.
            Deactivate(ended: true);
            EventSystem.Current?.SetSelected(null);
            return;
        }
        if (!ReadOnly && Input.GetKeyDown(Key.Backspace) && _caret > 0)
        {
            _text = _text.Remove(_caret - 1, 1);
            _caret--;
            changed = true;
        }
        if (!ReadOnly && Input.GetKeyDown(Key.Delete) && _caret < _text.Length)
        {
            _text = _text.Remove(_caret, 1);
            changed = true;
        }
        if (Input.GetKeyDown(Key.Left)) _caret = Math.Max(0, _caret - 1);
        if (Input.GetKeyDown(Key.Right)) _caret = Math.Min(_text.Length, _caret + 1);
        if (Input.GetKeyDown(Key.Home)) _caret = 0;
        if (Input.GetKeyDown(Key.End)) _caret = _text.Length;

        string typed = Input.InputString;
        // Focus is tested for each character because the validation callback run by Insert can
        // deactivate the field.
        for (int i = 0; i < typed.Length && _focused; i++)
        {
            char c = typed[i];
            if (c == '\b')
            {
                if (!ReadOnly && _caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret--; changed = true; }
                continue;
            }
            if (c is '\n' or '\r')
            {
                // The |= operator does not short-circuit, so Insert runs even when changed is
                // already true.
                if (LineType == InputLineType.MultiLineNewline) { changed |= Insert('\n'); continue; }
                Finish(changed);
                return;
            }
            if (char.IsControl(c)) continue;
            changed |= Insert(c);
        }
        // Covers an Enter press that left no line break in the typed text. When it did leave one,
        // the loop has handled it, and acting here as well would count the press twice.
        if (_focused && Input.GetKeyDown(Key.Enter) && typed.IndexOf('\n') < 0 && typed.IndexOf('\r') < 0)
        {
            if (LineType == InputLineType.MultiLineNewline) changed |= Insert('\n');
            else { Finish(changed); return; }
        }
        if (changed) { Refresh(); OnValueChanged.Invoke(_text); }
        else _caretGraphic?.Touch();
    }

    void Finish(bool changed)
    {
        // Listeners hear the change first, then the end of the edit, then the submit.
        if (changed) { Refresh(); OnValueChanged.Invoke(_text); }
        Deactivate(ended: true);
        Submitted.Invoke(_text);
    }

    /// <summary>
    /// Returns whether the text changed and leaves Refresh and the event to the caller. The limit
    /// is tested before validation, so a full field never calls the validator.
    /// </summary>
    bool Insert(char c)
    {
        if (ReadOnly) return false;
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return false;
        c = OnValidateInput != null ? OnValidateInput(_text, _caret, c) : Validate(_text, _caret, c);
        if (c == '\0') return false;
        _text = _text.Insert(_caret, c.ToString());
        _caret++;
        return true;
    }

    /// <summary>The content type's check of one character (see <see cref="InputValidation"/>).</summary>
    protected virtual char Validate(string current, int pos, char ch)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                // Nothing may go in front of a leading minus: in "-5" a 3 is refused at position
                // 0, while at position 1 it gives "-35".
                if (char.IsAsciiDigit(ch)) return pos == 0 && current.StartsWith('-') ? '\0' : ch;
                return ch == '-' && pos == 0 && !current.Contains('-') ? ch : '\0';
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return pos == 0 && current.StartsWith('-') ? '\0' : ch;
                if (ch == '-' && pos == 0 && !current.Contains('-')) return ch;
                // One point at most, and not before a leading minus.
                return ch == '.' && !current.Contains('.') && !(pos == 0 && current.StartsWith('-')) ? ch : '\0';
            case InputContentType.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
            case InputContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            case InputContentType.Name:
                // Capitalises the first letter of each word, so typing "anna maria" gives "Anna
                // Maria". A space or apostrophe can neither come first nor follow its own kind.
                if (char.IsLetter(ch)) return pos == 0 || current[pos - 1] == ' ' ? char.ToUpperInvariant(ch) : ch;
                return (ch == ' ' || ch == '\'') && pos > 0 && current[pos - 1] != ch ? ch : '\0';
            case InputContentType.EmailAddress:
                if (char.IsLetterOrDigit(ch) || "!#$%&'*+-/=?^_`{|}~.".Contains(ch)) return ch;
                return ch == '@' && !current.Contains('@') ? ch : '\0';
            default:
                return ch;
        }
    }

    /// <summary>The text as shown (masked for passwords).</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(AsteriskChar, _text.Length) : _text;

    void Refresh()
    {
        if (_textComponent is { IsAlive: true } tc)
        {
            // Typed text such as a colour tag must show as it is and not be read as markup.
            tc.SupportRichText = false;
            tc.Content = DisplayText;
            if (_caretGraphic == null && IsActiveAndEnabled)
            {
                var obj = new SceneObject("Caret");
                obj.Transform.SetParent(tc.Transform, false);
                _caretGraphic = obj.AddComponent<CaretGraphic>();
                // Draw adds offsets measured in the label to this rectangle's corner, so the two
                // rectangles have to coincide.
                _caretGraphic.RectTransform.Stretch();
                // Keeps the caret from taking pointer hits meant for what lies beneath it.
                _caretGraphic.RaycastTarget = false;
                _caretGraphic.Field = this;
            }
        }
        if (Placeholder is { IsAlive: true } ph) ph.Enabled = _text.Length == 0 && !_focused;
        _caretGraphic?.Restart();
    }

    int CaretFromPointer(Vector2 screen)
    {
        if (_textComponent is not { IsAlive: true } tc) return _text.Length;
        Rect r = tc.RectTransform.ScreenRect;
        var layout = tc.CurrentLayout;
        if (layout.Runs.Count == 0) return _text.Length;
        float k = tc.RectTransform.Size.X > 0 ? r.Width / tc.RectTransform.Size.X : 1f;
        // Converts the pointer from screen pixels to the label's units, counted from where the
        // first run begins.
        float x = (screen.X - r.X) / k - layout.Runs[0].X;
        string shown = DisplayText;
        var m = UISystem.CurrentMeasurer;
        float acc = 0;
        for (int i = 0; i < shown.Length; i++)
        {
            float w = m.MeasureText(shown[i].ToString(), tc.FontSize).X;
            // The middle of each character decides the side. With widths of 10, x = 4 gives index
            // 0, and x = 14 passes the first character but lies before 15, so it gives 1.
            if (x < acc + w / 2) return i;
            acc += w;
        }
        return shown.Length;
    }

    /// <summary>Draws the caret of its input field while the field is focused.</summary>
    internal sealed class CaretGraphic : Graphic
    {
        internal InputField? Field;
        float _blinkStart;
        string? _measuredText;
        int _measuredCaret = -1;
        Vector2 _offset;
        readonly StringBuilder _prefix = new();

        internal void Restart() => _blinkStart = Time.UnscaledTime;
        internal void Touch() { }

        /// <summary>
        /// Graphic counts only the Draw methods of Image, RawImage and Text as repeatable, so this
        /// one runs afresh every frame and the blink needs no call to SetVerticesDirty.
        /// </summary>
        protected internal override void Draw(ref UIDrawContext ctx, Rect r)
        {
            if (Field is not { IsAlive: true, IsFocused: true } f || f._textComponent is not { IsAlive: true } tc) return;
            float rate = f.CaretBlinkRate;
            // Even half-periods show the caret and odd ones hide it. At a rate of 0.85 each lasts
            // 1 / 1.7, about 0.59 seconds, and Restart begins a visible one. A rate of zero or
            // less keeps it steady.
            if (rate > 0 && ((int)((Time.UnscaledTime - _blinkStart) * rate * 2f) & 1) == 1) return;
            string shown = tc.Content;
            // Comparing references is enough, since the label keeps its old string when it is
            // given an equal one. The offset is measured again only when the string or the caret
            // index differs.
            if (!ReferenceEquals(shown, _measuredText) || _measuredCaret != f._caret)
            {
                _measuredText = shown;
                _measuredCaret = f._caret;
                var layout = tc.CurrentLayout;
                // Find the caret's line and the width of the text before it on that line.
                int index = Math.Min(f._caret, shown.Length), lineStart = shown.LastIndexOf('\n', Math.Max(0, index - 1));
                // With the caret at 0 the search still looks at the first character, and a line
                // break there lies after the caret.
                if (index == 0) lineStart = -1;
                int line = 0;
                for (int i = 0; i < index; i++) if (shown[i] == '\n') line++;
                // For "ab\ncd" with the caret at 4, lineStart is 2 and line is 1, so the prefix is
                // the single character "c".
                _prefix.Clear().Append(shown, lineStart + 1, index - lineStart - 1);
                float w = _prefix.Length > 0 ? ctx.Measurer.MeasureText(_prefix.ToString(), tc.FontSize).X : 0f;
                float lineHeight = ctx.Measurer.MeasureText("Ag", tc.FontSize).Y * (tc.LineSpacing > 0 ? tc.LineSpacing : 1);
                float x0 = 0, y0 = 0;
                if (layout.Runs.Count > 0)
                {
                    x0 = layout.Runs[0].X;
                    y0 = layout.Runs[0].Y;
                }
                else
                {
                    // An empty label has no run to start from, so the position comes from the
                    // alignment, read as row * 3 + column. Value 4 gives column 1 and row 1: half
                    // the width, and half the height left over by one line.
                    int col = (int)tc.Alignment % 3, row = (int)tc.Alignment / 3;
                    x0 = tc.RectTransform.Size.X * col * 0.5f;
                    y0 = (tc.RectTransform.Size.Y - lineHeight) * row * 0.5f;
                }
                _offset = new Vector2(x0 + w, y0 + line * lineHeight);
            }
            // Pixels per label unit; a label without width falls back to the canvas scale.
            float k = tc.RectTransform.Size.X > 0 ? r.Width / tc.RectTransform.Size.X : ctx.ScaleFactor;
            float h = ctx.Measurer.MeasureText("Ag", tc.FontSize).Y * k;
            ctx.List.FillRect(new Rect(r.X + _offset.X * k, r.Y + _offset.Y * k, MathF.Max(1f, f.CaretWidth * k * 0.5f), h), f.CaretColor with { A = f.CaretColor.A * ctx.Alpha });
        }
    }
}
