/*
 * Reads one JSON text from a string through a single position that only moves forward. A caller
 * opens an object or array, loops on NextMember or NextElement, and after every true reads or
 * skips exactly one value; the false that ends the loop has also closed the level. NextMember
 * notes where the name lies, and MatchName, NameIs and ReadName look at it there. Text that does
 * not fit raises a SaveFormatException, and ReadEnd belongs after the outermost value.
 */
using System.Buffers;
using System.Globalization;

namespace Saltmere.Game;

/// <summary>A save text that is not the JSON the reader expected; the message names the line and column.</summary>
public sealed class SaveFormatException(string message) : Exception(message);

/// <summary>
/// Reads JSON texts of the save, forward only. Any member order and any white space are accepted;
/// the caller decides what each value must be, so nothing in the text can choose a type.
/// </summary>
public sealed class SaveJsonReader
{
    /// <summary>
    /// Bounds the recursion of SkipValue as well as the size of _first. The writer has the same
    /// limit, so what it can nest can be read back.
    /// </summary>
    private const int MaxDepth = 64;

    private readonly string _text;
    private int _pos;
    /// <summary>
    /// Number of open levels, and the index of the innermost one in _first; slot 0 stays unused.
    /// Whether a level is an object or an array is not kept, so the caller must pair
    /// ReadObjectStart with NextMember and ReadArrayStart with NextElement.
    /// </summary>
    private int _depth;
    // Per open level: true until its first member or element has been read.
    private readonly bool[] _first = new bool[MaxDepth + 1];
    /// <summary>
    /// Raw range of the latest name in _text, without quotes. Members of a nested object overwrite
    /// it, so a name needed after its value must be taken with ReadName first.
    /// </summary>
    private int _nameStart, _nameLength;
    private bool _nameEscaped;
    /// <summary>
    /// Shared by names and values: a span over it holds only until the next unescaping.
    /// </summary>
    private char[]? _scratch;

    public SaveJsonReader(string text) => _text = text ?? throw new ArgumentNullException(nameof(text));

    // ---- structure ----------------------------------------------------------------------

    public void ReadObjectStart() => Open('{', "an object");
    public void ReadArrayStart() => Open('[', "an array");

    /// <summary>Moves to the next member of the open object; false (and the object closed) at its end.</summary>
    public bool NextMember()
    {
        if (!NextItem('}')) return false;
        SkipWhite();
        if (Peek() != '"') throw Error("expected a member name");
        // Only the range is kept; escapes are decoded when the name is asked for.
        ScanString(out _nameStart, out _nameLength, out _nameEscaped);
        SkipWhite();
        if (Peek() != ':') throw Error("expected ':' after a member name");
        _pos++;
        return true;
    }

    /// <summary>Moves to the next element of the open array; false (and the array closed) at its end.</summary>
    public bool NextElement() => NextItem(']');

    /// <summary>Index of the current member's name in <paramref name="names"/>, or -1; <paramref name="hint"/> is tried first.</summary>
    public int MatchName(string[] names, int hint = 0)
    {
        var name = CurrentName();
        // The unsigned cast turns a negative hint into a huge number, so one comparison refuses
        // both -1 and an index past the end.
        if ((uint)hint < (uint)names.Length && name.SequenceEqual(names[hint])) return hint;
        for (int i = 0; i < names.Length; i++)
            if (i != hint && name.SequenceEqual(names[i])) return i;
        return -1;
    }

    public bool NameIs(string name) => CurrentName().SequenceEqual(name);

    /// <summary>
    /// A copy of its own, which stays valid when later strings reuse the scratch buffer.
    /// </summary>
    public string ReadName() => new(CurrentName());

    /// <summary>Ensures nothing but white space follows the value just read.</summary>
    public void ReadEnd()
    {
        SkipWhite();
        if (_pos < _text.Length) throw Error("unexpected text after the end of the value");
    }

    // ---- values -------------------------------------------------------------------------

    /// <summary>Consumes a null literal if one comes next.</summary>
    public bool TryReadNull()
    {
        SkipWhite();
        // Compares at most four characters, and a shorter rest of the text is simply unequal, so
        // no range check is needed. On false only white space has been consumed, and the caller
        // can try another kind of value.
        if (string.CompareOrdinal(_text, _pos, "null", 0, 4) != 0) return false;
        _pos += 4;
        CheckLiteralEnd();
        return true;
    }

    public string? ReadString()
    {
        if (TryReadNull()) return null;
        SkipWhite();
        if (Peek() != '"') throw Error("expected a string");
        ScanString(out int start, out int length, out bool escaped);
        // Without a backslash the raw inside is already the value.
        return escaped ? Unescape(start, length) : _text.Substring(start, length);
    }

    /// <summary>
    /// An object whose members are all texts, into <paramref name="into"/> (a later member of the same name
    /// wins); null adds nothing. A null member fails, naming it as <paramref name="what"/> of its name.
    /// </summary>
    public void ReadStringMembers(OrderedDictionary<string, string> into, string what)
    {
        if (TryReadNull()) return;
        ReadObjectStart();
        while (NextMember())
        {
            var name = ReadName();
            into[name] = ReadString() ?? throw Error($"the {what} of '{name}' is null");
        }
    }

