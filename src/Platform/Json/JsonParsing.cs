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

    public static JToken Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                Culture = CultureInfo.InvariantCulture,
                MaxDepth = MaxDepth,
            };
            JToken token = JToken.ReadFrom(reader, LoadSettings);
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                {
                    throw new JsonMappingException("Unexpected content after the end of the JSON value.");
                }
            }
            return token;
        }
        catch (JsonException e)
        {
            throw new JsonMappingException("Malformed JSON: " + e.Message, e);
        }
    }
}
