using System.Globalization;
using System.Runtime.CompilerServices;

namespace VMCore;

/// <summary>
/// The reader shared by <see cref="JSON"/> and <see cref="JsonSerializer"/>. Objects become
/// <c>Dictionary&lt;string, object?&gt;</c>, arrays <c>List&lt;object?&gt;</c>, numbers boxed
/// int, long or float by the text of the number. Any fault gives false, never an exception.
/// </summary>
internal ref struct JsonReader
{
    // Files and network answers are outside input: without a cap a text of a few hundred kilobytes
    // of brackets would overflow the stack, which no catch can stop. Our own documents nest far less.
    internal const int MAX_DEPTH = 256;

    private const int MAX_INT_CHARS = 9;
    private const int MAX_INT_OR_LONG_CHARS = 11;

    // 18 decimal digits always fit a long, so the one-pass reader needs no overflow check.
    private const int MAX_FAST_DIGITS = 18;

    // Boxing is a large part of decoding; small integers (counts, flags, indices) repeat a lot.
    private const int BOX_CACHE_MIN = -128;
    private const int BOX_CACHE_MAX = 1023;
    private static readonly object[] s_boxedInts = CreateBoxedInts();

    private readonly ReadOnlySpan<char> m_text;
    private int m_pos;
    private int m_depth;
    private ScratchStack m_scratch;
    private readonly DecodeBuffers m_buffers;
    private readonly string?[] m_keyCache;

    // One set of buffers is kept between decodes; a decode on another thread meanwhile makes its own.
    private static DecodeBuffers? s_spareBuffers;

    private JsonReader(ReadOnlySpan<char> text)
    {
        m_text = text;
        m_pos = 0;
        m_depth = 0;
        m_buffers = Interlocked.Exchange(ref s_spareBuffers, null) ?? new DecodeBuffers();
        m_scratch = new ScratchStack(m_buffers);
        m_keyCache = m_buffers.Keys;
    }

    /// <summary>Reads one value filling the whole text (white space around it allowed).</summary>
    internal static bool TryRead(ReadOnlySpan<char> text, out object? value)
    {
        var reader = new JsonReader(text);
        try
        {
            if (reader.m_text.Length > 0 && reader.m_text[0] == '\uFEFF')
            {
                reader.m_pos = 1;
            }
            reader.SkipWhiteSpace();
            if (!reader.TryReadValue(out value))
            {
                value = null;
                return false;
            }
            reader.SkipWhiteSpace();
            if (reader.m_pos != reader.m_text.Length)
            {
                value = null;
                return false;
            }
            return true;
        }
        finally
        {
            if (reader.m_scratch.Release())
            {
                Volatile.Write(ref s_spareBuffers, reader.m_buffers);
            }
        }
    }

    private bool TryReadValue(out object? value)
    {
        if (m_pos >= m_text.Length)
        {
            value = null;
            return false;
        }
        char c = m_text[m_pos];
        switch (c)
        {
            case '{':
                return TryReadObject(out value);
            case '[':
                return TryReadArray(out value);
            case '"':
                {
                    bool ok = TryReadString(out string? s);
                    value = s;
                    return ok;
                }
            case 't':
                value = s_boxedTrue;
                return TryReadLiteral("true");
            case 'f':
                value = s_boxedFalse;
                return TryReadLiteral("false");
            case 'n':
                value = null;
                return TryReadLiteral("null");
            default:
                return TryReadNumber(out value);
        }
    }

    private static readonly object s_boxedTrue = true;
    private static readonly object s_boxedFalse = false;

    private bool TryReadLiteral(string literal)
    {
        if (m_text.Slice(m_pos).StartsWith(literal, StringComparison.Ordinal))
        {
            m_pos += literal.Length;
            return true;
        }
        return false;
    }

    private bool TryReadObject(out object? value)
    {
        value = null;
        if (++m_depth > MAX_DEPTH)
        {
            return false;
        }
        m_pos++;
        int start = m_scratch.MemberCount;
        SkipWhiteSpace();
        if (m_pos < m_text.Length && m_text[m_pos] == '}')
        {
            m_pos++;
            m_depth--;
            value = new Dictionary<string, object?>();
            return true;
        }
        while (true)
        {
            if (m_pos >= m_text.Length || m_text[m_pos] != '"' || !TryReadKey(out string? key))
            {
                return false;
            }
            SkipWhiteSpace();
            if (m_pos >= m_text.Length || m_text[m_pos] != ':')
            {
                return false;
            }
            m_pos++;
            SkipWhiteSpace();
            if (!TryReadValue(out object? member))
            {
                return false;
            }
            m_scratch.PushMember(key!, member);
            SkipWhiteSpace();
            if (m_pos >= m_text.Length)
            {
                return false;
            }
            char c = m_text[m_pos++];
            if (c == '}')
            {
                break;
            }
            if (c != ',')
            {
                return false;
            }
            SkipWhiteSpace();
        }
        value = m_scratch.PopTable(start);
        m_depth--;
        return true;
    }

    private bool TryReadArray(out object? value)
    {
        value = null;
        if (++m_depth > MAX_DEPTH)
        {
            return false;
        }
        m_pos++;
        int start = m_scratch.ElementCount;
        SkipWhiteSpace();
        if (m_pos < m_text.Length && m_text[m_pos] == ']')
        {
            m_pos++;
            m_depth--;
            value = new List<object?>();
            return true;
        }
        while (true)
        {
            if (!TryReadValue(out object? element))
            {
                return false;
            }
            m_scratch.PushElement(element);
            SkipWhiteSpace();
            if (m_pos >= m_text.Length)
            {
                return false;
            }
            char c = m_text[m_pos++];
            if (c == ']')
            {
                break;
            }
            if (c != ',')
            {
                return false;
            }
            SkipWhiteSpace();
        }
        value = m_scratch.PopList(start);
        m_depth--;
        return true;
    }

    // Keys repeat in every object of an array; reusing their strings saves most of the text allocations.
    private bool TryReadKey(out string? key)
    {
        int start = m_pos + 1;
        ReadOnlySpan<char> rest = m_text.Slice(start);
        int end = IndexOfQuoteOrBackslash(rest);
        if (end < 0 || end > KeyCache.MAX_KEY_LENGTH || rest[end] != '"' || HasControl(rest.Slice(0, end)))
        {
            return TryReadString(out key);
        }
        key = KeyCache.Get(m_keyCache, rest.Slice(0, end));
        m_pos = start + end + 1;
        return true;
    }

    // Most keys and texts are short: a plain loop ends before a vectorised search has started.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int IndexOfQuoteOrBackslash(ReadOnlySpan<char> text)
    {
        int limit = Math.Min(text.Length, 16);
        for (int i = 0; i < limit; i++)
        {
            char c = text[i];
            if (c == '"' || c == '\\')
            {
                return i;
            }
        }
        if (limit == text.Length)
        {
            return -1;
        }
        int rest = text.Slice(limit).IndexOfAny('"', '\\');
        return rest < 0 ? -1 : limit + rest;
    }

    private bool TryReadString(out string? value)
    {
        value = null;
        int start = m_pos + 1;
        ReadOnlySpan<char> rest = m_text.Slice(start);
        int end = IndexOfQuoteOrBackslash(rest);
        if (end < 0 || HasControl(rest.Slice(0, end)))
        {
            return false;
        }
        if (rest[end] == '"')
        {
            value = end == 0 ? string.Empty : new string(rest.Slice(0, end));
            m_pos = start + end + 1;
            return true;
        }
        return TryReadEscapedString(start, end, out value);
    }

    [SkipLocalsInit]
    private bool TryReadEscapedString(int start, int firstEscape, out string? value)
    {
        value = null;
        var builder = new CharBuffer(stackalloc char[256]);
        try
        {
            builder.Append(m_text.Slice(start, firstEscape));
            int pos = start + firstEscape;
            while (true)
            {
                // pos is at a backslash here
                if (pos + 1 >= m_text.Length)
                {
                    return false;
                }
                char e = m_text[pos + 1];
                pos += 2;
                switch (e)
                {
                    case '"': builder.Append('"'); break;
                    case '\\': builder.Append('\\'); break;
                    case '/': builder.Append('/'); break;
                    case 'b': builder.Append('\b'); break;
                    case 'f': builder.Append('\f'); break;
                    case 'n': builder.Append('\n'); break;
                    case 'r': builder.Append('\r'); break;
                    case 't': builder.Append('\t'); break;
                    case 'u':
                        if (pos + 4 > m_text.Length)
                        {
                            return false;
                        }
                        int code = (HexValue(m_text[pos]) << 12) | (HexValue(m_text[pos + 1]) << 8)
                            | (HexValue(m_text[pos + 2]) << 4) | HexValue(m_text[pos + 3]);
                        if (code < 0)
                        {
                            return false;
                        }
                        builder.Append((char)code);
                        pos += 4;
                        break;
                    default:
                        return false;
                }
                ReadOnlySpan<char> rest = m_text.Slice(pos);
                int next = rest.IndexOfAny('"', '\\');
                if (next < 0 || HasControl(rest.Slice(0, next)))
                {
                    return false;
                }
                builder.Append(rest.Slice(0, next));
                pos += next;
                if (rest[next] == '"')
                {
                    m_pos = pos + 1;
                    value = builder.ToString();
                    return true;
                }
            }
        }
        finally
        {
            builder.Dispose();
        }
    }

    // Raw control characters are not allowed inside a string; they arrive escaped or not at all.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool HasControl(ReadOnlySpan<char> text) => text.IndexOfAnyInRange('\u0000', '\u001F') >= 0;

    // 0-15, or -1 (which keeps any combination of shifted digits negative) for a non-hex character
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int HexValue(char c)
    {
        if ((uint)(c - '0') <= 9)
        {
            return c - '0';
        }
        uint letter = (uint)((c | 0x20) - 'a');
        return letter <= 5 ? (int)letter + 10 : -1;
    }

    /// <summary>
    /// One number by the standard grammar (-? int frac? exp?, no leading zeros, no "+", digits on both sides of
    /// the point). The common forms ("-12", "0.375") are computed in the same pass; the rest (exponents, long
    /// mantissas) are parsed from their text by <see cref="TryReadLongNumber"/>.
    /// </summary>
    private bool TryReadNumber(out object? value)
    {
        value = null;
        ReadOnlySpan<char> text = m_text;
        int start = m_pos;
        int pos = start;
        bool negative = pos < text.Length && text[pos] == '-';
        if (negative)
        {
            pos++;
        }
        long mantissa = 0;
        int digits = 0;
        int intStart = pos;
        while (pos < text.Length && (uint)(text[pos] - '0') <= 9)
        {
            if (++digits <= MAX_FAST_DIGITS)
            {
                mantissa = mantissa * 10 + (text[pos] - '0');
            }
            pos++;
        }
        if (digits == 0 || (digits > 1 && text[intStart] == '0'))
        {
            return false;
        }
        int fractionDigits = -1;
        if (pos < text.Length && text[pos] == '.')
        {
            int fractionStart = ++pos;
            while (pos < text.Length && (uint)(text[pos] - '0') <= 9)
            {
                if (++digits <= MAX_FAST_DIGITS)
                {
                    mantissa = mantissa * 10 + (text[pos] - '0');
                }
                pos++;
            }
            fractionDigits = pos - fractionStart;
            if (fractionDigits == 0)
            {
                return false;
            }
        }
        bool exponent = false;
        if (pos < text.Length && (text[pos] == 'e' || text[pos] == 'E'))
        {
            pos++;
            if (pos < text.Length && (text[pos] == '+' || text[pos] == '-'))
            {
                pos++;
            }
            int exponentStart = pos;
            while (pos < text.Length && (uint)(text[pos] - '0') <= 9)
            {
                pos++;
            }
            if (pos == exponentStart)
            {
                return false;
            }
            exponent = true;
        }
        m_pos = pos;
        if (exponent || digits > MAX_FAST_DIGITS)
        {
            return TryReadLongNumber(text.Slice(start, pos - start), exponent || fractionDigits >= 0, out value);
        }
        if (fractionDigits >= 0)
        {
            if (mantissa > (1 << 24) || fractionDigits >= s_powersOfTen.Length)
            {
                return TryReadLongNumber(text.Slice(start, pos - start), true, out value);
            }
            // the digits and the power of ten are exact floats, so one division rounds exactly as a full parse would
            float f = fractionDigits > 0 ? mantissa / s_powersOfTen[fractionDigits] : mantissa;
            value = negative ? -f : f;
            return true;
        }
        int length = pos - start;
        long signed = negative ? -mantissa : mantissa;
        if (length <= MAX_INT_CHARS || (length <= MAX_INT_OR_LONG_CHARS && mantissa <= int.MaxValue))
        {
            value = BoxInt((int)signed);
        }
        else
        {
            value = signed;
        }
        return true;
    }

    /// <summary>
    /// A number token already checked against the grammar: an integer past 18 digits is a long while it fits;
    /// a real (or an integer past a long) is a float, or a double beyond float range. Only a value no double
    /// can hold is refused.
    /// </summary>
    private static bool TryReadLongNumber(ReadOnlySpan<char> token, bool real, out object? value)
    {
        value = null;
        if (!real && long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
        {
            value = l;
            return true;
        }
        if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
        {
            value = f;
            return true;
        }
        if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d))
        {
            value = d;
            return true;
        }
        return false;
    }

    private static readonly float[] s_powersOfTen = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static object BoxInt(int i)
    {
        return i >= BOX_CACHE_MIN && i <= BOX_CACHE_MAX ? s_boxedInts[i - BOX_CACHE_MIN] : i;
    }

    private static object[] CreateBoxedInts()
    {
        var boxes = new object[BOX_CACHE_MAX - BOX_CACHE_MIN + 1];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = i + BOX_CACHE_MIN;
        }
        return boxes;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SkipWhiteSpace()
    {
        ReadOnlySpan<char> text = m_text;
        int pos = m_pos;
        while (pos < text.Length)
        {
            char c = text[pos];
            if (c != ' ' && c != '\n' && c != '\r' && c != '\t')
            {
                break;
            }
            pos++;
        }
        m_pos = pos;
    }

    /// <summary>The reusable memory of a decode.</summary>
    private sealed class DecodeBuffers
    {
        public readonly string?[] Keys = new string?[KeyCache.SIZE];
        public KeyValuePair<string, object?>[] Members = new KeyValuePair<string, object?>[64];
        public object?[] Elements = new object?[64];
    }

    /// <summary>A small table of recently read keys, looked up by content.</summary>
    private static class KeyCache
    {
        internal const int MAX_KEY_LENGTH = 48;
        internal const int SIZE = 512;

        internal static string Get(string?[] keys, ReadOnlySpan<char> text)
        {
            if (text.Length == 0)
            {
                return string.Empty;
            }
            uint hash = (uint)text.Length * 31 + text[0];
            hash = hash * 31 + text[text.Length - 1];
            hash = hash * 31 + text[text.Length >> 1];
            hash = hash * 31 + text[text.Length >> 2];
            int slot = (int)((hash ^ (hash >> 9)) & (SIZE - 1));
            string? cached = keys[slot];
            if (cached != null && text.SequenceEqual(cached))
            {
                return cached;
            }
            string key = new string(text);
            keys[slot] = key;
            return key;
        }
    }

    /// <summary>
    /// Members and elements of the containers being read, kept on one reused stack so every
    /// dictionary and list is created once at its final size instead of growing.
    /// </summary>
    private struct ScratchStack
    {
        // Buffers grown by one huge document are not kept for the rest of the process.
        private const int KEEP_MAX = 4096;

        private readonly DecodeBuffers m_buffers;
        private KeyValuePair<string, object?>[] m_members;
        private object?[] m_elements;
        private int m_memberCount;
        private int m_elementCount;

        public ScratchStack(DecodeBuffers buffers)
        {
            m_buffers = buffers;
            m_members = buffers.Members;
            m_elements = buffers.Elements;
            m_memberCount = 0;
            m_elementCount = 0;
        }

        public readonly int MemberCount => m_memberCount;

        public readonly int ElementCount => m_elementCount;

        public void PushMember(string key, object? value)
        {
            if (m_memberCount == m_members.Length)
            {
                Array.Resize(ref m_members, m_members.Length * 2);
            }
            m_members[m_memberCount++] = new KeyValuePair<string, object?>(key, value);
        }

        public void PushElement(object? value)
        {
            if (m_elementCount == m_elements.Length)
            {
                Array.Resize(ref m_elements, m_elements.Length * 2);
            }
            m_elements[m_elementCount++] = value;
        }

        public Dictionary<string, object?> PopTable(int start)
        {
            int count = m_memberCount - start;
            var table = new Dictionary<string, object?>(count);
            KeyValuePair<string, object?>[] members = m_members;
            for (int i = start; i < m_memberCount; i++)
            {
                KeyValuePair<string, object?> member = members[i];
                if (!table.TryAdd(member.Key, member.Value))
                {
                    // a repeated key keeps its first place and its last value
                    table[member.Key] = member.Value;
                }
            }
            if (count > 0)
            {
                Array.Clear(members, start, count);
                m_memberCount = start;
            }
            return table;
        }

        public List<object?> PopList(int start)
        {
            int count = m_elementCount - start;
            var list = new List<object?>(count);
            if (count > 0)
            {
                list.AddRange(new ReadOnlySpan<object?>(m_elements, start, count));
                Array.Clear(m_elements, start, count);
                m_elementCount = start;
            }
            return list;
        }

        /// <summary>Empties the stack; true when its buffers are worth keeping for the next decode.</summary>
        public bool Release()
        {
            Array.Clear(m_members, 0, m_memberCount);
            Array.Clear(m_elements, 0, m_elementCount);
            m_memberCount = 0;
            m_elementCount = 0;
            if (m_members.Length > KEEP_MAX || m_elements.Length > KEEP_MAX)
            {
                return false;
            }
            m_buffers.Members = m_members;
            m_buffers.Elements = m_elements;
            return true;
        }
    }
}
