/*
 * Turns reference tokens into objects for TemplateFieldReader. An asset is looked up straight
 * away, while a path is only queued, because its target may not be built yet. ResolveAll must
 * therefore run after every root exists; it walks the queue and passes each found object to the
 * stored callback.
 */
using Newtonsoft.Json.Linq;

namespace Platform.Templates;

/// <summary>
/// References of a file: paths to objects and components, assigned once the whole tree is built, and
/// named assets, resolved at once through the asset resolver.
/// </summary>
internal sealed class TemplateReferences(TemplateFaults faults, IAssetResolver? assets)
{
    private readonly TemplateFaults _faults = faults;
    private readonly List<PendingRef> _refs = new();

    /// <summary>
    /// Owner is where a relative path starts; ObjectPath and Field serve only to word a fault.
    /// </summary>
    private sealed record PendingRef(SceneObject Owner, string Path, Type TargetType, Action<object?> Assign, string ObjectPath, string Field);

    public bool TryReference(JToken t, Type type, SceneObject owner, string path, string label, Action<object?> assignLater, out object? value)
    {
        value = null;
        bool sceneType = type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);
        string? refPath = t.Type == JTokenType.String ? (string)t! : (t as JObject)?["ref"] is JValue { Type: JTokenType.String } rv ? (string)rv! : null;
        // Accepts "Child/Sub" or {"ref": "Child/Sub"}; a second key beside "ref" makes the token
        // fall through to the final fault. The cast holds because a non-string token yields a
        // refPath only if it is a JObject.
        if (refPath is not null && sceneType && (t.Type == JTokenType.String || ((JObject)t).Count == 1))
        {
            // Assigned null now, the real object once the whole tree exists.
            _refs.Add(new PendingRef(owner, refPath, type, assignLater, path, label));
            return true;
        }

        if (t is JObject a && a["asset"] is JValue { Type: JTokenType.String } kind && a["name"] is JValue { Type: JTokenType.String } name && a.Count == 2)
        {
            if (assets is null)
            {
                _faults.Add(path, label, $"no asset resolver for {kind} '{name}'" + TemplateFaults.At(t));
                return false;
            }

            // IsInstanceOfType is false for null, so a resolver that reports success with null or
            // an object of another type still ends in the fault below.
            if (assets.TryResolve((string)kind!, (string)name!, type, out object? asset, out string why) && type.IsInstanceOfType(asset))
            {
                value = asset;
                return true;
            }

            _faults.Add(path, label, $"asset {kind} '{name}' not found: {why}" + TemplateFaults.At(t));
            return false;
        }

        _faults.Add(path, label, (sceneType
            ? $"expected a path to a {type.Name} or {{\"asset\": kind, \"name\": name}}, got "
            : $"expected {{\"asset\": kind, \"name\": name}} for a {type.Name}, got ") + TemplateFaults.Short(t) + TemplateFaults.At(t));
        return false;
    }

    public void ResolveAll(List<SceneObject> roots)
    {
        foreach (PendingRef r in _refs)
        {
            // A leading slash searches from the file's roots, as in "/Canvas/Panel"; anything else
            // starts at the object that owns the field.
            SceneObject? target = r.Path.StartsWith('/')
                ? PathLookup.FindFromRoots(roots, r.Path.TrimStart('/'))
                : PathLookup.FindRelative(r.Owner, r.Path);
            if (target is null)
            {
                _faults.Add(r.ObjectPath, r.Field, $"no object at path '{r.Path}'");
                continue;
            }

            object? value = r.TargetType == typeof(SceneObject) ? target : target.GetComponent(r.TargetType);
            if (value is null)
            {
                _faults.Add(r.ObjectPath, r.Field, $"object at '{r.Path}' has no {r.TargetType.Name}");
                continue;
            }

            // Replaces the null stored during the build, in a member, an array element or a list
            // slot, depending on the callback.
            r.Assign(value);
        }
    }
}
