using Newtonsoft.Json;
using Platform.Json;
using Newtonsoft.Json.Linq;

namespace Platform.Templates;

/// <summary>
/// Reads template and scene files (JSON object trees) into detached object trees.
/// <para>
/// A file has "root" (a template) or "roots" (a scene), and optionally "templates": shared
/// sub-trees by name. A node has "name", "active", "tag", "transform" {position, rotation
/// (Euler degrees), scale} or "rect" {anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta,
/// rotation, scale}, "components" [{type, enabled, fields}] and "children". A node with "use"
/// copies a shared sub-tree; its own keys override the copy's, "overrides" [{path, name, active,
/// tag, component, fields}] change objects inside it, and "repeat": n makes n copies, with
/// "{i}" (from 0) and "{n}" (from 1) replaced in their strings ("{n:00}" zero-pads: 01, 02, …)
/// and "step" added to the position (anchored position for rects) per copy.
/// </para>
/// <para>
/// Fields are public fields (or settable public properties) by name: numbers, strings, bools,
/// enums by name or number, vectors and colours as arrays (colours also "#RRGGBBAA"), arrays,
/// lists and plain data objects. A scene object or component field takes a path: relative to
/// the component's object ("Child/Sub", "../Sibling", ".") or absolute within the file
/// ("/Canvas/Panel"); {"asset": kind, "name": name} names an asset for the resolver ("sprite",
/// "template", "animator" for an animator controller, "clip" for an animation clip).
/// </para>
/// Every fault is collected with file, object path and field, and a file with faults is
/// rejected whole (<see cref="TemplateException"/>); nothing half-built escapes. A file that
/// would make more objects, or nest deeper, than its <see cref="TemplateLimits"/> is rejected too.
/// </summary>
public sealed class TemplateLoader
{
    private static readonly JsonLoadSettings TemplateLoadSettings = new()
    {
        LineInfoHandling = LineInfoHandling.Load,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
    };

    private readonly ComponentRegistry _components;
    private readonly IAssetResolver? _assets;
    private readonly TemplateLimits _limits;

    public TemplateLoader(ComponentRegistry components, IAssetResolver? assets = null, TemplateLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(components);
        _components = components;
        _assets = assets;
        _limits = limits ?? TemplateLimits.Default;
    }

    /// <summary>Loads a template file ("root"); the result is a detached tree.</summary>
    public SceneObject LoadTemplate(string json, string fileName)
    {
        IReadOnlyList<SceneObject> roots = Load(json, fileName, expectSingle: true);
        return roots[0];
    }

    /// <summary>Loads a scene file ("roots"); detached trees for <see cref="Scene.Adopt"/>.</summary>
    public IReadOnlyList<SceneObject> LoadScene(string json, string fileName) => Load(json, fileName, expectSingle: false);

    public SceneObject LoadTemplateFile(string path) => LoadTemplate(ReadFile(path), path);

    public IReadOnlyList<SceneObject> LoadSceneFile(string path) => LoadScene(ReadFile(path), path);

    private static string ReadFile(string path)
    {
        Services.RegularFile.Require(path);
        return File.ReadAllText(path);
    }

    private IReadOnlyList<SceneObject> Load(string json, string fileName, bool expectSingle)
    {
        var faults = new TemplateFaults(fileName);
        IReadOnlyList<SceneObject> roots = Execute(json, expectSingle, faults);
        if (faults.Count > 0)
        {
            throw new TemplateException(faults.Errors);
        }

        return roots;
    }

    /// <summary>Parses, expands, builds and resolves; stops before building when the structure has faults.</summary>
    private IReadOnlyList<SceneObject> Execute(string json, bool expectSingle, TemplateFaults faults)
    {
        JObject doc;
        try
        {
            doc = JsonParsing.ReadWhole(json, TemplateLoadSettings) as JObject
                ?? throw new JsonReaderException("the text is not one object.");
        }
        catch (JsonException e)
        {
            faults.Add("", "", "not a JSON object: " + e.Message);
            return Array.Empty<SceneObject>();
        }

        List<JObject> nodes = ExpandDocument(doc, expectSingle, faults);
        if (faults.Count > 0)
        {
            return Array.Empty<SceneObject>();
        }

        var references = new TemplateReferences(faults, _assets);
        var builder = new TemplateBuilder(_components, faults, new TemplateFieldReader(faults, references));
        var built = new List<SceneObject>();
        foreach (JObject n in nodes)
        {
            built.Add(builder.Build(n, ""));
        }

        references.ResolveAll(built);
        return built;
    }

    private List<JObject> ExpandDocument(JObject doc, bool expectSingle, TemplateFaults faults)
    {
        foreach (JProperty p in doc.Properties())
        {
            if (p.Name is not ("root" or "roots" or "templates" or "format"))
            {
                faults.Add("", p.Name, "unknown top-level key" + TemplateFaults.At(p));
            }
        }

        JObject? shared = null;
        if (doc["templates"] is { } sharedToken)
        {
            shared = sharedToken as JObject;
            if (shared is null)
            {
                faults.Add("", "templates", "must be an object of named sub-trees" + TemplateFaults.At(sharedToken));
            }
        }

        var expander = new TemplateExpander(faults, shared, _limits);
        var nodes = new List<JObject>();
        JToken? root = doc["root"];
        if (expectSingle)
        {
            if (root is JObject r)
            {
                nodes.AddRange(expander.ExpandRoot(r));
                if (nodes.Count != 1 && !expander.Exceeded)
                {
                    faults.Add("", "root", "a template has exactly one root object (no repeat)");
                }
            }
            else
            {
                faults.Add("", "root", "a template file needs a \"root\" object");
            }
        }
        else if (doc["roots"] is JArray arr)
        {
            foreach (JToken t in arr)
            {
                if (t is JObject o)
                {
                    nodes.AddRange(expander.ExpandRoot(o));
                }
                else
                {
                    faults.Add("", "roots", "each root must be an object" + TemplateFaults.At(t));
                }
            }
        }
        else if (root is JObject single)
        {
            nodes.AddRange(expander.ExpandRoot(single));
        }
        else
        {
            faults.Add("", "roots", "a scene file needs a \"roots\" array");
        }

        return nodes;
    }
}
