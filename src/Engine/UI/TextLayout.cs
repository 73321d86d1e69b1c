using Engine.Rendering;

namespace Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One piece of laid-out text in one colour on one line; X, Y are the top-left corner relative to the
/// rectangle's top-left corner, y downwards.</summary>
public readonly record struct TextRun(string Text, float X, float Y, float Width, Color Color, bool HasColor);

/// <summary>Settings of one layout.</summary>
public struct TextSettings
{
    public float FontSize;
    public FontRef? Font;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public float LineSpacing;
    public bool RichText;

    public static TextSettings Default => new()
    {
        FontSize = 14f, Alignment = TextAnchor.UpperLeft, HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Truncate, LineSpacing = 1f, RichText = true,
    };
}

/// <summary>
/// Line breaking and alignment against a font measurer. Breaks at spaces and around ideographs (which may
/// break anywhere); a word wider than the line breaks between characters. Widths are the sum of character
/// widths, matching the backend's glyph-by-glyph drawing through its fallback chain. Text with right-to-left
/// letters is shaped first (Arabic joining) and each line is then put in visual order by the bidirectional
/// algorithm; runs keep their colours. Text without such letters skips both steps.
/// </summary>
public sealed class TextLayout
{
    readonly List<TextRun> _runs = [];
    readonly List<(int Start, int End, float Width)> _lines = [];
    readonly List<float> _advances = [];
    readonly List<(int Index, Color? Color)> _colorChanges = [];

    /// <summary>Off skips the right-to-left check, shaping and reordering; the benchmark's baseline measures without them.</summary>
    internal static bool BidiEnabled = true;

    readonly List<int> _shapeMap = [];
    byte[] _levels = [];
    byte[] _paragraphLevels = [];

    public IReadOnlyList<TextRun> Runs => _runs;
    public int LineCount { get; private set; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines (truncated ones excluded).</summary>
    public float Height { get; private set; }
    /// <summary>The text without its markup.</summary>
    public string PlainText { get; private set; } = "";

    /// <summary>Width the text needs without wrapping (its widest explicit line).</summary>
    public static float PreferredWidth(IFontMeasurer measurer, string text, in TextSettings settings)
    {
        var s = settings;
        s.HorizontalOverflow = HorizontalWrapMode.Overflow;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        var layout = new TextLayout();
        layout.Build(measurer, text, s, float.PositiveInfinity, float.PositiveInfinity);
        return layout.Width;
    }

    /// <summary>Lays out <paramref name="text"/> in a rectangle of the given size.</summary>
    public void Build(IFontMeasurer measurer, string? text, in TextSettings settings, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        _runs.Clear(); _lines.Clear(); _advances.Clear(); _colorChanges.Clear();
        text ??= "";
        PlainText = settings.RichText ? RichText.Strip(text, _colorChanges) : text;
        string plain = PlainText;
        bool bidi = BidiEnabled && Bidi.HasRightToLeft(plain);
        if (bidi)
        {
            plain = ArabicShaper.Shape(plain, _shapeMap);
            for (int i = 0; i < _colorChanges.Count; i++)
            {
                var (at, c) = _colorChanges[i];
                _colorChanges[i] = (at < _shapeMap.Count ? _shapeMap[at] : plain.Length, c);
            }
            ResolveParagraphs(plain);
        }
        float size = settings.FontSize > 0 ? settings.FontSize : 14f;

        for (int i = 0; i < plain.Length; i++)
        {
            int n = char.IsHighSurrogate(plain[i]) && i + 1 < plain.Length ? 2 : 1;
            float w = plain[i] == '\n' ? 0f : CharWidth(measurer, plain, i, n, size);
            _advances.Add(w);
            if (n == 2) { _advances.Add(0f); i++; }
        }

        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap && width > 0 && !float.IsInfinity(width);
        int p = 0;
        while (p <= plain.Length)
        {
            int end = plain.IndexOf('\n', p);
            if (end < 0) end = plain.Length;
            BreakParagraph(plain, p, end, wrap ? width : float.PositiveInfinity);
            p = end + 1;
        }

        float lineHeight = measurer.MeasureText("Ag", size).Y * (settings.LineSpacing > 0 ? settings.LineSpacing : 1f);
        int visible = _lines.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate && !float.IsInfinity(height) && lineHeight > 0)
            visible = Math.Max(0, Math.Min(_lines.Count, (int)MathF.Floor(height / lineHeight + 1e-3f)));
        LineCount = visible;
        Height = visible * lineHeight;
        Width = 0;
        for (int i = 0; i < visible; i++) Width = MathF.Max(Width, _lines[i].Width);

        int col = (int)settings.Alignment % 3, row = (int)settings.Alignment / 3;
        float boxW = float.IsInfinity(width) ? Width : width;
        float boxH = float.IsInfinity(height) ? Height : height;
        float y0 = (boxH - Height) * row * 0.5f;
        int changeIndex = 0;
        Color? current = null;
        for (int li = 0; li < visible; li++)
        {
            var (s, e, w) = _lines[li];
            float x = (boxW - w) * col * 0.5f;
            float y = y0 + li * lineHeight;
            if (bidi)
            {
                AddVisualRuns(plain, s, e, x, y);
                continue;
            }
            int runStart = s;
            while (changeIndex < _colorChanges.Count && _colorChanges[changeIndex].Index <= s) current = _colorChanges[changeIndex++].Color;
            for (int i = s; i <= e; i++)
            {
                bool atChange = changeIndex < _colorChanges.Count && _colorChanges[changeIndex].Index == i;
                if (i == e || atChange)
                {
                    if (i > runStart)
                    {
                        float rw = Sum(runStart, i);
                        _runs.Add(new TextRun(plain[runStart..i], x, y, rw, current ?? default, current.HasValue));
                        x += rw;
                    }
                    runStart = i;
                    while (changeIndex < _colorChanges.Count && _colorChanges[changeIndex].Index == i) current = _colorChanges[changeIndex++].Color;
                }
            }
        }
    }

