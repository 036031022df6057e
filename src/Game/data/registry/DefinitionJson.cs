using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gravelmoor.Data;

/// <summary>Field-by-field JSON text of a definition, for the export operations.</summary>
internal static class DefinitionJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        MaxDepth = 16,
    };

    public static string Write(object definition) => JsonSerializer.Serialize(definition, definition.GetType(), Options);
}
