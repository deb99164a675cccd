/*
 * Turns an object graph into JSON text in one recursive pass over a growing character buffer.
 * Write owns that buffer, and TryWriteValue picks a branch by runtime type; the container methods
 * call back into it with depth + 1 for what they hold. A false result travels up through every
 * level, and Write then gives null instead of the partial text. Numbers have separate paths for
 * integers, floats and doubles, and types without a branch of their own are tried as text that
 * parses as a number. The only mutable state that outlives a call is the last text length, used as
 * a size hint.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace VMCore;

/// <summary>
/// The writer shared by <see cref="JSON"/> and <see cref="JsonSerializer"/>: dictionaries as objects,
/// lists, arrays and other sequences as arrays, texts escaped to printable ASCII, numbers in the
/// invariant culture. A value it cannot write gives null.
/// </summary>
internal static class JsonWriter
{
    // A table that contains itself would otherwise recurse until the stack overflows.
    internal const int MAX_DEPTH = JsonReader.MAX_DEPTH;

    private const string HEX_DIGITS = "0123456789abcdef";

    /// <summary>
    /// Caps the reservation at 4,194,304 characters, so one huge document does not make later small
    /// writes reserve as much.
    /// </summary>
    private const int MAX_LENGTH_HINT = 1 << 22;

    /// <summary>
    /// Shared by all callers without a lock. It only sizes the buffer, so a stale value costs a
    /// regrowth or some spare room and never changes the text.
    /// </summary>
    private static int s_lastLength;

    // Printable ASCII that is written as it is.
    private static readonly SearchValues<char> s_plainChars = SearchValues.Create(
        " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    [SkipLocalsInit]
    internal static string? Write(object? value)
    {
        var buffer = new CharBuffer(stackalloc char[512]);
        try
        {
            // Texts written one after another tend to be alike in size; starting at the last size saves the regrowing.
            int hint = Volatile.Read(ref s_lastLength);
            if (hint > 512)
            {
                // Called only for its growth: the span is dropped and nothing is advanced, so the
                // text still starts empty.
                buffer.GetSpan(Math.Min(hint, MAX_LENGTH_HINT));
            }
            if (!TryWriteValue(ref buffer, value, 0))
            {
                return null;
            }
            // Only a completed text updates the hint; a failed write returns before this. The
            // length and the string must both be taken before the finally block disposes the
            // buffer.
            Volatile.Write(ref s_lastLength, buffer.Length);
            return buffer.ToString();
        }
        finally
        {
            buffer.Dispose();
        }
    }

    /// <summary>
    /// The depth is the number of containers around this value, 0 at the root. On false the buffer
    /// may already hold half an object or array, so callers must pass the failure on and not carry
    /// on writing.
    /// </summary>
    private static bool TryWriteValue(ref CharBuffer buffer, object? value, int depth)
    {
        // The order of the cases matters. A string is also a sequence of characters, and a
        // dictionary is also a sequence of pairs, so both must be matched before IEnumerable or
        // they would come out as arrays. The concrete Dictionary and List cases come before the
        // interfaces they implement.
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
            case Dictionary<string, object?> table:
                return TryWriteMembers(ref buffer, table, depth);
            case List<object?> list:
                return TryWriteList(ref buffer, list, depth);
            case IDictionary dictionary:
                return TryWriteDictionary(ref buffer, dictionary, depth);
            // Takes string-keyed pairs that are not an IDictionary. A list of such pairs therefore
            // becomes an object, not an array.
            case IEnumerable<KeyValuePair<string, object?>> members:
                return TryWriteMembers(ref buffer, members, depth);
            case IEnumerable sequence:
                return TryWriteSequence(ref buffer, sequence, depth);
            // The cast selects the overload that takes an IFormattable, because the boxed value
            // has no single static type here.
            case byte or sbyte or short or ushort or uint or ulong:
                WriteInteger(ref buffer, (IFormattable)value);
                return true;
            default:
                return TryWriteOtherNumber(ref buffer, value);
        }
    }

    private static bool TryWriteMembers(ref CharBuffer buffer, IEnumerable<KeyValuePair<string, object?>> members, int depth)
    {
        // Containers are refused from MAX_DEPTH on, while plain values at that depth are still
        // written. A table that contains itself ends here and makes the whole write give null.
        if (depth >= MAX_DEPTH)
        {
            return false;
        }
        buffer.Append('{');
        bool first = true;
        foreach (KeyValuePair<string, object?> member in members)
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
            // JSON names must be text, so a key of 7 becomes "7". Keys that differ only in type,
            // such as 7 and "7", give two members with the same name.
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

    /// <summary>
    /// Takes whatever is enumerable but matched no earlier case, such as an int[]; its elements
    /// arrive boxed and go through the same type switch.
    /// </summary>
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
            int special = IndexOfSpecial(rest);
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
                    // Each digit is four bits, highest first: "é" is 0x00E9, which gives 0, 0, e,
                    // 9.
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

    // Most texts are short: a plain loop ends before a vectorised search has started.
    private static int IndexOfSpecial(ReadOnlySpan<char> text)
    {
        int limit = Math.Min(text.Length, 16);
        for (int i = 0; i < limit; i++)
        {
            char c = text[i];
            // Must accept exactly the characters in s_plainChars; otherwise the escaping would
            // depend on whether a character falls within the first 16.
            if (c < ' ' || c > '~' || c == '"' || c == '\\')
            {
                return i;
            }
        }
        if (limit == text.Length)
        {
            return -1;
        }
        int rest = text.Slice(limit).IndexOfAnyExcept(s_plainChars);
        // The search counts from the slice, so the 16 characters already checked are added back: a
        // hit at 4 is index 20.
        return rest < 0 ? -1 : limit + rest;
    }

    // Integers are written exactly: going through a double would change 64-bit values above 2^53.
    private static void WriteInteger<T>(ref CharBuffer buffer, T value) where T : ISpanFormattable
    {
        // The result of TryFormat is not looked at, so the room must suffice: the longest long,
        // its minimum, takes 20 characters.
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
        if (TryWriteShortFloat(ref buffer, value))
        {
            return;
        }
        // Reached by zero, by magnitudes below 0.0001 or from one million up, and by values
        // without a short decimal form.
        Span<char> span = buffer.GetSpan(32);
        value.TryFormat(span, out int written, default, CultureInfo.InvariantCulture);
        WriteFormattedNumber(ref buffer, span, written);
    }

    /// <summary>
    /// The index is the number of fraction digits. These powers are all exact as floats, which the
    /// division check relies on.
    /// </summary>
    private static readonly float[] s_powersOfTen = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f];

    /// <summary>
    /// Floats that are short decimals (0.375, 12.5, 7) without the general formatter: the fewest
    /// fraction digits whose value reads back as the same float, which is the text the formatter gives.
    /// Uses the same exact float division as the reader's check, so what is written reads back unchanged.
    /// </summary>
    [SkipLocalsInit]
    private static bool TryWriteShortFloat(ref CharBuffer buffer, float value)
    {
        float magnitude = Math.Abs(value);
        if (!(magnitude >= 1e-4f && magnitude < 1e6f))
        {
            return false;
        }
        for (int fractionDigits = 0; fractionDigits < s_powersOfTen.Length; fractionDigits++)
        {
            float scale = s_powersOfTen[fractionDigits];
            // The product is exact in a double, as both factors have at most 24 significant bits,
            // so only Round changes it. For 0.375 the tries are 0, 4, 38 and 375; only 375 / 1000
            // gives the value back, so three digits are used.
            double scaled = Math.Round((double)magnitude * scale);
            // Whole numbers up to 2^24 (16,777,216) are exact as floats. Above that the division
            // could start from a rounded mantissa, and larger scales only make it bigger, so the
            // search stops.
            if (scaled > (1 << 24))
            {
                return false;
            }
            int mantissa = (int)scaled;
            if (mantissa / scale != magnitude)
            {
                continue;
            }
            Span<char> digits = stackalloc char[16];
            mantissa.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
            Span<char> span = buffer.GetSpan(length + 4);
            int pos = 0;
            if (value < 0)
            {
                span[pos++] = '-';
            }
            // Digits before the point. 12.5 has mantissa 125 and one fraction digit, so whole is
            // 2. 0.05 has mantissa 5 and two fraction digits, so whole is -1 and one zero goes
            // between "0." and "5".
            int whole = length - fractionDigits;
            if (whole <= 0)
            {
                span[pos++] = '0';
                span[pos++] = '.';
                for (int i = whole; i < 0; i++)
                {
                    span[pos++] = '0';
                }
                digits.Slice(0, length).CopyTo(span.Slice(pos));
                pos += length;
            }
            else
            {
                digits.Slice(0, whole).CopyTo(span.Slice(pos));
                pos += whole;
                // Without fraction digits no point is written: 7 becomes "7".
                if (fractionDigits > 0)
                {
                    span[pos++] = '.';
                    digits.Slice(whole, fractionDigits).CopyTo(span.Slice(pos));
                    pos += fractionDigits;
                }
            }
            buffer.Advance(pos);
            return true;
        }
        return false;
    }

    private static void WriteDouble(ref CharBuffer buffer, double value)
    {
        // No JSON text stands for NaN or infinity; a null loses that one value instead of the document.
        if (!double.IsFinite(value))
        {
            buffer.Append("null");
            return;
        }
        // The longest double text is 24 characters, as in "-1.7976931348623157E+308", which leaves
        // room for the two that WriteFormattedNumber may insert.
        Span<char> span = buffer.GetSpan(32);
        value.TryFormat(span, out int written, default, CultureInfo.InvariantCulture);
        WriteFormattedNumber(ref buffer, span, written);
    }

    /// <summary>
    /// Expects the number at the start of a span just taken from the buffer and not yet advanced,
    /// with two spare characters behind it. For "1E+20" the tail moves from index 1 to 3, ".0"
    /// fills the gap and the length goes from 5 to 7.
    /// </summary>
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

    /// <summary>
    /// Handles types such as decimal by way of their invariant text, so digits beyond a double's
    /// precision are lost. An enum value with a name gives that name, which does not parse, and the
    /// whole write fails.
    /// </summary>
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