    // Levels of every position, one paragraph (text between line feeds) at a time; a surrogate pair shares a level.
    void ResolveParagraphs(string plain)
    {
        if (_levels.Length < plain.Length) { _levels = new byte[plain.Length]; _paragraphLevels = new byte[plain.Length]; }
        int p = 0;
        while (p <= plain.Length)
        {
            int end = plain.IndexOf('\n', p);
            if (end < 0) end = plain.Length;
            var cps = new List<int>();
            var starts = new List<int>();
            for (int i = p; i < end; i++)
            {
                starts.Add(i);
                if (char.IsHighSurrogate(plain[i]) && i + 1 < end && char.IsLowSurrogate(plain[i + 1])) { cps.Add(char.ConvertToUtf32(plain[i], plain[i + 1])); i++; }
                else cps.Add(plain[i]);
            }
            var types = new BidiClass[cps.Count];
            for (int i = 0; i < types.Length; i++) types[i] = Bidi.ClassOf(cps[i]);
            int level = Bidi.ParagraphLevel(types, null);
            var levels = new byte[cps.Count];
            Bidi.ResolveLevels(cps.ToArray(), types, level, levels);
            for (int u = 0; u < starts.Count; u++)
            {
                int at = starts[u];
                int len = u + 1 < starts.Count ? starts[u + 1] - at : end - at;
                for (int k = 0; k < len; k++) { _levels[at + k] = levels[u]; _paragraphLevels[at + k] = (byte)level; }
            }
            if (end < plain.Length) _paragraphLevels[end] = (byte)level;
            p = end + 1;
        }
    }

    // One line in visual order: white space at its end back at the paragraph level, then reordered; a run ends where
    // the colour changes. Characters of right-to-left levels draw their mirrored glyphs (brackets and the like).
    void AddVisualRuns(string plain, int s, int e, float x, float y)
    {
        if (e <= s) return;
        var units = new List<(int Start, int Length)>();
        for (int i = s; i < e; i++)
        {
            int len = char.IsHighSurrogate(plain[i]) && i + 1 < e ? 2 : 1;
            units.Add((i, len));
            i += len - 1;
        }
        int n = units.Count;
        var types = new BidiClass[n];
        var levels = new byte[n];
        for (int u = 0; u < n; u++)
        {
            var (at, len) = units[u];
            types[u] = Bidi.ClassOf(len == 2 ? char.ConvertToUtf32(plain[at], plain[at + 1]) : plain[at]);
            levels[u] = _levels[at];
        }
        int paragraph = _paragraphLevels[s];
        Bidi.ResetWhitespace(types, paragraph, levels);
        var order = new int[n];
        Bidi.Reorder(levels, order);

        var sb = new System.Text.StringBuilder();
        int runColor = int.MinValue;
        float runWidth = 0;
        foreach (int u in order)
        {
            var (at, len) = units[u];
            int color = ColorSlotAt(at);
            if (color != runColor && sb.Length > 0)
            {
                AddRun(sb, ref x, y, runWidth, runColor);
                runWidth = 0;
            }
            runColor = color;
            if (len == 1) sb.Append((levels[u] & 1) == 1 ? Bidi.Mirror(plain[at]) : plain[at]);
            else sb.Append(plain, at, len);
            runWidth += Sum(at, at + len);
        }
        if (sb.Length > 0) AddRun(sb, ref x, y, runWidth, runColor);
    }

