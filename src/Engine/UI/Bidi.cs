namespace Engine.UI;

/// <summary>
/// The Unicode bidirectional algorithm (UAX #9) for paragraphs without explicit embedding, override or isolate
/// controls: paragraph level, weak and neutral types (bracket pairs included), implicit levels, then per line the
/// reset of trailing white space and the reordering. Works on code points; boundary-neutral characters (BN) are
/// left out of the resolution, as the algorithm removes them, and take their neighbour's level.
/// </summary>
public static class Bidi
{
    private const int MaxBracketDepth = 63;

    /// <summary>The bidirectional class of a code point.</summary>
    public static BidiClass ClassOf(int codePoint)
    {
        var starts = UnicodeTables.BidiStarts;
        int lo = 0, hi = starts.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (starts[mid] <= codePoint) lo = mid; else hi = mid - 1;
        }
        return UnicodeTables.BidiValues[lo];
    }

    /// <summary>Whether the text holds a right-to-left letter; text without one needs neither shaping nor reordering.</summary>
    public static bool HasRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            // Nothing below the Hebrew block is right-to-left.
            if (c < 0x0590) continue;
            if (char.IsSurrogate(c)) return true; // rare: decided by the full algorithm
            var k = ClassOf(c);
            if (k is BidiClass.R or BidiClass.AL) return true;
        }
        return false;
    }

    /// <summary>Whether the class is one of the explicit embedding, override or isolate controls this implementation leaves out.</summary>
    public static bool IsExplicit(BidiClass k) => k is >= BidiClass.LRE and <= BidiClass.PDI;

    /// <summary>The paragraph level: 0 for left to right, 1 for right to left, from the first strong letter when <paramref name="direction"/> is null.</summary>
    public static int ParagraphLevel(ReadOnlySpan<BidiClass> types, int? direction)
    {
        if (direction is { } d) return d & 1;
        foreach (var t in types)
        {
            if (t == BidiClass.L) return 0;
            if (t is BidiClass.R or BidiClass.AL) return 1;
        }
        return 0;
    }

    /// <summary>Resolves the embedding level of every code point of one paragraph (no line reset yet).</summary>
    public static void ResolveLevels(ReadOnlySpan<int> codePoints, ReadOnlySpan<BidiClass> original, int paragraphLevel, Span<byte> levels)
    {
        int n = codePoints.Length;
        // X9: boundary neutrals take no part.
        var index = new List<int>(n);
        for (int i = 0; i < n; i++) if (original[i] != BidiClass.BN) index.Add(i);
        int m = index.Count;
        var t = new BidiClass[m];
        for (int j = 0; j < m; j++) t[j] = original[index[j]];
        var e = (paragraphLevel & 1) == 0 ? BidiClass.L : BidiClass.R;
        BidiClass sos = e, eos = e;

        // W1
        for (int j = 0; j < m; j++) if (t[j] == BidiClass.NSM) t[j] = j == 0 ? sos : t[j - 1];
        // W2, W3
        var lastStrong = sos;
        for (int j = 0; j < m; j++)
        {
            if (t[j] is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t[j];
            else if (t[j] == BidiClass.EN && lastStrong == BidiClass.AL) t[j] = BidiClass.AN;
        }
        for (int j = 0; j < m; j++) if (t[j] == BidiClass.AL) t[j] = BidiClass.R;
        // W4
        for (int j = 1; j + 1 < m; j++)
        {
            if (t[j] == BidiClass.ES && t[j - 1] == BidiClass.EN && t[j + 1] == BidiClass.EN) t[j] = BidiClass.EN;
            else if (t[j] == BidiClass.CS && t[j - 1] == t[j + 1] && t[j - 1] is BidiClass.EN or BidiClass.AN) t[j] = t[j - 1];
        }
        // W5
        for (int j = 0; j < m; j++)
        {
            if (t[j] != BidiClass.ET) continue;
            int end = j;
            while (end < m && t[end] == BidiClass.ET) end++;
            bool nearEn = (j > 0 && t[j - 1] == BidiClass.EN) || (end < m && t[end] == BidiClass.EN);
            if (nearEn) for (int k = j; k < end; k++) t[k] = BidiClass.EN;
            j = end - 1;
        }
        // W6
        for (int j = 0; j < m; j++) if (t[j] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[j] = BidiClass.ON;
        // W7
        lastStrong = sos;
        for (int j = 0; j < m; j++)
        {
            if (t[j] is BidiClass.L or BidiClass.R) lastStrong = t[j];
            else if (t[j] == BidiClass.EN && lastStrong == BidiClass.L) t[j] = BidiClass.L;
        }

        ResolveBrackets(codePoints, original, index, t, e, sos);

        // N1, N2
        for (int j = 0; j < m; j++)
        {
            if (!IsNeutral(t[j])) continue;
            int end = j;
            while (end < m && IsNeutral(t[end])) end++;
            var before = j == 0 ? sos : StrongOf(t[j - 1]);
            var after = end == m ? eos : StrongOf(t[end]);
            var to = before == after ? before : e;
            for (int k = j; k < end; k++) t[k] = to;
            j = end - 1;
        }

        // I1, I2
        for (int j = 0; j < m; j++)
        {
            int level = paragraphLevel;
            if ((level & 1) == 0)
            {
                if (t[j] == BidiClass.R) level += 1;
                else if (t[j] is BidiClass.AN or BidiClass.EN) level += 2;
            }
            else if (t[j] is BidiClass.L or BidiClass.EN or BidiClass.AN) level += 1;
            levels[index[j]] = (byte)level;
        }
        // Boundary neutrals sit at the level of what precedes them.
        for (int i = 0; i < n; i++)
            if (original[i] == BidiClass.BN) levels[i] = i == 0 ? (byte)paragraphLevel : levels[i - 1];
    }

    private static bool IsNeutral(BidiClass k) => k is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    // Numbers count as right to left for the neutral rules.
    private static BidiClass StrongOf(BidiClass k) => k is BidiClass.EN or BidiClass.AN ? BidiClass.R : k;

    // N0: paired brackets take the direction of what they enclose, or of the context when they enclose only the other direction.
    private static void ResolveBrackets(ReadOnlySpan<int> cps, ReadOnlySpan<BidiClass> original, List<int> index, BidiClass[] t, BidiClass e, BidiClass sos)
    {
        var pairs = new List<(int Open, int Close)>();
        var stack = new List<(int Pair, int At)>();
        for (int j = 0; j < t.Length; j++)
        {
            if (t[j] != BidiClass.ON) continue;
            int cp = Canonical(cps[index[j]]);
            if (!TryBracket(cp, out int pair, out bool opens)) continue;
            if (opens)
            {
                if (stack.Count == MaxBracketDepth) break;
                stack.Add((Canonical(pair), j));
                continue;
            }
            for (int s = stack.Count - 1; s >= 0; s--)
            {
                if (stack[s].Pair != cp) continue;
                pairs.Add((stack[s].At, j));
                stack.RemoveRange(s, stack.Count - s);
                break;
            }
        }
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));
        var opposite = e == BidiClass.L ? BidiClass.R : BidiClass.L;
        foreach (var (open, close) in pairs)
        {
            bool foundE = false, foundOpposite = false;
            for (int j = open + 1; j < close; j++)
            {
                var s = StrongOf(t[j]);
                if (s == e) { foundE = true; break; }
                if (s == opposite) foundOpposite = true;
            }
            BidiClass? to = null;
            if (foundE) to = e;
            else if (foundOpposite)
            {
                var before = sos;
                for (int j = open - 1; j >= 0; j--)
                {
                    var s = StrongOf(t[j]);
                    if (s is BidiClass.L or BidiClass.R) { before = s; break; }
                }
                to = before == opposite ? opposite : e;
            }
            if (to is not { } dir) continue;
            t[open] = t[close] = dir;
            // marks that followed a bracket before W1 go with it
            for (int j = open + 1; j < t.Length && original[index[j]] == BidiClass.NSM; j++) t[j] = dir;
            for (int j = close + 1; j < t.Length && original[index[j]] == BidiClass.NSM; j++) t[j] = dir;
        }
    }

    // Two angle brackets are canonically equivalent to the CJK ones.
    private static int Canonical(int cp) => cp switch { 0x2329 => 0x3008, 0x232A => 0x3009, _ => cp };

    private static bool TryBracket(int cp, out int pair, out bool opens)
    {
        foreach (var (b, p, o) in UnicodeTables.Brackets)
        {
            if (b != cp) continue;
            pair = p;
            opens = o;
            return true;
        }
        pair = 0;
        opens = false;
        return false;
    }

    /// <summary>L1 for one line: separators, and white space before them or at the line's end, go back to the paragraph level.</summary>
    public static void ResetWhitespace(ReadOnlySpan<BidiClass> original, int paragraphLevel, Span<byte> levels)
    {
        int n = original.Length;
        bool trailing = true;
        for (int i = n - 1; i >= 0; i--)
        {
            var k = original[i];
            if (k is BidiClass.S or BidiClass.B) { levels[i] = (byte)paragraphLevel; trailing = true; continue; }
            if (k is BidiClass.WS or BidiClass.BN || IsExplicit(k))
            {
                if (trailing) levels[i] = (byte)paragraphLevel;
                continue;
            }
            trailing = false;
        }
    }

    /// <summary>L2: the visual order of one line's positions, from their levels.</summary>
    public static void Reorder(ReadOnlySpan<byte> levels, Span<int> order)
    {
        int n = levels.Length;
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return;
        int max = 0, minOdd = int.MaxValue;
        foreach (var l in levels)
        {
            max = Math.Max(max, l);
            if ((l & 1) == 1) minOdd = Math.Min(minOdd, l);
        }
        for (int level = max; level >= minOdd && level > 0; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (levels[order[i]] < level) continue;
                int end = i;
                while (end < n && levels[order[end]] >= level) end++;
                order.Slice(i, end - i).Reverse();
                i = end;
            }
        }
    }

    /// <summary>The mirrored glyph of a character drawn right to left (brackets, arrows, ...), or the character itself.</summary>
    public static char Mirror(char c)
    {
        var m = UnicodeTables.Mirrors;
        for (int i = 0; i < m.Length; i += 2) if (m[i] == c) return m[i + 1];
        return c;
    }
}
