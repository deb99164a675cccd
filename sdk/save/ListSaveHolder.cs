namespace VMCore.SaveData;

/// <summary>The stored form of a list value: a JSON object whose one member "savedList" is the array.</summary>
public static class ListSaveHolder
{
    public const string SAVED_LIST = "savedList";

    internal static string Encode<T>(List<T> list)
    {
        var items = new List<object?>(list.Count);
        foreach (T item in list)
            items.Add(SaveValueConverter.ToJsonValue(item));
        return JsonSerializer.JsonEncode(new Dictionary<string, object?> { [SAVED_LIST] = items })!;
    }
}

/// <summary>The stored form of a dictionary value: a JSON object with parallel arrays "key" and "value".</summary>
public static class TemplateDictionary
{
    public const string KEY = "key";
    public const string VALUE = "value";

    internal static string Encode<K, V>(Dictionary<K, V> dictionary) where K : notnull
    {
        var keys = new List<object?>(dictionary.Count);
        var values = new List<object?>(dictionary.Count);
        foreach (var (key, value) in dictionary)
        {
            keys.Add(SaveValueConverter.ToJsonValue(key));
            values.Add(SaveValueConverter.ToJsonValue(value));
        }
        return JsonSerializer.JsonEncode(new Dictionary<string, object?> { [KEY] = keys, [VALUE] = values })!;
    }
}

/// <summary>
/// The element types a stored list or dictionary may hold, and how each comes back from the JSON reader's
/// typing of numbers. Doubles are left out on purpose: the reader gives them back as 32-bit floats.
/// </summary>
internal static class SaveValueConverter
{
    internal static object? ToJsonValue<T>(T value)
    {
        CheckSupported(typeof(T));
        return value;
    }

    internal static bool TryConvert<T>(object? value, out T result)
    {
        CheckSupported(typeof(T));
        object? converted = Convert(typeof(T), value, out bool ok);
        result = ok ? (T)converted! : default!;
        return ok;
    }

    private static object? Convert(Type type, object? value, out bool ok)
    {
        ok = true;
        if (type == typeof(string) && value is string or null)
            return value;
        if (type == typeof(int))
        {
            switch (value)
            {
                case int: return value;
                case long number and >= int.MinValue and <= int.MaxValue: return (int)number;
            }
        }
        if (type == typeof(bool) && value is bool)
            return value;
        if (type == typeof(long))
        {
            switch (value)
            {
                case long: return value;
                case int number: return (long)number;
            }
        }
        if (type == typeof(float))
        {
            switch (value)
            {
                case float: return value;
                case int number: return (float)number;
                case long number: return (float)number;
            }
        }
        ok = false;
        return null;
    }

    private static void CheckSupported(Type type)
    {
        if (type != typeof(int) && type != typeof(long) && type != typeof(float) && type != typeof(bool) && type != typeof(string))
            throw new NotSupportedException($"save data cannot keep lists or dictionaries of {type.Name}");
    }
}
