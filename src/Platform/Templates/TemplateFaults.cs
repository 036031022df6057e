using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Json;

namespace Platform.Templates;

/// <summary>The faults of one file being loaded, each with its object path and field.</summary>
internal sealed class TemplateFaults(string file)
{
    public List<TemplateError> Errors { get; } = new();

    public int Count => Errors.Count;

    public void Add(string objectPath, string field, string message) =>
        Errors.Add(new TemplateError(file, objectPath, field, message));

    /// <summary>" (line n)" for a token with line information, else nothing.</summary>
    public static string At(JToken t) =>
        t is IJsonLineInfo li && li.HasLineInfo() ? string.Create(CultureInfo.InvariantCulture, $" (line {li.LineNumber})") : "";

    public static string Short(JToken t) => JsonValues.Short(t);
}
