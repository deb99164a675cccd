using System.Globalization;
using System.Runtime.CompilerServices;

namespace VMCore
{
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

        // Boxing is a large part of decoding; small integers (counts, flags, indices) repeat a lot.
        private const int BOX_CACHE_MIN = -128;
        private const int BOX_CACHE_MAX = 1023;
        private static readonly object[] s_boxedInts = CreateBoxedInts();

        private readonly ReadOnlySpan<char> m_text;
        private readonly bool m_lowerCaseEIsFloat;
        private int m_pos;
        private int m_depth;
        private ScratchStack m_scratch;

        private JsonReader(ReadOnlySpan<char> text, bool lowerCaseEIsFloat)
        {
            m_text = text;
            m_lowerCaseEIsFloat = lowerCaseEIsFloat;
            m_pos = 0;
            m_depth = 0;
            m_scratch = default;
        }

        /// <summary>Reads one value filling the whole text (white space around it allowed).</summary>
        internal static bool TryRead(ReadOnlySpan<char> text, bool lowerCaseEIsFloat, out object? value)
        {
            var reader = new JsonReader(text, lowerCaseEIsFloat);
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
                reader.m_scratch.Release();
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
                    value = BoxedTrue;
                    return TryReadLiteral("true");
                case 'f':
                    value = BoxedFalse;
                    return TryReadLiteral("false");
                case 'n':
                    value = null;
                    return TryReadLiteral("null");
                default:
                    return TryReadNumber(out value);
            }
        }

        private static readonly object BoxedTrue = true;
        private static readonly object BoxedFalse = false;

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
            int start = m_scratch.Count;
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
                if (m_pos >= m_text.Length || m_text[m_pos] != '"' || !TryReadString(out string? key))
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
            value = m_scratch.PopObject(start);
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
            int start = m_scratch.Count;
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

        private bool TryReadString(out string? value)
        {
            value = null;
            int start = m_pos + 1;
            ReadOnlySpan<char> rest = m_text.Slice(start);
            int end = rest.IndexOfAny('"', '\\');
            if (end < 0)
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

        private bool TryReadEscapedString(int start, int firstEscape, out string? value)
        {
            value = null;
            var builder = new CharBuffer(Math.Max(16, firstEscape * 2));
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
                            if (pos + 4 > m_text.Length
                                || !ushort.TryParse(m_text.Slice(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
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
                    if (next < 0)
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

        private bool TryReadNumber(out object? value)
        {
            value = null;
            int start = m_pos;
            bool isFloat = false;
            bool plainDigits = true;
            int pos = start;
            ReadOnlySpan<char> text = m_text;
            while (pos < text.Length)
            {
                char c = text[pos];
                if ((uint)(c - '0') <= 9)
                {
                    pos++;
                    continue;
                }
                if (c == '.' || (c == 'e' && m_lowerCaseEIsFloat))
                {
                    isFloat = true;
                }
                else if (c != '-' && c != '+' && c != 'e' && c != 'E')
                {
                    break;
                }
                plainDigits = false;
                pos++;
            }
            int length = pos - start;
            if (length == 0)
            {
                return false;
            }
            ReadOnlySpan<char> token = text.Slice(start, length);
            m_pos = pos;
            if (isFloat)
            {
                if (!float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
                {
                    return false;
                }
                value = f;
                return true;
            }
            if (length <= MAX_INT_CHARS)
            {
                int i;
                if (plainDigits)
                {
                    i = 0;
                    foreach (char c in token)
                    {
                        i = i * 10 + (c - '0');
                    }
                }
                else if (!int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out i))
                {
                    return false;
                }
                value = BoxInt(i);
                return true;
            }
            if (!long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
            {
                return false;
            }
            if (length <= MAX_INT_OR_LONG_CHARS && l >= -int.MaxValue && l <= int.MaxValue)
            {
                value = BoxInt((int)l);
            }
            else
            {
                value = l;
            }
            return true;
        }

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

        /// <summary>
        /// Members and elements of the containers being read, kept on one pooled stack so every
        /// dictionary and list is created once at its final size instead of growing.
        /// </summary>
        private struct ScratchStack
        {
            private string?[]? m_keys;
            private object?[]? m_values;
            private int m_count;

            public readonly int Count => m_count;

            public void PushMember(string key, object? value)
            {
                EnsureRoom();
                m_keys![m_count] = key;
                m_values![m_count++] = value;
            }

            public void PushElement(object? value)
            {
                EnsureRoom();
                m_values![m_count++] = value;
            }

            public Dictionary<string, object?> PopObject(int start)
            {
                int count = m_count - start;
                var table = new Dictionary<string, object?>(count);
                string?[] keys = m_keys!;
                object?[] values = m_values!;
                for (int i = start; i < m_count; i++)
                {
                    // a repeated key keeps its last value
                    table[keys[i]!] = values[i];
                }
                Array.Clear(keys, start, count);
                Array.Clear(values, start, count);
                m_count = start;
                return table;
            }

            public List<object?> PopList(int start)
            {
                int count = m_count - start;
                var list = new List<object?>(count);
                list.AddRange(new ReadOnlySpan<object?>(m_values, start, count));
                Array.Clear(m_values!, start, count);
                m_count = start;
                return list;
            }

            public void Release()
            {
                if (m_values != null)
                {
                    Array.Clear(m_keys!, 0, m_count);
                    Array.Clear(m_values, 0, m_count);
                    System.Buffers.ArrayPool<string?>.Shared.Return(m_keys!);
                    System.Buffers.ArrayPool<object?>.Shared.Return(m_values);
                    m_keys = null;
                    m_values = null;
                    m_count = 0;
                }
            }

            private void EnsureRoom()
            {
                if (m_values == null)
                {
                    m_keys = System.Buffers.ArrayPool<string?>.Shared.Rent(64);
                    m_values = System.Buffers.ArrayPool<object?>.Shared.Rent(64);
                    return;
                }
                if (m_count < m_values.Length && m_count < m_keys!.Length)
                {
                    return;
                }
                int size = m_count * 2;
                string?[] keys = System.Buffers.ArrayPool<string?>.Shared.Rent(size);
                object?[] values = System.Buffers.ArrayPool<object?>.Shared.Rent(size);
                Array.Copy(m_keys!, keys, m_count);
                Array.Copy(m_values, values, m_count);
                Array.Clear(m_keys!, 0, m_count);
                Array.Clear(m_values, 0, m_count);
                System.Buffers.ArrayPool<string?>.Shared.Return(m_keys!);
                System.Buffers.ArrayPool<object?>.Shared.Return(m_values);
                m_keys = keys;
                m_values = values;
            }
        }
    }
}
