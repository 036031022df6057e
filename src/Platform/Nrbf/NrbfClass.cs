using System.Collections.ObjectModel;
using System.Globalization;

namespace Platform.Nrbf;

/// <summary>
/// A read-only class record: its full type name and its members by name. Member values are
/// <see cref="int"/> (or another primitive), <see cref="string"/>, <see cref="byte"/>[], <see cref="char"/>[],
/// <see cref="NrbfClass"/>, a read-only list of <see cref="NrbfClass"/> (a generic list record), or null.
/// </summary>
public sealed class NrbfClass
{
    private readonly Dictionary<string, object?> _members;

    internal NrbfClass(string typeName, IReadOnlyList<string> memberNames, Dictionary<string, object?> members)
    {
        TypeName = typeName;
        MemberNames = memberNames;
        _members = members;
    }

    public string TypeName { get; }

    public IReadOnlyList<string> MemberNames { get; }

    public bool HasMember(string name) => _members.ContainsKey(name);

    /// <summary>The member's value as read; throws when there is no such member.</summary>
    public object? GetValue(string name) =>
        _members.TryGetValue(name, out object? value)
            ? value
            : throw new NrbfFormatException($"{TypeName} has no member '{name}'.");

    public int GetInt32(string name) => Get<int>(name, "an Int32");

    /// <summary>A String member; null when the stream holds a null there.</summary>
    public string? GetString(string name) => GetOrNull<string>(name, "a String");

    public NrbfClass? GetClass(string name) => GetOrNull<NrbfClass>(name, "a class record");

    public byte[] GetBytes(string name) => Get<byte[]>(name, "a Byte array");

    /// <summary>A Byte array with at least <paramref name="minimumLength"/> elements.</summary>
    public byte[] GetBytes(string name, int minimumLength) => CheckLength(GetBytes(name), name, minimumLength);

    public char[] GetChars(string name) => Get<char[]>(name, "a Char array");

    /// <summary>A Char array with at least <paramref name="minimumLength"/> elements.</summary>
    public char[] GetChars(string name, int minimumLength) => CheckLength(GetChars(name), name, minimumLength);

    /// <summary>The elements (the first <c>_size</c> entries) of a generic list member.</summary>
    public IReadOnlyList<NrbfClass> GetList(string name) => Get<ReadOnlyCollection<NrbfClass>>(name, "a generic list");

    private T Get<T>(string name, string expected)
    {
        object? value = GetValue(name);
        return value is T typed
            ? typed
            : throw new NrbfFormatException($"{TypeName}.{name} is {Describe(value)}, expected {expected}.");
    }

    private T? GetOrNull<T>(string name, string expected) where T : class
    {
        object? value = GetValue(name);
        return value is null or T
            ? (T?)value
            : throw new NrbfFormatException($"{TypeName}.{name} is {Describe(value)}, expected {expected}.");
    }

    private T[] CheckLength<T>(T[] array, string name, int minimumLength) =>
        array.Length >= minimumLength
            ? array
            : throw new NrbfFormatException(string.Create(CultureInfo.InvariantCulture,
                $"{TypeName}.{name} holds {array.Length} elements, at least {minimumLength} are needed."));

    private static string Describe(object? value) => value switch
    {
        null => "null",
        NrbfClass c => "a " + c.TypeName + " record",
        _ => "a " + value.GetType().Name,
    };
}
