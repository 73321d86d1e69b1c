using System.Collections;
using System.Globalization;
using System.Text;

namespace Qz;

/// <summary>
/// A small, lenient JSON reader: objects become <see cref="OrderedHashtable"/>, arrays <see cref="ArrayList"/>,
/// numbers 32-bit integers (no ".") or 32-bit floats. Commas are optional and text after the first value is
/// ignored, as the hot-patch files written by older tools need; anything else that is malformed fails the whole
/// decode (a null result, with the reason through the <c>out</c> overload). Malformed numbers raise
/// <see cref="FormatException"/> or <see cref="OverflowException"/>. No shared state: safe on any thread.
/// </summary>
public static class JsonTextDecoder
{
    /// <summary>Containers nested deeper than this fail the decode, so hostile input cannot exhaust the stack.</summary>
    public const int MaxDepth = 64;

    /// <summary>The decoded value, or null for a null text, a failed decode or a JSON null.</summary>
    public static object? Decode(string? json) => Decode(json, out _);

    /// <summary>As <see cref="Decode(string?)"/>; <paramref name="error"/> says where and why a decode failed.</summary>
    public static object? Decode(string? json, out JsonDecodeError? error)
    {
        error = null;
        if (json == null) return null;
        var parser = new Parser(json);
        if (parser.ParseValue(0, out var value)) return value;
        error = parser.Error();
        return null;
    }

    private enum Token { None, CurlyOpen, CurlyClose, SquaredOpen, SquaredClose, Colon, Comma, String, Number, True, False, Null }

    private sealed class Parser(string json)
    {
        private readonly string _json = json;
        private int _index;
        private int _errorIndex = -1;
        private string _reason = "";
        private StringBuilder? _builder;

        public JsonDecodeError Error()
        {
            int line = 1, lineStart = 0;
            for (var i = 0; i < _errorIndex && i < _json.Length; i++)
            {
                if (_json[i] != '\n') continue;
                line++;
                lineStart = i + 1;
            }
            return new JsonDecodeError(_errorIndex, line, _errorIndex - lineStart + 1, _reason);
        }

        private bool Fail(int at, string reason)
        {
            _errorIndex = at;
            _reason = reason;
            return false;
        }

        public bool ParseValue(int depth, out object? value)
        {
            value = null;
            var token = LookAhead();
            switch (token)
            {
                case Token.String:
                    if (!ParseString(out var s)) return false;
                    value = s;
                    return true;
                case Token.Number:
                    value = ParseNumber();
                    return true;
                case Token.CurlyOpen or Token.SquaredOpen:
                    if (depth >= MaxDepth) return Fail(_index, "nesting deeper than " + MaxDepth);
                    return ParseContainer(token == Token.CurlyOpen, depth + 1, out value);
                case Token.True:
                    NextToken();
                    value = true;
                    return true;
                case Token.False:
                    NextToken();
                    value = false;
                    return true;
                case Token.Null:
                    NextToken();
                    return true;
                default:
                    return Fail(_index, _index >= _json.Length ? "unexpected end of text, expected a value" : $"expected a value, found '{_json[_index]}'");
            }
        }

        // Objects and arrays share one loop: commas are optional and the end and stray characters fail alike;
        // only what a member is differs (a name, ':' and a value against a bare value).
        private bool ParseContainer(bool isObject, int depth, out object? value)
        {
            value = null;
            var table = isObject ? new OrderedHashtable() : null;
            var list = isObject ? null : new ArrayList();
            var (close, kind, closer) = isObject ? (Token.CurlyClose, "object", '}') : (Token.SquaredClose, "array", ']');
            var open = _index;
            NextToken();
            while (true)
            {
                var token = LookAhead();
                if (token == Token.Comma)
                {
                    NextToken();
                    continue;
                }
                if (token == Token.None)
                {
                    return _index >= _json.Length
                        ? Fail(open, $"unterminated {kind}, expected '{closer}'")
                        : Fail(_index, $"unexpected character '{_json[_index]}' in {kind}");
                }
                if (token == close)
                {
                    NextToken();
                    value = (object?)table ?? list;
                    return true;
                }
                if (table == null)
                {
                    if (!ParseValue(depth, out var element)) return false;
                    list!.Add(element);
                    continue;
                }
                if (token != Token.String) return Fail(_index, $"expected a member name, found '{_json[_index]}'");
                if (!ParseString(out var name)) return false;
                EatWhitespace();
                var colonAt = _index;
                if (NextToken() != Token.Colon) return Fail(colonAt, "expected ':' after member name");
                if (!ParseValue(depth, out var member)) return false;
                table[name!] = member;
            }
        }

