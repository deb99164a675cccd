using System.Collections;
using System.Globalization;
using System.Reflection;

namespace VMServer.Requests;

/// <summary>
/// How one mapped type takes JSON values and gives its JSON form: a server object, an array, a dictionary
/// with text keys, or a scalar. Worked out once per mapping so parsing does no type analysis.
/// </summary>
internal sealed class FieldShape
{
    public enum Kinds
    {
        SCALAR,
        SERVER_OBJECT,
        ARRAY,
        DICTIONARY,
    }

    // long.MaxValue rounds up to this as a double, so "> max" alone would let it through
    private const double TWO_TO_THE_63 = 9223372036854775808.0;

    private static readonly MethodInfo s_dictionaryAccessOpen =
        typeof(FieldShape).GetMethod(nameof(CreateDictionaryAccess), BindingFlags.NonPublic | BindingFlags.Static)!;

    private Func<object>? m_createDictionary;
    private Func<object, string, object?>? m_getMember;
    private Action<object, string, object?>? m_setMember;
    private Func<object, IEnumerable<KeyValuePair<string, object?>>>? m_members;

    private FieldShape(Type type, Kinds kind, FieldShape? inner)
    {
        Type = type;
        Kind = kind;
        Inner = inner;
    }

    public Type Type { get; }

    public Kinds Kind { get; }

    /// <summary>The element shape of an array, the value shape of a dictionary.</summary>
    public FieldShape? Inner { get; }

