/*
 * Builds one JSON text in a rented character buffer that grows as needed. Values pass through
 * BeforeValue, which either completes a pending name or places the comma and line break of an
 * array element; Name does the same for members. Inside an object the caller must call Name before
 * each value, and each Begin needs its matching End, since the kind of level is not recorded.
 * ToString gives the text once every level is closed, and has to come before Dispose, which gives
 * the buffer back.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Saltmere.Game;

/// <summary>
/// Writes JSON in the save's one layout: two spaces per level, one member or element per line, line
/// feeds, ": " after names, empty objects and arrays as {} and [], floats in their shortest exact form
/// with a decimal point or an exponent. The buffer comes from the shared pool; dispose to return it.
/// </summary>
public sealed class SaveJsonWriter : IDisposable
{
    private const int MaxDepth = 64;

    // Characters that a JSON string must escape, plus the three line separators scripts choke on.
    private static readonly SearchValues<char> s_escaped = SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000a\u000b\u000c\u000d\u000e\u000f" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f\u0085\u2028\u2029");

    /// <summary>
    /// Often longer than asked for; only the first _len characters are text. Empty after Dispose.
    /// </summary>
    private char[] _buf;
    private int _len;
    private int _depth;
    // Per open level: whether it already holds a member or element.
    private readonly bool[] _filled = new bool[MaxDepth + 1];
    /// <summary>
    /// True between a name and its value: the value then stays on the name's line, and another name
    /// or a closing is refused.
    /// </summary>
    private bool _afterName;

    public SaveJsonWriter(int capacity = 256) => _buf = ArrayPool<char>.Shared.Rent(Math.Max(16, capacity));

    public int Length => _len;

    /// <summary>
    /// Starts another text in the same buffer. Deeper slots of _filled need no clearing, because
    /// Open clears each one on entry.
    /// </summary>
    public void Reset()
    {
        _len = 0;
        _depth = 0;
        _afterName = false;
        _filled[0] = false;
    }

    public void BeginObject() { BeforeValue(); Open('{'); }
    public void EndObject() => Close('}');
    public void BeginArray() { BeforeValue(); Open('['); }
    public void EndArray() => Close(']');

    public void Name(string name)
    {
        if (_depth == 0 || _afterName) throw new InvalidOperationException("A member name belongs inside an object, before its value.");
        // The comma belongs to the previous member's line, so it goes out before the line break.
        if (_filled[_depth]) Append(',');
        _filled[_depth] = true;
        NewLine();
        WriteQuoted(name);
        Append(':');
        Append(' ');
        _afterName = true;
    }

    public void Null() { BeforeValue(); AppendAscii("null"); }
    public void Bool(bool value) { BeforeValue(); AppendAscii(value ? "true" : "false"); }

    public void String(string? value)
    {
        BeforeValue();
        if (value is null) AppendAscii("null");
        else WriteQuoted(value);
    }

    public void Number(int value) => Number((long)value);

    public void Number(long value)
    {
        BeforeValue();
        // The longest value, -9223372036854775808, has 20 characters, so formatting cannot run out
        // of room and its result needs no check.
        Ensure(24);
        value.TryFormat(_buf.AsSpan(_len), out int n, default, CultureInfo.InvariantCulture);
        _len += n;
    }

    public void Number(ulong value)
    {
        BeforeValue();
        Ensure(24);
        value.TryFormat(_buf.AsSpan(_len), out int n, default, CultureInfo.InvariantCulture);
        _len += n;
    }

    /// <summary>A float that is not finite cannot be read back by any JSON reader; it is written as 0.0.</summary>
    public void Number(float value)
    {
        BeforeValue();
        if (!float.IsFinite(value)) value = 0f;
        Ensure(32);
        // .NET's default float text is the shortest that reads back to the same value.
        value.TryFormat(_buf.AsSpan(_len), out int n, default, CultureInfo.InvariantCulture);
        EnsureFractionMark(n);
    }

    public void Number(double value)
    {
        BeforeValue();
        // As for floats, NaN and the infinities become 0.0.
        if (!double.IsFinite(value)) value = 0d;
        Ensure(40);
        value.TryFormat(_buf.AsSpan(_len), out int n, default, CultureInfo.InvariantCulture);
        EnsureFractionMark(n);
    }

    /// <summary>
    /// Takes over the n characters already formatted at _len but not yet counted. A whole number
    /// such as 5 becomes 5.0, while 1E+20 already shows that it is a floating-point number.
    /// </summary>
    private void EnsureFractionMark(int n)
    {
        var written = _buf.AsSpan(_len, n);
        _len += n;
        if (written.IndexOfAny('.', 'E', 'e') < 0)
        {
            Append('.');
            Append('0');
        }
    }

    public override string ToString()
    {
        if (_depth != 0) throw new InvalidOperationException("The JSON text is not complete.");
        // A copy, which outlives the rented buffer.
        return new string(_buf, 0, _len);
    }

    /// <summary>
    /// A view of the buffer, not a copy: use it before the next write, Reset or Dispose. Unlike
    /// ToString, it does not check that the levels are closed.
    /// </summary>
    public ReadOnlySpan<char> WrittenSpan => _buf.AsSpan(0, _len);

    public void Dispose()
    {
        // The field is emptied first, so a second Dispose finds nothing to return; returning a
        // rented array twice could hand it to two users.
        var b = _buf;
        _buf = Array.Empty<char>();
        _len = 0;
        if (b.Length > 0) ArrayPool<char>.Shared.Return(b);
    }

    // ---- layout -------------------------------------------------------------------------

    private void BeforeValue()
    {
        if (_afterName) { _afterName = false; return; }
        if (_depth == 0)
        {
            if (_len > 0) throw new InvalidOperationException("A JSON text holds one value.");
            return;
        }
        if (_filled[_depth]) Append(',');
        _filled[_depth] = true;
        NewLine();
    }

    private void Open(char c)
    {
        if (_depth == MaxDepth) throw new InvalidOperationException($"The saved state nests deeper than {MaxDepth} levels (is there a cycle?).");
        Append(c);
        // Level 64 uses the last of the 65 slots, which is why the depth is checked first.
        _filled[++_depth] = false;
    }

    private void Close(char c)
    {
        if (_depth == 0 || _afterName) throw new InvalidOperationException("Nothing to close.");
        // Reads the flag of the level being closed, then lowers the depth, so the line break
        // indents to the parent's level. An empty level gets no break and stays {} or [].
        bool filled = _filled[_depth--];
        if (filled) NewLine();
        Append(c);
    }

    private void NewLine()
    {
        int n = _depth * 2;
        // One line feed plus two spaces per level: 5 characters at depth 2.
        Ensure(n + 1);
        _buf[_len++] = '\n';
        _buf.AsSpan(_len, n).Fill(' ');
        _len += n;
    }

    // ---- characters ---------------------------------------------------------------------

    private void WriteQuoted(string s)
    {
        var src = s.AsSpan();
        // Enough for a text without escapes and its two quotes; the loop reserves more as escapes
        // turn up.
        Ensure(src.Length + 2);
        _buf[_len++] = '"';
        while (true)
        {
            // Copies plain runs whole and stops only at characters to escape: a"b goes out as a,
            // then \", then b.
            int i = src.IndexOfAny(s_escaped);
            var plain = i < 0 ? src : src[..i];
            Ensure(plain.Length + 1);
            plain.CopyTo(_buf.AsSpan(_len));
            _len += plain.Length;
            if (i < 0) break;
            WriteEscape(src[i]);
            src = src[(i + 1)..];
        }
        Append('"');
    }

    private void WriteEscape(char c)
    {
        // The longest form, a backslash, 'u' and four digits, takes 6.
        Ensure(6);
        _buf[_len++] = '\\';
        switch (c)
        {
            case '"': _buf[_len++] = '"'; return;
            case '\\': _buf[_len++] = '\\'; return;
            case '\n': _buf[_len++] = 'n'; return;
            case '\r': _buf[_len++] = 'r'; return;
            case '\t': _buf[_len++] = 't'; return;
            case '\b': _buf[_len++] = 'b'; return;
            case '\f': _buf[_len++] = 'f'; return;
        }
        _buf[_len++] = 'u';
        ((int)c).TryFormat(_buf.AsSpan(_len, 4), out _, "x4", CultureInfo.InvariantCulture);
        _len += 4;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Append(char c)
    {
        if (_len == _buf.Length) Grow(1);
        _buf[_len++] = c;
    }

    private void AppendAscii(string s)
    {
        Ensure(s.Length);
        s.AsSpan().CopyTo(_buf.AsSpan(_len));
        _len += s.Length;
    }

    /// <summary>
    /// Must come before any direct write to _buf, and a span of _buf must be taken after it, since
    /// growing replaces the array.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int extra)
    {
        if (_len + extra > _buf.Length) Grow(extra);
    }

    private void Grow(int extra)
    {
        // Doubling keeps repeated copying rare; the second term covers a large request. With 10 of
        // 16 characters used and 30 more wanted, it asks for 40, not 32.
        int size = Math.Max(_buf.Length * 2, _len + extra);
        var next = ArrayPool<char>.Shared.Rent(size);
        _buf.AsSpan(0, _len).CopyTo(next);
        // Returned only after the copy, as another renter may overwrite it at once. The empty
        // array left by Dispose was never rented.
        if (_buf.Length > 0) ArrayPool<char>.Shared.Return(_buf);
        _buf = next;
    }
}