        private bool ParseString(out string? value)
        {
            value = null;
            EatWhitespace();
            var open = _index;
            var json = _json;
            var i = _index + 1; // past the opening quote
            var sb = _builder ??= new StringBuilder();
            sb.Clear();
            while (true)
            {
                var run = i;
                var stop = json.AsSpan(i).IndexOfAny('"', '\\');
                i = stop < 0 ? json.Length : i + stop;
                if (i >= json.Length)
                {
                    _index = json.Length;
                    return Fail(open, "unterminated string");
                }
                if (json[i] == '"')
                {
                    // The common case, a string without escapes, needs no builder.
                    value = sb.Length == 0 ? json.Substring(run, i - run) : sb.Append(json, run, i - run).ToString();
                    _index = i + 1;
                    return true;
                }
                sb.Append(json, run, i - run);
                if (++i >= json.Length)
                {
                    _index = json.Length;
                    return Fail(open, "unterminated string");
                }
                var c = json[i++];
                switch (c)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (json.Length - i < 4)
                        {
                            _index = json.Length;
                            return Fail(i - 2, "incomplete \\u escape");
                        }
                        i = AppendUnicode(sb, i);
                        break;
                    // Any other escaped character is dropped together with its backslash.
                }
            }
        }

        // Appends the character of the four hex digits at i (a surrogate only as part of a valid pair);
        // returns the position after what it used.
        private int AppendUnicode(StringBuilder sb, int i)
        {
            var json = _json;
            if (!TryHex(i, out var code))
            {
                LogUnsupported(i);
                return i + 4;
            }
            if (!char.IsSurrogate((char)code))
            {
                sb.Append((char)code);
                return i + 4;
            }
            if (char.IsHighSurrogate((char)code) && json.Length - i >= 10 && json[i + 4] == '\\' && json[i + 5] == 'u'
                && TryHex(i + 6, out var low) && char.IsLowSurrogate((char)low))
            {
                sb.Append((char)code).Append((char)low);
                return i + 10;
            }
            LogUnsupported(i);
            return i + 4;
        }

        private bool TryHex(int at, out int code) =>
            int.TryParse(_json.AsSpan(at, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out code);

        private void LogUnsupported(int at) =>
            Engine.Log.Info("[json] Not supported Unicode character: " + _json.Substring(at, 4));

        private object ParseNumber()
        {
            EatWhitespace();
            var start = _index;
            var json = _json;
            var end = start;
            var hasPoint = false;
            for (; end < json.Length; end++)
            {
                var c = json[end];
                if (c == '.') hasPoint = true;
                else if (!(c is >= '0' and <= '9' or '+' or '-' or 'e' or 'E')) break;
            }
            _index = end;
            var text = json.AsSpan(start, end - start);
            try
            {
                // Boxed separately: a conditional expression would widen the integer to float.
                if (hasPoint) return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
            catch (FormatException e)
            {
                throw new FormatException($"JSON number \"{text}\" at {Where(start)} is not a valid {(hasPoint ? "32-bit float" : "32-bit integer")}.", e);
            }
            catch (OverflowException e)
            {
                throw new OverflowException($"JSON number \"{text}\" at {Where(start)} is outside the 32-bit integer range.", e);
            }
        }

        private string Where(int at)
        {
            _errorIndex = at;
            var e = Error();
            return $"line {e.Line}, column {e.Column} (index {at})";
        }

        private void EatWhitespace()
        {
            var json = _json;
            while (_index < json.Length && json[_index] is ' ' or '\t' or '\n' or '\r') _index++;
        }

        // Leaves the position at the next token's first character, so failures point at it.
        private Token LookAhead()
        {
            EatWhitespace();
            var saved = _index;
            var t = NextToken();
            _index = saved;
            return t;
        }

        private Token NextToken()
        {
            EatWhitespace();
            var json = _json;
            if (_index >= json.Length) return Token.None;
            var c = json[_index++];
            switch (c)
            {
                case '{': return Token.CurlyOpen;
                case '}': return Token.CurlyClose;
                case '[': return Token.SquaredOpen;
                case ']': return Token.SquaredClose;
                case ',': return Token.Comma;
                case '"': return Token.String;
                case ':': return Token.Colon;
                case >= '0' and <= '9' or '-': return Token.Number;
            }
            _index--;
            var remaining = json.Length - _index;
            if (remaining >= 5 && string.CompareOrdinal(json, _index, "false", 0, 5) == 0)
            {
                _index += 5;
                return Token.False;
            }
            if (remaining >= 4 && string.CompareOrdinal(json, _index, "true", 0, 4) == 0)
            {
                _index += 4;
                return Token.True;
            }
            if (remaining >= 4 && string.CompareOrdinal(json, _index, "null", 0, 4) == 0)
            {
                _index += 4;
                return Token.Null;
            }
            return Token.None;
        }
    }
}
