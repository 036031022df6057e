namespace Platform.Templates;

/// <summary>
/// Bounds on what one template or scene file may build. Files arrive inside downloaded bundles, and
/// nested repeats of shared sub-trees multiply: past a bound the file is rejected whole.
/// </summary>
public sealed class TemplateLimits
{
    public static readonly TemplateLimits Default = new();

    /// <summary>Objects one file may produce, counting every copy of every shared sub-tree.</summary>
    public int MaxObjects { get; init; } = 50_000;

    /// <summary>Levels of children below a root, counting those that shared sub-trees bring in.</summary>
    public int MaxDepth { get; init; } = 64;

    /// <summary>Copies one "repeat" may ask for.</summary>
    public int MaxRepeat { get; init; } = 1000;
}
