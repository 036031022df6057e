namespace Platform.Net;

/// <summary>Settings of HTTP GET requests.</summary>
public sealed class HttpGetSettings
{
    public static readonly HttpGetSettings Default = new();

    /// <summary>A transfer that receives nothing for this long (connecting included) ends as a transport error.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest accepted body (by default a content bundle's file limit); a larger one ends the request with an error.</summary>
    public long MaxBodyBytes { get; init; } = Content.BundleLimits.Default.MaxFileBytes;
}
