/*
 * Turns a parsed JSON tree into objects by reflection. Create builds a new object and Overwrite
 * fills an existing one; both run through Convert, which picks a reader by the ValueKind that
 * FieldContracts gives the declared type. ReadRecord closes the loop: it makes an instance and
 * hands it to Overwrite, which calls Convert for each mapped member, so nesting in the JSON
 * becomes recursion here. A path such as "$.items[2].name" grows along the way and ends up in
 * error messages. The reader keeps no state between calls except its options.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Platform.Json;

/// <summary>Resolves a "$type" name to a concrete type; null when the name is not registered.</summary>
internal delegate Type? TypeNameResolver(string name);

/// <summary>Resolves a "{"$ref":"name"}" to an object assignable to the requested type; throws when it cannot.</summary>
internal delegate object? ReferenceResolver(string name, Type requested, string path);

/// <summary>Options of one read: the plain mapper uses none; bundle assets add types and references.</summary>
internal sealed class ReadOptions
{
    /// <summary>
    /// Shared by callers that need no extras. With these defaults a null member leaves its field
    /// alone, "$type" is ignored as an unknown member, and engine-object fields are skipped.
    /// </summary>
    public static readonly ReadOptions Plain = new();

    /// <summary>A JSON null replaces the field's value instead of leaving it unchanged.</summary>
    public bool NullOverwrites { get; init; }

    /// <summary>When set, "$type" members choose the concrete record type.</summary>
    public TypeNameResolver? Types { get; init; }

    /// <summary>When set, "{"$ref":...}" objects are resolved and engine-object fields are filled.</summary>
    public ReferenceResolver? References { get; init; }
}

/// <summary>
/// Maps a parsed JSON tree onto public fields. Member names match ordinally (Newtonsoft's own reader
/// would also fill a field from a member that differs only in letter case). Overwriting converts
/// every named member first and assigns only when all of them converted, so a bad text changes nothing.
/// </summary>
internal sealed class JsonFieldReader
{
    private const string TypeMember = "$type";
    private const string RefMember = "$ref";
    private readonly ReadOptions _options;

    public JsonFieldReader(ReadOptions options)
    {
        _options = options;
    }

    /// <summary>
    /// Returns a non-null instance or throws. A JSON null gives a freshly constructed object with
    /// its constructor's defaults.
    /// </summary>
    public object Create(JToken token, Type type)
    {
        if (token.Type == JTokenType.Null)
        {
            return NewInstance(type, "$");
        }
        // At the top level an engine-object type (an asset object) is mapped by its own fields;
        // only fields that refer to engine objects are left out.
        ValueKind kind = FieldContracts.KindOf(type);
        object? value = Convert(token, type, kind == ValueKind.EngineObject ? ValueKind.Record : kind, "$");
        // Convert can still give null here when the whole document is a "$ref" object and the
        // resolver returns null; a new instance takes its place.
        return value ?? NewInstance(type, "$");
    }

    /// <summary>
    /// Updates only the fields that the JSON names; the others keep their values. A null token
    /// changes nothing, even when NullOverwrites is set. For a struct, target must be the box the
    /// caller goes on using, because the fields are set inside that box.
    /// </summary>
    public void Overwrite(JToken token, object target, string path)
    {
        if (token.Type == JTokenType.Null)
        {
            return;
        }
        if (token is not JObject obj)
        {
            throw Error(path, "expected an object", token);
        }
        // The runtime type decides the fields, so an instance chosen through "$type" also gets the
        // fields its subclass adds.
        FieldContract contract = FieldContracts.Get(target.GetType());
        // Holds converted values until the loop ends. For {"a":1,"b":"x"} with two int fields, the
        // error at "$.b" is thrown while "a" still has its old value.
        var changes = new List<(FieldInfo Field, object? Value)>();
        foreach (JProperty member in obj.Properties())
        {
            // Engine-object fields take part only when references can be resolved (inside bundles).
            if (!contract.ByName.TryGetValue(member.Name, out FieldInfo? field)
                && (_options.References == null || !contract.EngineByName.TryGetValue(member.Name, out field)))
            {
                // Unknown members are skipped without an error. "$type" also passes through here,
                // since ReadRecord hands over the same JSON object it read the type from.
                continue;
            }
            if (member.Value.Type == JTokenType.Null)
            {
                // Null can be stored only in a reference or Nullable field. An int field keeps its
                // value whatever the option says.
                if (_options.NullOverwrites && (!field.FieldType.IsValueType || Nullable.GetUnderlyingType(field.FieldType) != null))
                {
                    changes.Add((field, null));
                }
                continue;
            }
            string memberPath = path + "." + member.Name;
            changes.Add((field, Convert(member.Value, field.FieldType, FieldContracts.KindOf(field.FieldType), memberPath)));
        }
        foreach ((FieldInfo field, object? value) in changes)
        {
            field.SetValue(target, value);
        }
    }

    /// <summary>
    /// Gives a boxed value ready for FieldInfo.SetValue or a collection slot. The kind is passed
    /// separately from the type so that Create can read an engine-object type as a record.
    /// </summary>
    private object? Convert(JToken token, Type type, ValueKind kind, string path)
    {
        if (token.Type == JTokenType.Null)
        {
            // Reached for null array elements, as Create and Overwrite handle their own nulls
            // first. [1,null,3] read as List<int> gives 1, 0, 3; a null box could not be added to
            // that list.
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        }
        switch (kind)
        {
            case ValueKind.String:
                // Numbers and booleans are accepted as text in the invariant culture: 1.5 becomes
                // "1.5" under any locale, and true becomes "True".
                return token.Type switch
                {
                    JTokenType.String => (string)token!,
                    JTokenType.Integer or JTokenType.Float or JTokenType.Boolean =>
                        System.Convert.ToString(((JValue)token).Value, CultureInfo.InvariantCulture),
                    _ => throw Error(path, "expected a string", token),
                };
            case ValueKind.Boolean:
                return ReadBoolean(token, path);
            case ValueKind.Char:
                // A one-character string is the character itself, so "7" gives '7', while the
                // number 65 gives 'A'. Longer strings fall through to the integer reader.
                if (token.Type == JTokenType.String && ((string)token!).Length == 1)
                {
                    return ((string)token!)[0];
                }
                // Written as its code unit: a number.
                return (char)(ushort)ReadInteger(token, typeof(ushort), path);
            case ValueKind.Integer:
                return ReadInteger(token, type, path);
            case ValueKind.Floating:
                return ReadFloating(token, type, path);
            case ValueKind.Enum:
                // Enums are read by number: 1 for a TouchPhase gives Moved. Enum.ToObject does not
                // check that the number has a named member, so 99 is stored as it is.
                return Enum.ToObject(type, ReadInteger(token, Enum.GetUnderlyingType(type), path));
            case ValueKind.Nullable:
                Type underlying = Nullable.GetUnderlyingType(type)!;
                // The boxed underlying value is enough, because reflection wraps it when it sets a
                // Nullable field.
                return Convert(token, underlying, FieldContracts.KindOf(underlying), path);
            case ValueKind.Array:
            case ValueKind.List:
                return ReadSequence(token, type, kind, path);
            case ValueKind.Record:
                return ReadRecord(token, type, path);
            case ValueKind.EngineObject:
                return ReadReference(token, type, path);
            default:
                throw Error(path, "cannot map a value of type " + type.Name, token);
        }
    }

    private IList ReadSequence(JToken token, Type type, ValueKind kind, string path)
    {
        if (token is not JArray array)
        {
            throw Error(path, "expected an array", token);
        }
        Type element = FieldContracts.ElementOf(type);
        ValueKind elementKind = FieldContracts.KindOf(element);
        // An array gets its final length at once and is filled by index. For a list the count is
        // only a capacity and it starts empty, so its items must be added.
        IList result = kind == ValueKind.Array
            ? Array.CreateInstance(element, array.Count)
            : (IList)Activator.CreateInstance(type, array.Count)!;
        for (int i = 0; i < array.Count; i++)
        {
            object? item = Convert(array[i], element, elementKind, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            if (kind == ValueKind.Array)
            {
                result[i] = item;
            }
            else
            {
                result.Add(item);
            }
        }
        return result;
    }

    private object? ReadRecord(JToken token, Type type, string path)
    {
        if (token is not JObject obj)
        {
            throw Error(path, "expected an object", token);
        }
        // Tested before "$type" and before any instance is made, so a reference yields the
        // resolver's object itself. That object must fit the requested type, as no check follows
        // here.
        if (_options.References != null && IsReference(obj, out string? name))
        {
            return _options.References(name, type, path);
        }
        Type concrete = type;
        if (_options.Types != null && obj.TryGetValue(TypeMember, StringComparison.Ordinal, out JToken? typeToken))
        {
            if (typeToken.Type != JTokenType.String)
            {
                throw Error(path, "\"$type\" must be a string", typeToken);
            }
            string typeName = (string)typeToken!;
            concrete = _options.Types(typeName)
                ?? throw new JsonMappingException($"{path}: type \"{typeName}\" is not registered.");
            // Checked before construction, so a registered but unrelated type fails with its path
            // instead of failing later when the field is set.
            if (!type.IsAssignableFrom(concrete))
            {
                throw new JsonMappingException($"{path}: type \"{typeName}\" is not a {type.Name}.");
            }
        }
        // A nested record is built new, not merged into the object the field held; members absent
        // from the JSON get constructor defaults.
        object instance = NewInstance(concrete, path);
        Overwrite(obj, instance, path);
        return instance;
    }

    private object? ReadReference(JToken token, Type type, string path)
    {
        if (token is JObject obj && IsReference(obj, out string? name) && _options.References != null)
        {
            return _options.References(name, type, path);
        }
        throw Error(path, "expected {\"$ref\":\"assetName\"}", token);
    }

    /// <summary>
    /// Only an object whose single member is a string "$ref" counts. {"$ref":"a","x":1} is read as
    /// an ordinary record, or rejected where an engine object is expected.
    /// </summary>
    private static bool IsReference(JObject obj, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? name)
    {
        name = null;
        if (obj.Count == 1 && obj.TryGetValue(RefMember, StringComparison.Ordinal, out JToken? value) && value.Type == JTokenType.String)
        {
            name = (string)value!;
            return true;
        }
        return false;
    }

    private static object NewInstance(Type type, string path)
    {
        if (type.IsAbstract || type.IsInterface)
        {
            throw new JsonMappingException($"{path}: cannot create an instance of abstract type {type.Name}.");
        }
        try
        {
            // Non-public parameterless constructors are accepted too. Reflection's own exceptions
            // are rethrown below as JsonMappingException, so the message names the path.
            return Activator.CreateInstance(type, nonPublic: true)
                ?? throw new JsonMappingException($"{path}: cannot create {type.Name}.");
        }
        catch (MissingMethodException e)
        {
            throw new JsonMappingException($"{path}: {type.Name} has no parameterless constructor.", e);
        }
        catch (TargetInvocationException e)
        {
            throw new JsonMappingException($"{path}: the constructor of {type.Name} failed: {e.InnerException?.Message}", e);
        }
    }

    private static bool ReadBoolean(JToken token, string path) =>
        JsonValues.TryBoolean(token, lenient: true, out bool value) ? value : throw Error(path, "expected true or false", token);

    /// <summary>An integer from a JSON number with no fraction or a decimal text, range-checked for the target type.</summary>
    private static object ReadInteger(JToken token, Type type, string path) =>
        JsonValues.ToInteger(token, type, lenient: true, out object? value) switch
        {
            ValueFault.None => value!,
            ValueFault.OutOfRange => throw Error(path, "integer out of range for " + type.Name, token),
            _ => throw Error(path, "expected an integer", token),
        };

    private static object ReadFloating(JToken token, Type type, string path) =>
        JsonValues.ToFloating(token, type, lenient: true, out object? value) switch
        {
            ValueFault.None => value!,
            ValueFault.OutOfRange => throw Error(path, "number out of range for " + type.Name, token),
            _ => throw Error(path, "expected a number", token),
        };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" inside
    /// switch expressions.
    /// </summary>
    private static JsonMappingException Error(string path, string expected, JToken token)
    {
        return new JsonMappingException($"{path}: {expected}, got {token.Type} {JsonValues.Short(token, "...")}.");
    }
}
