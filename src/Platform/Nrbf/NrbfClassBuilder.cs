namespace Platform.Nrbf;

/// <summary>
/// A class record to be written by <see cref="NrbfWriter"/>. Members are written in the order they are
/// added. Adding the same builder (or the same array) twice writes one record and a reference to it.
/// </summary>
public sealed class NrbfClassBuilder
{
    internal readonly List<(string Name, object? Value)> Members = [];

    public NrbfClassBuilder(string typeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        TypeName = typeName;
    }

    public string TypeName { get; }

    public NrbfClassBuilder Int32(string name, int value) => Add(name, value);

    public NrbfClassBuilder String(string name, string? value) => Add(name, value ?? (object)NrbfNullString.Instance);

    public NrbfClassBuilder Bytes(string name, byte[] value) => Add(name, value ?? throw new ArgumentNullException(nameof(value)));

    public NrbfClassBuilder Chars(string name, char[] value) => Add(name, value ?? throw new ArgumentNullException(nameof(value)));

    public NrbfClassBuilder Class(string name, NrbfClassBuilder value) => Add(name, value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>A null in a member typed as the class <paramref name="typeName"/>.</summary>
    public NrbfClassBuilder NullClass(string name, string typeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        return Add(name, new NrbfNullClass(typeName));
    }

    /// <summary>
    /// A generic list of class records of <paramref name="elementTypeName"/>. The list's backing array gets
    /// <paramref name="capacity"/> slots (at least the element count); the unused ones are written as nulls.
    /// </summary>
    public NrbfClassBuilder List(string name, string elementTypeName, IReadOnlyList<NrbfClassBuilder> items, int capacity = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(elementTypeName);
        ArgumentNullException.ThrowIfNull(items);
        return Add(name, new NrbfListValue(elementTypeName, [.. items], Math.Max(capacity, items.Count)));
    }

    private NrbfClassBuilder Add(string name, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach ((string existing, _) in Members)
        {
            if (string.Equals(existing, name, StringComparison.Ordinal))
            {
                throw new ArgumentException($"Member '{name}' is already added.", nameof(name));
            }
        }
        Members.Add((name, value));
        return this;
    }
}

internal sealed record NrbfListValue(string ElementTypeName, NrbfClassBuilder[] Items, int Capacity);

internal sealed record NrbfNullClass(string TypeName);

internal sealed class NrbfNullString
{
    public static readonly NrbfNullString Instance = new();
}
