using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Json;

/// <summary>How the mapper treats a field's declared type.</summary>
internal enum ValueKind
{
    String,
    Boolean,
    Integer,
    Floating,
    Char,
    Enum,
    Nullable,
    Array,
    List,
    Record,
    EngineObject,
    Unsupported,
}

/// <summary>The mapped fields of one record type: public instance fields, base class first, in declaration order.</summary>
internal sealed class FieldContract
{
    public FieldContract(Type type, FieldInfo[] fields, FieldInfo[] engineFields)
    {
        Type = type;
        Fields = fields;
        EngineFields = engineFields;
        ByName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (FieldInfo field in fields)
        {
            // A field hidden by a subclass field of the same name: the most derived one wins the name.
            ByName[field.Name] = field;
        }
        EngineByName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (FieldInfo field in engineFields)
        {
            EngineByName[field.Name] = field;
        }
    }

    public Type Type { get; }

    /// <summary>Data fields, written and read by the mapper.</summary>
    public FieldInfo[] Fields { get; }

    /// <summary>Fields holding engine objects: skipped by the mapper, filled by reference inside bundles.</summary>
    public FieldInfo[] EngineFields { get; }

    public Dictionary<string, FieldInfo> ByName { get; }

    public Dictionary<string, FieldInfo> EngineByName { get; }
}

/// <summary>A public field or settable public property that a template file names.</summary>
internal sealed class SettableMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public SettableMember(FieldInfo field)
    {
        _field = field;
        Type = field.FieldType;
    }

    public SettableMember(PropertyInfo property)
    {
        _property = property;
        Type = property.PropertyType;
    }

    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }
}

/// <summary>
/// The one field model of the engine: which members of a type the record mapper maps, which members a
/// template sets by name, and which fields a copy of a component carries. Reflection is cached per type.
/// </summary>
internal static class FieldContracts
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopyFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StructFields = new();
    private static readonly ConcurrentDictionary<(Type, string), SettableMember?> Settable = new();
    private static readonly object Gate = new();
    private static readonly HashSet<Type> RegisteredEngineTypes = [];
    private static ConcurrentDictionary<Type, FieldContract> _contracts = new();
    private static ConcurrentDictionary<Type, ValueKind> _kinds = new();

    public static void RegisterEngineType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate)
        {
            if (RegisteredEngineTypes.Add(type))
            {
                // Cached contracts may have classified fields of this type as data.
                _contracts = new ConcurrentDictionary<Type, FieldContract>();
                _kinds = new ConcurrentDictionary<Type, ValueKind>();
            }
        }
    }

    public static FieldContract Get(Type type) => _contracts.GetOrAdd(type, Build);

    /// <summary>Instance fields declared by exactly this type, public or not, that a copy carries (no delegates, no [DoNotCopy]).</summary>
    public static FieldInfo[] CopyableFieldsOf(Type type) => CopyFields.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !typeof(Delegate).IsAssignableFrom(f.FieldType) && f.GetCustomAttribute<DoNotCopyAttribute>() is null)
            .ToArray());

    /// <summary>Every instance field of a value type.</summary>
    public static FieldInfo[] FieldsOfValueType(Type type) => StructFields.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic));

    /// <summary>The public field, else the publicly settable non-indexed property, of that name; null when there is none.</summary>
    public static SettableMember? SettableMemberOf(Type type, string name) => Settable.GetOrAdd((type, name), static key =>
    {
        (Type t, string n) = key;
        if (t.GetField(n, BindingFlags.Instance | BindingFlags.Public) is { } field)
        {
            return new SettableMember(field);
        }

        PropertyInfo? prop = t.GetProperty(n, BindingFlags.Instance | BindingFlags.Public);
        return prop is not null && prop.CanWrite && prop.SetMethod?.IsPublic == true && prop.GetIndexParameters().Length == 0
            ? new SettableMember(prop)
            : null;
    });

    public static ValueKind KindOf(Type type) => _kinds.GetOrAdd(type, Classify);

    /// <summary>Element type of an array or list kind.</summary>
    public static Type ElementOf(Type type) => type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];

    public static bool IsEngineType(Type type)
    {
        lock (Gate)
        {
            for (Type? t = type; t != null; t = t.BaseType)
            {
                if (RegisteredEngineTypes.Contains(t))
                {
                    return true;
                }
            }
            foreach (Type i in type.GetInterfaces())
            {
                if (RegisteredEngineTypes.Contains(i))
                {
                    return true;
                }
            }
        }
        if (type.IsDefined(typeof(NotSerializedAttribute), inherit: true))
        {
            return true;
        }
        foreach (Type i in type.GetInterfaces())
        {
            if (i.IsDefined(typeof(NotSerializedAttribute), inherit: false))
            {
                return true;
            }
        }
        return false;
    }

    private static FieldContract Build(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var fields = new List<FieldInfo>();
        var engineFields = new List<FieldInfo>();
        foreach (Type t in chain)
        {
            FieldInfo[] declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            // Metadata order is declaration order; sort explicitly so the output never depends on reflection's whims.
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (FieldInfo field in declared)
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NotSerializedAttribute), false)
                    || field.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    continue;
                }
                ValueKind kind = KindOf(field.FieldType);
                if (kind == ValueKind.Unsupported)
                {
                    continue;
                }
                if (kind == ValueKind.EngineObject || HoldsEngineObjects(field.FieldType, kind))
                {
                    engineFields.Add(field);
                }
                else
                {
                    fields.Add(field);
                }
            }
        }
        return new FieldContract(type, [.. fields], [.. engineFields]);
    }

    private static bool HoldsEngineObjects(Type type, ValueKind kind) =>
        (kind == ValueKind.Array || kind == ValueKind.List) && KindOf(ElementOf(type)) == ValueKind.EngineObject;

    private static ValueKind Classify(Type type)
    {
        if (type == typeof(string))
        {
            return ValueKind.String;
        }
        if (type == typeof(bool))
        {
            return ValueKind.Boolean;
        }
        if (type == typeof(char))
        {
            return ValueKind.Char;
        }
        if (type.IsEnum)
        {
            return ValueKind.Enum;
        }
        if (JsonValues.IsInteger(type))
        {
            return ValueKind.Integer;
        }
        if (JsonValues.IsFloating(type))
        {
            return ValueKind.Floating;
        }
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            return Classify(underlying) is ValueKind.Record or ValueKind.Unsupported or ValueKind.EngineObject
                ? ValueKind.Unsupported
                : ValueKind.Nullable;
        }
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && IsElementSupported(type.GetElementType()!) ? ValueKind.Array : ValueKind.Unsupported;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsElementSupported(type.GetGenericArguments()[0]) ? ValueKind.List : ValueKind.Unsupported;
        }
        if (IsEngineType(type))
        {
            return ValueKind.EngineObject;
        }
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || type == typeof(object) || type.IsInterface
            || typeof(Delegate).IsAssignableFrom(type) || type.IsGenericTypeDefinition
            || typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
            || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            return ValueKind.Unsupported;
        }
        return ValueKind.Record;
    }

    private static bool IsElementSupported(Type element)
    {
        ValueKind kind = Classify(element);
        // Nested collections are not mapped (they have no field names to carry them).
        return kind is not (ValueKind.Unsupported or ValueKind.Array or ValueKind.List);
    }
}
