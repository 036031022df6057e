using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.Json;

/// <summary>
/// A read-only node of a parsed JSON document. Member lookup gives null for a missing member, so
/// callers treat "missing" and "holds null" alike through <see cref="IsNullOrMissing"/>.
/// </summary>
public sealed class JsonDocumentNode
{
    private readonly JToken _token;

    private JsonDocumentNode(JToken token)
    {
        _token = token;
    }

    internal JToken Token => _token;

    internal static JsonDocumentNode FromToken(JToken token) => new(token);

    /// <summary>Parses a JSON text; throws <see cref="JsonMappingException"/> when it is malformed.</summary>
    public static JsonDocumentNode Parse(string text) => new(JsonParsing.Parse(text));

    /// <summary>Parses a JSON text; false (with the reason) when it is malformed.</summary>
    public static bool TryParse(string text, out JsonDocumentNode? node, out string? error)
    {
        try
        {
            node = Parse(text);
            error = null;
            return true;
        }
        catch (JsonMappingException e)
        {
            node = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>True for a missing node (null reference) or a JSON null.</summary>
    public static bool IsNullOrMissing(JsonDocumentNode? node) => node is null || node.IsNull;

    public bool IsObject => _token.Type == JTokenType.Object;

    public bool IsArray => _token.Type == JTokenType.Array;

    public bool IsNull => _token.Type == JTokenType.Null;

    public bool IsString => _token.Type == JTokenType.String;

    public bool IsNumber => _token.Type is JTokenType.Integer or JTokenType.Float;

    public bool IsBoolean => _token.Type == JTokenType.Boolean;

    /// <summary>The member of an object; null when this is not an object or has no such member (ordinal name).</summary>
    public JsonDocumentNode? this[string name]
    {
        get
        {
            if (_token is JObject obj && obj.TryGetValue(name, StringComparison.Ordinal, out JToken? value))
            {
                return new JsonDocumentNode(value);
            }
            return null;
        }
    }

    /// <summary>An element of an array; null when this is not an array or the index is outside it.</summary>
    public JsonDocumentNode? this[int index]
    {
        get
        {
            if (_token is JArray array && index >= 0 && index < array.Count)
            {
                return new JsonDocumentNode(array[index]);
            }
            return null;
        }
    }

    /// <summary>Elements of an array, members of an object; 0 otherwise.</summary>
    public int Count => _token switch
    {
        JArray array => array.Count,
        JObject obj => obj.Count,
        _ => 0,
    };

    /// <summary>True when the member exists and does not hold null.</summary>
    public bool HasValue(string name) => !IsNullOrMissing(this[name]);

    public IEnumerable<JsonDocumentNode> Elements()
    {
        if (_token is JArray array)
        {
            foreach (JToken item in array)
            {
                yield return new JsonDocumentNode(item);
            }
        }
    }

    public IEnumerable<string> MemberNames()
    {
        if (_token is JObject obj)
        {
            foreach (JProperty property in obj.Properties())
            {
                yield return property.Name;
            }
        }
    }

    /// <summary>An integer from a JSON number without fraction or from a decimal text.</summary>
    public bool TryGetInt(out int value)
    {
        if (TryGetLong(out long wide) && wide >= int.MinValue && wide <= int.MaxValue)
        {
            value = (int)wide;
            return true;
        }
        value = 0;
        return false;
    }

    public bool TryGetLong(out long value)
    {
        bool ok = JsonValues.ToInteger(_token, typeof(long), lenient: true, out object? wide) == ValueFault.None;
        value = ok ? (long)wide! : 0;
        return ok;
    }

    /// <summary>The integer value; throws <see cref="JsonMappingException"/> when the node holds none.</summary>
    public int AsInt() => TryGetInt(out int value)
        ? value
        : throw new JsonMappingException($"Expected an integer, got {_token.Type} {Describe()}.");

    public long AsLong() => TryGetLong(out long value)
        ? value
        : throw new JsonMappingException($"Expected an integer, got {_token.Type} {Describe()}.");

    public bool TryGetDouble(out double value)
    {
        bool ok = JsonValues.ToFloating(_token, typeof(double), lenient: true, out object? number) == ValueFault.None;
        value = ok ? (double)number! : 0;
        return ok;
    }

    public bool AsBool() => JsonValues.TryBoolean(_token, lenient: true, out bool value)
        ? value
        : throw new JsonMappingException($"Expected true or false, got {_token.Type} {Describe()}.");

    /// <summary>
    /// The text of a string node; a number or boolean gives its invariant text; null for a JSON null.
    /// Objects and arrays have no string value (use <see cref="ToJson"/>).
    /// </summary>
    public string? AsString() => _token.Type switch
    {
        JTokenType.String => (string)_token!,
        JTokenType.Null => null,
        JTokenType.Integer or JTokenType.Float or JTokenType.Boolean =>
            Convert.ToString(((JValue)_token).Value, CultureInfo.InvariantCulture),
        _ => throw new JsonMappingException($"Expected a string, got {_token.Type}."),
    };

    /// <summary>For a string that itself holds JSON: parses it. An object or array node is returned as it is.</summary>
    public JsonDocumentNode ParseEmbedded() => _token.Type switch
    {
        JTokenType.String => Parse((string)_token!),
        JTokenType.Object or JTokenType.Array => this,
        _ => throw new JsonMappingException($"Expected a JSON text, got {_token.Type}."),
    };

    /// <summary>The compact JSON text of this node.</summary>
    public string ToJson() => _token.ToString(Formatting.None);

    public override string ToString() => ToJson();

    private string Describe() => JsonValues.Short(_token, "...");
}
