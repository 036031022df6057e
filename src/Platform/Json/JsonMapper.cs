namespace Platform.Json;

/// <summary>
/// Maps objects to and from JSON by their public instance fields: base class first, in declaration
/// order, enums as integers, no white space, invariant culture. Engine objects (types marked
/// <see cref="NotSerializedAttribute"/> or registered with <see cref="RegisterNonSerializedType"/>),
/// private, static and read-only fields are never written or read. An engine object given directly
/// (an asset object such as the account) is itself mapped by its public fields.
/// </summary>
public static class JsonMapper
{
    /// <summary>Declares an engine-object type (and its subclasses) as never mapped.</summary>
    public static void RegisterNonSerializedType(Type type) => FieldContracts.RegisterEngineType(type);

    /// <summary>Compact JSON of the value's public fields. Null strings are written as "", null lists as [].</summary>
    public static string ToJson(object? value) => JsonFieldWriter.Write(value);

    /// <summary>A new object from JSON: absent members keep constructor defaults, unknown members are ignored.</summary>
    public static T FromJson<T>(string text) => (T)FromJson(text, typeof(T));

    public static object FromJson(string text, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return new JsonFieldReader(ReadOptions.Plain).Create(JsonParsing.Parse(text), type);
    }

    /// <summary>A new object from a node of a parsed document.</summary>
    public static T FromJson<T>(JsonDocumentNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return (T)new JsonFieldReader(ReadOptions.Plain).Create(node.Token, typeof(T));
    }

    /// <summary>
    /// Overwrites the public fields that the JSON object names; everything else keeps its value. A list or
    /// array member replaces the whole list, a nested record member a whole new record. A JSON null leaves
    /// the field as it is unless <paramref name="nullOverwrites"/>. A text that does not fit changes nothing.
    /// </summary>
    public static void Overwrite(string text, object target, bool nullOverwrites = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        Reader(nullOverwrites).Overwrite(JsonParsing.Parse(text), target, "$");
    }

    /// <summary>As <see cref="Overwrite(string, object, bool)"/>, from an object node of a parsed document.</summary>
    public static void Overwrite(JsonDocumentNode node, object target, bool nullOverwrites = false)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(target);
        Reader(nullOverwrites).Overwrite(node.Token, target, "$");
    }

    private static JsonFieldReader Reader(bool nullOverwrites) =>
        new(nullOverwrites ? new ReadOptions { NullOverwrites = true } : ReadOptions.Plain);
}
