namespace VMCore;

/// <summary>
/// The codec of save data, analytics and localisation; it reads exactly as <see cref="JSON"/> does.
/// </summary>
public static class JsonSerializer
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

    /// <summary>The JSON text of a value, or null when it cannot be written (see <see cref="JSON.JsonEncode"/>).</summary>
    public static string? JsonEncode(object? value)
    {
        return JsonWriter.Write(value);
    }
}
