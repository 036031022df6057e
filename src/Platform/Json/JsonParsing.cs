using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.Json;

/// <summary>Parses JSON text into a token tree with fixed, culture-free settings.</summary>
internal static class JsonParsing
{
    /// <summary>Deep enough for every game record; a deeper text is refused rather than recursed into.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonLoadSettings LoadSettings = new()
    {
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Ignore,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Replace,
    };

    /// <summary>
    /// The one reader set-up for every JSON text we take in (records, bundles, templates): strings stay
    /// strings (no date guessing), numbers are invariant, depth is bounded.
    /// </summary>
    public static JsonTextReader CreateReader(string text) => new(new StringReader(text))
    {
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        Culture = CultureInfo.InvariantCulture,
        MaxDepth = MaxDepth,
    };

    /// <summary>Reads one whole value; content after it (other than comments) is refused. Throws <see cref="JsonException"/>.</summary>
    public static JToken ReadWhole(string text, JsonLoadSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        using JsonTextReader reader = CreateReader(text);
        JToken token = JToken.ReadFrom(reader, settings);
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
            {
                throw new JsonReaderException("Unexpected content after the end of the JSON value.");
            }
        }

        return token;
    }

    public static JToken Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            return ReadWhole(text, LoadSettings);
        }
        catch (JsonException e)
        {
            throw new JsonMappingException("Malformed JSON: " + e.Message, e);
        }
    }
}