    /// <summary>
    /// The shape of a mapped type. A server object class met here (directly or as an element or value
    /// type) gets one instance created, so that its own mapping is declared too.
    /// </summary>
    public static FieldShape For(Type type)
    {
        if (typeof(ServerObjectBase).IsAssignableFrom(type))
        {
            if (!type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
            {
                Activator.CreateInstance(type);
            }
            return new FieldShape(type, Kinds.SERVER_OBJECT, null);
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return new FieldShape(type, Kinds.ARRAY, For(type.GetElementType()!));
        }
        Type? valueType = DictionaryValueType(type);
        if (valueType != null)
        {
            var shape = new FieldShape(type, Kinds.DICTIONARY, For(valueType));
            s_dictionaryAccessOpen.MakeGenericMethod(valueType).Invoke(null, [shape]);
            return shape;
        }
        return new FieldShape(type, Kinds.SCALAR, null);
    }

    /// <summary>
    /// Converts a JSON value for a field of this shape. False leaves the field as it is. The existing
    /// value is filled in place where that is the rule (dictionaries and server objects).
    /// </summary>
    public bool TryConvert(object? value, object? existing, bool initEmptyArrays, out object? result)
    {
        result = null;
        if (value == null)
        {
            return false;
        }
        switch (Kind)
        {
            case Kinds.SERVER_OBJECT:
                return TryConvertServerObject(value, existing as ServerObjectBase, out result);
            case Kinds.ARRAY:
                return TryConvertArray(value, initEmptyArrays, out result);
            case Kinds.DICTIONARY:
                return TryConvertDictionary(value, existing, initEmptyArrays, out result);
            default:
                return TryConvertScalar(value, Type, out result);
        }
    }

    /// <summary>The JSON form of a field value of this shape.</summary>
    public object? ToJson(object? value, bool onlyUploadable)
    {
        switch (Kind)
        {
            case Kinds.SERVER_OBJECT:
                return value is ServerObjectBase serverObject ? serverObject.GenerateHashTable(onlyUploadable) : new Dictionary<string, object?>();
            case Kinds.ARRAY:
                if (value is not Array array)
                {
                    return null;
                }
                var list = new List<object?>(array.Length);
                foreach (object? element in array)
                {
                    list.Add(ElementToJson(Inner!, element, onlyUploadable));
                }
                return list;
            case Kinds.DICTIONARY:
                if (value == null)
                {
                    return null;
                }
                var table = new Dictionary<string, object?>();
                foreach (KeyValuePair<string, object?> member in m_members!(value))
                {
                    table[member.Key] = ElementToJson(Inner!, member.Value, onlyUploadable);
                }
                return table;
            default:
                return value;
        }
    }

    // Inside arrays and dictionaries a missing server object stays null rather than becoming an empty table.
    private static object? ElementToJson(FieldShape shape, object? value, bool onlyUploadable)
    {
        return value == null && shape.Kind == Kinds.SERVER_OBJECT ? null : shape.ToJson(value, onlyUploadable);
    }

    private bool TryConvertServerObject(object value, ServerObjectBase? existing, out object? result)
    {
        result = null;
        ServerObjectBase? target = existing ?? CreateServerObject();
        if (target == null)
        {
            return false;
        }
        target.ParseResponse(value as Dictionary<string, object?> ?? new Dictionary<string, object?>(), true);
        result = target;
        return true;
    }

    private ServerObjectBase? CreateServerObject()
    {
        if (Type.IsAbstract || Type.GetConstructor(Type.EmptyTypes) == null)
        {
            return null;
        }
        return (ServerObjectBase)Activator.CreateInstance(Type)!;
    }

    private bool TryConvertArray(object value, bool initEmptyArrays, out object? result)
    {
        result = null;
        if (value is not IList list || (list.Count == 0 && !initEmptyArrays))
        {
            return false;
        }
        FieldShape element = Inner!;
        Array array = Array.CreateInstance(element.Type, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            object? item = list[i];
            if (element.Kind == Kinds.SERVER_OBJECT)
            {
                // one fresh object per element; an element that is not a table gives an object with its defaults
                if (element.TryConvertServerObject(item ?? new Dictionary<string, object?>(), null, out object? created))
                {
                    array.SetValue(created, i);
                }
            }
            else if (element.TryConvert(item, null, initEmptyArrays, out object? converted))
            {
                array.SetValue(converted, i);
            }
        }
        result = array;
        return true;
    }

    private bool TryConvertDictionary(object value, object? existing, bool initEmptyArrays, out object? result)
    {
        result = null;
        if (value is not Dictionary<string, object?> table)
        {
            return false;
        }
        object dictionary = existing ?? m_createDictionary!();
        FieldShape member = Inner!;
        foreach (KeyValuePair<string, object?> pair in table)
        {
            object? current = member.Kind is Kinds.SERVER_OBJECT or Kinds.DICTIONARY ? m_getMember!(dictionary, pair.Key) : null;
            if (member.TryConvert(pair.Value, current, initEmptyArrays, out object? converted))
            {
                m_setMember!(dictionary, pair.Key, converted);
            }
        }
        result = dictionary;
        return true;
    }

    /// <summary>
    /// Same type: copied. int, long and float take each other (a float rounds to the nearest integer,
    /// halves to even) and texts that parse as numbers; a text takes a number. A value out of the
    /// field's range, and anything else (a number into a bool, say), is refused.
    /// </summary>
    internal static bool TryConvertScalar(object value, Type type, out object? result)
    {
        result = null;
        if (type.IsInstanceOfType(value))
        {
            result = value;
            return true;
        }
        if (type == typeof(int))
        {
            if (TryGetInteger(value, int.MinValue, int.MaxValue, out long integer))
            {
                result = (int)integer;
                return true;
            }
            if (value is string text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
            {
                result = parsed;
                return true;
            }
            return false;
        }
        if (type == typeof(long))
        {
            if (TryGetInteger(value, long.MinValue, long.MaxValue, out long integer))
            {
                result = integer;
                return true;
            }
            if (value is string text && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed))
            {
                result = parsed;
                return true;
            }
            return false;
        }
        if (type == typeof(float))
        {
            switch (value)
            {
                case int i:
                    result = (float)i;
                    return true;
                case long l:
                    result = (float)l;
                    return true;
                case string text when float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float parsed)
                                      && float.IsFinite(parsed):
                    result = parsed;
                    return true;
                default:
                    return false;
            }
        }
        if (type == typeof(string))
        {
            switch (value)
            {
                case int or long or float or double:
                    result = ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture);
                    return true;
                default:
                    return false;
            }
        }
        return false;
    }

    private static bool TryGetInteger(object value, long min, long max, out long integer)
    {
        switch (value)
        {
            case int i:
                integer = i;
                return integer >= min && integer <= max;
            case long l:
                integer = l;
                return integer >= min && integer <= max;
            case float f:
                // a float past the range (or not finite) has no integer to give
                double rounded = Math.Round((double)f, MidpointRounding.ToEven);
                if (!double.IsFinite(rounded) || rounded < min || rounded > max || rounded >= TWO_TO_THE_63)
                {
                    integer = 0;
                    return false;
                }
                integer = (long)rounded;
                return true;
            default:
                integer = 0;
                return false;
        }
    }

    private static Type? DictionaryValueType(Type type)
    {
        if (type.IsInterface && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IDictionary<,>)
            && type.GetGenericArguments()[0] == typeof(string))
        {
            return type.GetGenericArguments()[1];
        }
        foreach (Type face in type.GetInterfaces())
        {
            if (face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IDictionary<,>) && face.GetGenericArguments()[0] == typeof(string))
            {
                return face.GetGenericArguments()[1];
            }
        }
        return null;
    }

    // Typed access to an IDictionary<string, V>, bound once per mapped dictionary type.
    private static void CreateDictionaryAccess<TValue>(FieldShape shape)
    {
        Type type = shape.Type;
        if (type.IsInterface)
        {
            shape.m_createDictionary = () => new Dictionary<string, TValue>();
        }
        else if (!type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
        {
            shape.m_createDictionary = () => Activator.CreateInstance(type)!;
        }
        else
        {
            throw new ArgumentException($"A dictionary field of type {type} cannot be created when it is null.");
        }
        shape.m_getMember = (dictionary, key) => ((IDictionary<string, TValue>)dictionary).TryGetValue(key, out TValue? value) ? value : null;
        shape.m_setMember = (dictionary, key, value) => ((IDictionary<string, TValue>)dictionary)[key] = (TValue)value!;
        shape.m_members = dictionary => ((IDictionary<string, TValue>)dictionary).Select(pair => new KeyValuePair<string, object?>(pair.Key, pair.Value));
    }
}