    void AddRun(System.Text.StringBuilder sb, ref float x, float y, float width, int colorSlot)
    {
        Color? c = colorSlot >= 0 ? _colorChanges[colorSlot].Color : null;
        _runs.Add(new TextRun(sb.ToString(), x, y, width, c ?? default, c.HasValue));
        x += width;
        sb.Clear();
    }

    // The colour change in force at a position: the last one at or before it (-1: none).
    int ColorSlotAt(int index)
    {
        int slot = -1;
        for (int i = 0; i < _colorChanges.Count && _colorChanges[i].Index <= index; i++) slot = i;
        return slot;
    }

    // One-character strings are cached so re-layout of changed texts does not allocate per character.
    static readonly Dictionary<char, string> SingleChars = [];

    static float CharWidth(IFontMeasurer measurer, string text, int index, int length, float size)
    {
        string s;
        if (length == 1)
        {
            lock (SingleChars)
                if (!SingleChars.TryGetValue(text[index], out s!)) SingleChars[text[index]] = s = text[index].ToString();
        }
        else s = text.Substring(index, length);
        return measurer.MeasureText(s, size).X;
    }

    float Sum(int from, int to)
    {
        float w = 0;
        for (int i = from; i < to; i++) w += _advances[i];
        return w;
    }

    static bool IsIdeograph(char c) =>
        c >= 0x2E80 && c <= 0x9FFF || c >= 0xAC00 && c <= 0xD7AF || c >= 0xF900 && c <= 0xFAFF || c >= 0xFF00 && c <= 0xFFEF;

    void BreakParagraph(string text, int start, int end, float max)
    {
        int lineStart = start;
        float lineW = 0;
        int lastBreak = -1; // index where the next line may start
        float widthAtBreak = 0;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            float a = _advances[i];
            if (c == ' ')
            {
                lastBreak = i + 1;
                widthAtBreak = lineW; // trailing space not counted
                lineW += a;
                continue;
            }
            if (IsIdeograph(c) && i > lineStart) { lastBreak = i; widthAtBreak = lineW; }
            if (lineW + a > max && i > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    _lines.Add((lineStart, TrimEnd(text, lineStart, lastBreak), widthAtBreak));
                    lineStart = lastBreak;
                    lineW = Sum(lineStart, i);
                }
                else
                {
                    _lines.Add((lineStart, i, lineW));
                    lineStart = i;
                    lineW = 0;
                }
                lastBreak = -1;
                if (IsIdeograph(c) && i > lineStart) { lastBreak = i; widthAtBreak = lineW; }
            }
            lineW += a;
        }
        int stop = TrimEnd(text, lineStart, end);
        _lines.Add((lineStart, stop, Sum(lineStart, stop)));
    }

    static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }
}

/// <summary>The simple markup of UI texts: <c>&lt;color=#RRGGBB[AA]&gt;</c> or a colour name, closed by
/// <c>&lt;/color&gt;</c>; <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and <c>&lt;size=n&gt;</c> are accepted and dropped.
/// Anything else stays as written.</summary>
public static class RichText
{
    /// <summary>The text without markup; colour changes are appended as (index in the plain text, colour or null for the default).</summary>
    public static string Strip(string text, List<(int Index, Color? Color)>? changes)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        var stack = new Stack<Color>();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    ReadOnlySpan<char> tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..].Trim('"'), out Color col))
                    {
                        stack.Push(col);
                        changes?.Add((sb.Length, col));
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        stack.Pop();
                        changes?.Add((sb.Length, stack.Count > 0 ? stack.Peek() : null));
                        i = close + 1;
                        continue;
                    }
                    if (tag is "b" or "/b" or "i" or "/i" or "/size" || tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
            if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out uint v)) return false;
            switch (s.Length)
            {
                case 3:
                    color = new Color(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f, 1f);
                    return true;
                case 6:
                    color = new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
                    return true;
                case 8:
                    color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
                    return true;
                default: return false;
            }
        }
        switch (s.ToString().ToLowerInvariant())
        {
            case "red": color = new Color(1, 0, 0, 1); return true;
            case "green": color = new Color(0, 0.5f, 0, 1); return true;
            case "lime": color = new Color(0, 1, 0, 1); return true;
            case "blue": color = new Color(0, 0, 1, 1); return true;
            case "white": color = new Color(1, 1, 1, 1); return true;
            case "black": color = new Color(0, 0, 0, 1); return true;
            case "yellow": color = new Color(1, 1, 0, 1); return true;
            case "cyan": color = new Color(0, 1, 1, 1); return true;
            case "magenta": color = new Color(1, 0, 1, 1); return true;
            case "orange": color = new Color(1, 0.647f, 0, 1); return true;
            case "grey" or "gray": color = new Color(0.5f, 0.5f, 0.5f, 1); return true;
            default: return false;
        }
    }
}
