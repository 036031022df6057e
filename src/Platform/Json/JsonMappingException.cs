namespace Platform.Json;

/// <summary>A JSON text that is malformed or does not fit the target's fields.</summary>
public sealed class JsonMappingException : Exception
{
    public JsonMappingException(string message) : base(message)
    {
    }

    public JsonMappingException(string message, Exception inner) : base(message, inner)
    {
    }
}