    public bool ReadBoolean()
    {
        SkipWhite();
        if (string.CompareOrdinal(_text, _pos, "true", 0, 4) == 0) { _pos += 4; CheckLiteralEnd(); return true; }
        if (string.CompareOrdinal(_text, _pos, "false", 0, 5) == 0) { _pos += 5; CheckLiteralEnd(); return false; }
        throw Error("expected true or false");
    }

    public long ReadInt64()
    {
        var span = NumberToken(out int at);
        // NumberToken also lets '1.5' and '1e3' through; these styles refuse them, as they do a
        // value beyond 64 bits.
        if (!long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
            throw ErrorAt(at, $"expected a whole number, found '{span}'");
        return v;
    }

    public ulong ReadUInt64()
    {
        var span = NumberToken(out int at);
        // No sign is allowed here, so '-1' fails instead of wrapping round.
        if (!ulong.TryParse(span, NumberStyles.None, CultureInfo.InvariantCulture, out ulong v))
            throw ErrorAt(at, $"expected a whole number that is not negative, found '{span}'");
        return v;
    }

    public int ReadInt32()
    {
        // Marked before reading, because ReadInt64 moves past the number and the error should
        // point at its start.
        int at = SkipWhiteAndMark();
        long v = ReadInt64();
        if (v is < int.MinValue or > int.MaxValue) throw ErrorAt(at, $"{v} does not fit a 32-bit integer");
        return (int)v;
    }

    public float ReadSingle()
    {
        var span = NumberToken(out int at);
        // Parsing succeeds with infinity when the number is too large, as for '1e39', so
        // finiteness needs its own test.
        if (!float.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw ErrorAt(at, $"expected a finite number, found '{span}'");
        return v;
    }

    public double ReadDouble()
    {
        var span = NumberToken(out int at);
        if (!double.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw ErrorAt(at, $"expected a finite number, found '{span}'");
        return v;
    }

    /// <summary>Skips one whole value of any kind (an unknown member, a member that is not read back).</summary>
    public void SkipValue()
    {
        SkipWhite();
        switch (Peek())
        {
            case '{':
                ReadObjectStart();
                while (NextMember()) SkipValue();
                return;
            case '[':
                ReadArrayStart();
                while (NextElement()) SkipValue();
                return;
            case '"':
                // Steps over the raw characters without creating a string.
                ScanString(out _, out _, out _);
                return;
            case 't':
            case 'f':
                ReadBoolean();
                return;
            case 'n':
                // The 'n' alone proves nothing: 'nul' makes TryReadNull return false.
                if (!TryReadNull()) throw Error("expected a value");
                return;
            default:
                // Numbers end here, and so does anything that starts no value: its number token is
                // empty, which raises the error.
                ReadDouble();
                return;
        }
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so callers can report their own complaints
    /// with the current place in the text.
    /// </summary>
    public SaveFormatException Error(string message) => ErrorAt(_pos, message);

    // ---- scanning -----------------------------------------------------------------------

    private void Open(char c, string what)
    {
        SkipWhite();
        if (Peek() != c) throw Error($"expected {what}");
        // Checked before the increment: _first has 65 slots, so level 64 still fits and the next
        // opening is refused.
        if (_depth == MaxDepth) throw Error($"the text nests deeper than {MaxDepth} levels");
        _pos++;
        _first[++_depth] = true;
    }

    /// <summary>
    /// Leaves the position on the next item, or past the closing character. For '[1,2]' the first
    /// call stops at 1, the second steps over the comma to 2, and the third consumes ']' and
    /// returns false.
    /// </summary>
    private bool NextItem(char close)
    {
        if (_depth == 0) throw Error("nothing is open");
        SkipWhite();
        char c = Peek();
        if (c == close)
        {
            _pos++;
            _depth--;
            return false;
        }
        // The first item has no comma before it. In '[,1]' the comma is left in place, and reading
        // the value then fails on it.
        if (_first[_depth])
        {
            _first[_depth] = false;
            return true;
        }
        if (c != ',') throw Error(_pos < _text.Length ? $"expected ',' or '{close}'" : $"expected '{close}'");
        _pos++;
        SkipWhite();
        // Caught here because '[1,]' would otherwise report an element that does not exist.
        if (Peek() == close) throw Error("a trailing comma is not JSON");
        return true;
    }

    /// <summary>
    /// A plain name is a slice of the text and costs no allocation; an escaped one is decoded again
    /// on each call.
    /// </summary>
    private ReadOnlySpan<char> CurrentName()
        => _nameEscaped ? UnescapeToScratch(_nameStart, _nameLength) : _text.AsSpan(_nameStart, _nameLength);

    /// <summary>Steps over a string at the position; start and length cover its raw inside, without quotes.</summary>
    private void ScanString(out int start, out int length, out bool escaped)
    {
        // The position must be on the opening quote; start is the character after it.
        start = ++_pos;
        escaped = false;
        var text = _text;
        while (true)
        {
            int rel = text.AsSpan(_pos).IndexOfAny('"', '\\');
            if (rel < 0) throw ErrorAt(start - 1, "a string is not closed");
            var run = text.AsSpan(_pos, rel);
            // The run ends before the quote or backslash just found, so only unescaped characters
            // are tested.
            if (run.IndexOfAnyInRange('\u0000', '\u001f') is var ctl and >= 0) throw ErrorAt(_pos + ctl, "a control character must be escaped inside a string");
            _pos += rel;
            if (text[_pos] == '"') break;
            escaped = true;
            if (_pos + 1 >= text.Length) throw ErrorAt(_pos, "a string is not closed");
            _pos += text[_pos + 1] == 'u' ? 6 : 2;
            // Standing exactly at the end is allowed: the next search finds nothing and reports
            // the open string. Further on, the slice itself would throw.
            if (_pos > text.Length) throw ErrorAt(start - 1, "a string is not closed");
        }
        length = _pos - start;
        _pos++;
    }

    private string Unescape(int start, int length) => new(UnescapeToScratch(start, length));

    private ReadOnlySpan<char> UnescapeToScratch(int start, int length)
    {
        // Every escape shrinks, from two or six characters to one, so the raw length is always
        // room enough.
        if (_scratch == null || _scratch.Length < length) _scratch = new char[Math.Max(length, 64)];
        var dst = _scratch;
        int w = 0;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            char c = _text[i];
            if (c != '\\') { dst[w++] = c; continue; }
            char e = _text[++i];
            switch (e)
            {
                case '"': dst[w++] = '"'; break;
                case '\\': dst[w++] = '\\'; break;
                case '/': dst[w++] = '/'; break;
                case 'b': dst[w++] = '\b'; break;
                case 'f': dst[w++] = '\f'; break;
                case 'n': dst[w++] = '\n'; break;
                case 'r': dst[w++] = '\r'; break;
                case 't': dst[w++] = '\t'; break;
                case 'u':
                    if (!int.TryParse(_text.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                        throw ErrorAt(i - 1, "a \\u escape needs four hexadecimal digits");
                    dst[w++] = (char)code;
                    // Moves from the 'u' to the last digit; the loop's own step goes past it.
                    i += 4;
                    break;
                default:
                    throw ErrorAt(i - 1, $"'\\{e}' is not a JSON escape");
            }
        }
        return dst.AsSpan(0, w);
    }

    private static readonly SearchValues<char> s_numberChars = SearchValues.Create("+-.0123456789eE");

    private ReadOnlySpan<char> NumberToken(out int at)
    {
        at = SkipWhiteAndMark();
        // Takes the longest run of number characters, whatever their order: '1-2' is one token,
        // which the parsers then refuse.
        int len = _text.AsSpan(_pos).IndexOfAnyExcept(s_numberChars);
        if (len < 0) len = _text.Length - _pos;
        if (len == 0) throw Error(_pos < _text.Length ? "expected a number" : "the text ends where a value was expected");
        var span = _text.AsSpan(_pos, len);
        // JSON numbers have no leading plus and no leading zeros; the parsers below would take both.
        if (span[0] == '+' || (span.Length > 1 && span[0] == '0' && char.IsAsciiDigit(span[1]))
            || (span.Length > 2 && span[0] == '-' && span[1] == '0' && char.IsAsciiDigit(span[2])))
            throw ErrorAt(at, $"'{span}' is not a JSON number");
        // The position is now past the token, which is why callers report parse failures at the
        // mark they were given.
        _pos += len;
        return span;
    }

    private int SkipWhiteAndMark()
    {
        SkipWhite();
        return _pos;
    }

    private void CheckLiteralEnd()
    {
        // Refuses 'nullx' and 'true1'; punctuation is left for the next reading step to judge.
        if (_pos < _text.Length && char.IsAsciiLetterOrDigit(_text[_pos])) throw Error("unexpected letters after a literal");
    }

    private void SkipWhite()
    {
        var t = _text;
        while (_pos < t.Length)
        {
            char c = t[_pos];
            // JSON's four white space characters; char.IsWhiteSpace would take more, such as the
            // no-break space.
            if (c != ' ' && c != '\n' && c != '\r' && c != '\t') return;
            _pos++;
        }
    }

    /// <summary>
    /// The zero character at the end matches nothing the callers look for, so they need no range
    /// check of their own.
    /// </summary>
    private char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

    private SaveFormatException ErrorAt(int at, string message)
    {
        at = Math.Clamp(at, 0, _text.Length);
        int line = 1, col = 1;
        for (int i = 0; i < at; i++)
        {
            if (_text[i] == '\n') { line++; col = 1; }
            else col++;
        }
        if (at >= _text.Length && message.StartsWith("expected", StringComparison.Ordinal)) message = "the text ends early: " + message;
        return new SaveFormatException($"{message} (line {line}, column {col})");
    }
}
