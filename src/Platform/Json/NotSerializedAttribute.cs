namespace Platform.Json;

/// <summary>
/// Marks an engine-object type (sprite, template, bundle, scene object...) or a single field that
/// the JSON mapper must never write or read. On a type it also covers its subclasses and, on an
/// interface, every implementing type.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Field,
    Inherited = true, AllowMultiple = false)]
public sealed class NotSerializedAttribute : Attribute
{
}
