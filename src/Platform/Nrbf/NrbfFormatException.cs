namespace Platform.Nrbf;

/// <summary>A stream that is not an acceptable record file: malformed, truncated, or of unexpected shape.</summary>
public sealed class NrbfFormatException : Exception
{
    public NrbfFormatException(string message) : base(message)
    {
    }

    public NrbfFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
