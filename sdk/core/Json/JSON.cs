namespace VMCore;

/// <summary>
/// The backend client's JSON reader and writer. Objects decode to <c>Dictionary&lt;string, object?&gt;</c>
/// (members in text order),
/// arrays to <c>List&lt;object?&gt;</c>, strings to string, true/false to bool, null to null. Numbers follow
/// the standard grammar: one with a fraction or an exponent decodes to float (double beyond float range);
/// any other to int, or to long when it does not fit (texts of 10 or more characters). Invalid input
/// decodes to null.
/// </summary>
public static class JSON
{
    /// <summary>The decoded value, or null for invalid input (and for the text "null").</summary>
    public static object? JsonDecode(string? json)
    {
        return JsonDecode(json, out _);
    }

    /// <summary>The decoded value; <paramref name="success"/> tells invalid input from a decoded null.</summary>
    public static object? JsonDecode(string? json, out bool success)
    {
        success = JsonReader.TryRead(json, out object? value);
        return value;
    }

    /// <summary>
    /// The JSON text of a value: dictionaries, lists and other sequences, texts, bools, null and
    /// numbers. Null when the value holds something that is neither (or nests too deeply).
    /// </summary>
    public static string? JsonEncode(object? value)
    {
        return JsonWriter.Write(value);
    }
}
