namespace Platform.Content;

/// <summary>Bounds on a bundle accepted from the cache (bundles come from the network).</summary>
public sealed class BundleLimits
{
    public static readonly BundleLimits Default = new();

    public long MaxFileBytes { get; init; } = 256L * 1024 * 1024;

    public int MaxEntries { get; init; } = 4096;

    public long MaxEntryBytes { get; init; } = 64L * 1024 * 1024;

    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;

    public int MaxNameLength { get; init; } = 260;
}
