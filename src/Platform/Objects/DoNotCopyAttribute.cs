namespace Platform;

/// <summary>
/// A component field that instantiation leaves at the copy's own initial value
/// (caches, runtime handles). Delegate fields are never copied either.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DoNotCopyAttribute : Attribute
{
}
