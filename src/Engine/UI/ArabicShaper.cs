using System.Text;

namespace Engine.UI;

/// <summary>
/// Arabic joining: each letter becomes its isolated, final, initial or medial presentation form by whether its
/// neighbours join it (marks are transparent), and lam followed by alef becomes one lam-alef ligature. Works in
/// logical order, before the bidirectional reordering, so fonts that only hold the presentation forms draw
/// connected script.
/// </summary>
public static class ArabicShaper
{
    private static readonly Dictionary<char, (char Isolated, char Final, char Initial, char Medial)> Forms = BuildForms();
    private static readonly Dictionary<char, (char Isolated, char Final)> LamAlef = BuildLamAlef();

    private const char Lam = '\u0644';

    /// <summary>Whether the text holds a letter this step changes.</summary>
    public static bool NeedsShaping(ReadOnlySpan<char> text)
    {
        foreach (char c in text) if (c >= '\u0600' && c <= '\u08FF') return true;
        return false;
    }

    /// <summary>The shaped text; <paramref name="map"/>, when given, receives for each input index the index of its
    /// character in the result (a ligature's alef maps to the ligature).</summary>
    public static string Shape(string text, List<int>? map = null)
    {
        map?.Clear();
        if (!NeedsShaping(text))
        {
            if (map != null) for (int i = 0; i < text.Length; i++) map.Add(i);
            return text;
        }
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            char type = JoiningType(c);
            if (type is not ('R' or 'D' or 'L'))
            {
                map?.Add(sb.Length);
                sb.Append(c);
                continue;
            }
            bool joinsBefore = type is 'R' or 'D' && JoinsForward(text, Previous(text, i));
            int next = Next(text, i);
            if (c == Lam && next >= 0 && LamAlef.TryGetValue(text[next], out var ligature))
            {
                map?.Add(sb.Length);
                sb.Append(joinsBefore ? ligature.Final : ligature.Isolated);
                // marks between lam and alef stay after the ligature
                for (int k = i + 1; k < next; k++) { map?.Add(sb.Length); sb.Append(text[k]); }
                map?.Add(sb.Length - 1 - (next - i - 1));
                i = next;
                continue;
            }
            bool joinsAfter = type is 'D' or 'L' && next >= 0 && JoinsBackward(text[next]);
            if (!Forms.TryGetValue(c, out var f))
            {
                map?.Add(sb.Length);
                sb.Append(c);
                continue;
            }
            char shaped = (joinsBefore, joinsAfter) switch
            {
                (true, true) => f.Medial != 0 ? f.Medial : f.Final,
                (true, false) => f.Final,
                (false, true) => f.Initial,
                _ => f.Isolated,
            };
            map?.Add(sb.Length);
            sb.Append(shaped != 0 ? shaped : c);
        }
        return sb.ToString();
    }

    // The neighbours that joining looks at skip transparent marks.
    private static int Previous(string text, int i)
    {
        for (int k = i - 1; k >= 0; k--) if (JoiningType(text[k]) != 'T') return k;
        return -1;
    }

    private static int Next(string text, int i)
    {
        for (int k = i + 1; k < text.Length; k++) if (JoiningType(text[k]) != 'T') return k;
        return -1;
    }

    private static bool JoinsForward(string text, int at) => at >= 0 && JoiningType(text[at]) is 'D' or 'L' or 'C';

    private static bool JoinsBackward(char c) => JoiningType(c) is 'D' or 'R' or 'C';

    /// <summary>R, D, L, C or T from the joining data; U for characters that do not join.</summary>
    public static char JoiningType(char c)
    {
        if (c < '\u0600') return c == '\u200D' ? 'C' : (c >= '\u0300' && c <= '\u036F' ? 'T' : 'U');
        var ranges = UnicodeTables.Joining;
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (c < ranges[mid].Start) hi = mid - 1;
            else if (c > ranges[mid].End) lo = mid + 1;
            else return ranges[mid].Type;
        }
        return 'U';
    }

    private static Dictionary<char, (char, char, char, char)> BuildForms()
    {
        var d = new Dictionary<char, (char, char, char, char)>();
        var f = UnicodeTables.Forms;
        for (int i = 0; i < f.Length; i += 5) d[f[i]] = (f[i + 1], f[i + 2], f[i + 3], f[i + 4]);
        return d;
    }

    private static Dictionary<char, (char, char)> BuildLamAlef()
    {
        var d = new Dictionary<char, (char, char)>();
        var f = UnicodeTables.LamAlef;
        for (int i = 0; i < f.Length; i += 3) d[f[i]] = (f[i + 1], f[i + 2]);
        return d;
    }
}
