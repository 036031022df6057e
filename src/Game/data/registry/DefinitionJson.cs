using Platform.Json;

namespace Gravelmoor.Data;

/// <summary>Field-by-field JSON text of a definition, for the export operations.</summary>
internal static class DefinitionJson
{
    public static string Write(object definition) => JsonMapper.ToJson(definition);
}
