using System.Buffers;
using System.Collections;
using System.Globalization;

namespace VMCore
{
    /// <summary>
    /// The writer shared by <see cref="JSON"/> and <see cref="JsonSerializer"/>: tables and dictionaries as objects,
    /// lists, arrays and other sequences as arrays, texts escaped to printable ASCII, numbers in the
    /// invariant culture. A value it cannot write gives null.
    /// </summary>
    internal static class JsonWriter
    {
        // A table that contains itself would otherwise recurse until the stack overflows.
        internal const int MAX_DEPTH = JsonReader.MAX_DEPTH;

        private const string HEX_DIGITS = "0123456789abcdef";

        // Printable ASCII that is written as it is.
        private static readonly SearchValues<char> s_plainChars = SearchValues.Create(
            " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

        internal static string? Write(object? value)
        {
            var buffer = new CharBuffer(stackalloc char[512]);
            try
            {
                return TryWriteValue(ref buffer, value, 0) ? buffer.ToString() : null;
            }
            finally
            {
                buffer.Dispose();
            }
        }

        private static bool TryWriteValue(ref CharBuffer buffer, object? value, int depth)
        {
            switch (value)
            {
                case null:
                    buffer.Append("null");
                    return true;
                case string text:
                    WriteString(ref buffer, text);
                    return true;
                case int i:
                    WriteInteger(ref buffer, i);
                    return true;
                case long l:
                    WriteInteger(ref buffer, l);
                    return true;
                case float f:
                    WriteFloat(ref buffer, f);
                    return true;
                case double d:
                    WriteDouble(ref buffer, d);
                    return true;
                case bool b:
                    buffer.Append(b ? "true" : "false");
                    return true;
                case JsonTable table:
                    return TryWriteTable(ref buffer, table, depth);
                case List<object?> list:
                    return TryWriteList(ref buffer, list, depth);
                case IDictionary dictionary:
                    return TryWriteDictionary(ref buffer, dictionary, depth);
                case IEnumerable<KeyValuePair<string, object?>> members:
                    return TryWriteMembers(ref buffer, members, depth);
                case IEnumerable sequence:
                    return TryWriteSequence(ref buffer, sequence, depth);
                case byte or sbyte or short or ushort or uint or ulong:
                    WriteInteger(ref buffer, (IFormattable)value);
                    return true;
                default:
                    return TryWriteOtherNumber(ref buffer, value);
            }
        }

        private static bool TryWriteTable(ref CharBuffer buffer, JsonTable table, int depth)
        {
            if (depth >= MAX_DEPTH)
            {
                return false;
            }
            buffer.Append('{');
            bool first = true;
            foreach (KeyValuePair<string, object?> member in table)
            {
                if (!first)
                {
                    buffer.Append(',');
                }
                first = false;
                WriteString(ref buffer, member.Key);
                buffer.Append(':');
                if (!TryWriteValue(ref buffer, member.Value, depth + 1))
                {
                    return false;
                }
            }
            buffer.Append('}');
            return true;
        }

        private static bool TryWriteMembers(ref CharBuffer buffer, IEnumerable<KeyValuePair<string, object?>> table, int depth)
        {
            if (depth >= MAX_DEPTH)
            {
                return false;
            }
            buffer.Append('{');
            bool first = true;
            foreach (KeyValuePair<string, object?> member in table)
            {
                if (!first)
                {
                    buffer.Append(',');
                }
                first = false;
                WriteString(ref buffer, member.Key);
                buffer.Append(':');
                if (!TryWriteValue(ref buffer, member.Value, depth + 1))
                {
                    return false;
                }
            }
            buffer.Append('}');
            return true;
        }

        private static bool TryWriteDictionary(ref CharBuffer buffer, IDictionary dictionary, int depth)
        {
            if (depth >= MAX_DEPTH)
            {
                return false;
            }
            buffer.Append('{');
            bool first = true;
            IDictionaryEnumerator members = dictionary.GetEnumerator();
            while (members.MoveNext())
            {
                if (!first)
                {
                    buffer.Append(',');
                }
                first = false;
                WriteString(ref buffer, Convert.ToString(members.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                buffer.Append(':');
                if (!TryWriteValue(ref buffer, members.Value, depth + 1))
                {
                    return false;
                }
            }
            buffer.Append('}');
            return true;
        }

        private static bool TryWriteList(ref CharBuffer buffer, List<object?> list, int depth)
        {
            if (depth >= MAX_DEPTH)
            {
                return false;
            }
            buffer.Append('[');
            for (int i = 0; i < list.Count; i++)
            {
                if (i > 0)
                {
                    buffer.Append(',');
                }
                if (!TryWriteValue(ref buffer, list[i], depth + 1))
                {
                    return false;
                }
            }
            buffer.Append(']');
            return true;
        }

        private static bool TryWriteSequence(ref CharBuffer buffer, IEnumerable sequence, int depth)
        {
            if (depth >= MAX_DEPTH)
            {
                return false;
            }
            buffer.Append('[');
            bool first = true;
            foreach (object? element in sequence)
            {
                if (!first)
                {
                    buffer.Append(',');
                }
                first = false;
                if (!TryWriteValue(ref buffer, element, depth + 1))
                {
                    return false;
                }
            }
            buffer.Append(']');
            return true;
        }

        private static void WriteString(ref CharBuffer buffer, string text)
        {
            buffer.Append('"');
            ReadOnlySpan<char> rest = text;
            while (true)
            {
                int special = rest.IndexOfAnyExcept(s_plainChars);
                if (special < 0)
                {
                    buffer.Append(rest);
                    break;
                }
                buffer.Append(rest.Slice(0, special));
                char c = rest[special];
                switch (c)
                {
                    case '"': buffer.Append("\\\""); break;
                    case '\\': buffer.Append("\\\\"); break;
                    case '\b': buffer.Append("\\b"); break;
                    case '\f': buffer.Append("\\f"); break;
                    case '\n': buffer.Append("\\n"); break;
                    case '\r': buffer.Append("\\r"); break;
                    case '\t': buffer.Append("\\t"); break;
                    default:
                        Span<char> escape = buffer.GetSpan(6);
                        escape[0] = '\\';
                        escape[1] = 'u';
                        escape[2] = HEX_DIGITS[c >> 12];
                        escape[3] = HEX_DIGITS[(c >> 8) & 0xF];
                        escape[4] = HEX_DIGITS[(c >> 4) & 0xF];
                        escape[5] = HEX_DIGITS[c & 0xF];
                        buffer.Advance(6);
                        break;
                }
                rest = rest.Slice(special + 1);
            }
            buffer.Append('"');
        }

        // Integers are written exactly: going through a double would change 64-bit values above 2^53.
        private static void WriteInteger<T>(ref CharBuffer buffer, T value) where T : ISpanFormattable
        {
            Span<char> span = buffer.GetSpan(24);
            value.TryFormat(span, out int written, default, CultureInfo.InvariantCulture);
            buffer.Advance(written);
        }

        private static void WriteInteger(ref CharBuffer buffer, IFormattable value)
        {
            buffer.Append(value.ToString(null, CultureInfo.InvariantCulture));
        }

        // The shortest text that reads back as the same float: "0.1" rather than the double "0.10000000149011612".
        private static void WriteFloat(ref CharBuffer buffer, float value)
        {
            if (!float.IsFinite(value))
            {
                buffer.Append("null");
                return;
            }
            Span<char> span = buffer.GetSpan(32);
            value.TryFormat(span, out int written, default, CultureInfo.InvariantCulture);
            WriteFormattedNumber(ref buffer, span, written);
        }

        private static void WriteDouble(ref CharBuffer buffer, double value)
        {
            // No JSON text stands for NaN or infinity; a null loses that one value instead of the document.
            if (!double.IsFinite(value))
            {
                buffer.Append("null");
                return;
            }
            Span<char> span = buffer.GetSpan(32);
            value.TryFormat(span, out int written, default, CultureInfo.InvariantCulture);
            WriteFormattedNumber(ref buffer, span, written);
        }

        private static void WriteFormattedNumber(ref CharBuffer buffer, Span<char> span, int written)
        {
            ReadOnlySpan<char> text = span.Slice(0, written);
            int exponent = text.IndexOf('E');
            if (exponent >= 0 && text.Slice(0, exponent).IndexOf('.') < 0)
            {
                // "1E+20" would be read back as a failed integer; "1.0E+20" reads as the float it is.
                text.Slice(exponent).CopyTo(span.Slice(exponent + 2));
                span[exponent] = '.';
                span[exponent + 1] = '0';
                written += 2;
            }
            buffer.Advance(written);
        }

        private static bool TryWriteOtherNumber(ref CharBuffer buffer, object value)
        {
            string? text = value is IFormattable formattable
                ? formattable.ToString(null, CultureInfo.InvariantCulture)
                : value.ToString();
            if (text == null
                || !double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out double number))
            {
                return false;
            }
            WriteDouble(ref buffer, number);
            return true;
        }
    }
}
