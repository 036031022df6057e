namespace Platform.Content;

/// <summary>A bundle file or asset that is refused: malformed, oversized, tampered or of unknown content.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message)
    {
    }

    public BundleFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
