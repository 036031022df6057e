using System.Reflection;
using System.Text.Json.Nodes;
using Platform.Content;

namespace ContentTool;

/// <summary>
/// Checks that every member of a data source is a public field of its type (or of the "$type" an object
/// names), down through nested records and lists. The game's reader skips members it does not know, so a
/// misspelt name would otherwise be lost without a word.
/// </summary>
public static class SourceFields
{
    private static readonly BundleTypeRegistry Types = Registry();

    private static BundleTypeRegistry Registry()
    {
        var types = new BundleTypeRegistry();
        ContentTypes.Register(types);
        return types;
    }

    /// <summary>The registered content type of a "$type" name, or null.</summary>
    public static Type? Resolve(string typeName) => Types.Resolve(typeName);

    public static void Check(Type type, JsonNode? node, string path, string file, List<ContentError> errors)
    {
        switch (node)
        {
            case JsonObject obj when obj.Count == 1 && (obj.ContainsKey("$ref") || BundleAssembler.IsReference(obj)):
                return;
            case JsonObject obj:
                if (obj["$type"] is JsonValue typeName && typeName.TryGetValue(out string? name))
                {
                    if (Resolve(name) is not { } named)
                    {
                        errors.Add(new ContentError(file, $"{path}: \"$type\" {name} is not a content type."));
                        return;
                    }

                    type = named;
                }

                foreach ((string key, JsonNode? value) in obj)
                {
                    if (key == "$type")
                    {
                        continue;
                    }

                    if (type.GetField(key, BindingFlags.Public | BindingFlags.Instance) is not { } field)
                    {
                        errors.Add(new ContentError(file, $"{path}: {type.Name} has no field {key}; the game would skip it."));
                        continue;
                    }

                    Check(field.FieldType, value, path + "." + key, file, errors);
                }

                break;
            case JsonArray array when ElementOf(type) is { } element:
                for (int i = 0; i < array.Count; i++)
                {
                    Check(element, array[i], path + "[" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]", file, errors);
                }

                break;
        }
    }

    private static Type? ElementOf(Type type) =>
        type.IsArray ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;
}
