/*
 * Turns one expanded JSON node into a SceneObject with its whole subtree, depth first: the
 * object's own settings, then its components in array order, then its children by recursion.
 * Component names are resolved through the registry, and field values are left to the field
 * reader. A bad value is recorded in the shared TemplateFaults and building goes on without it, so
 * one pass can report several mistakes. An object comes back even for a faulty node, so the caller
 * has to look at the faults before using it.
 */
using System.Reflection;
using Newtonsoft.Json.Linq;
using Platform.Json;

namespace Platform.Templates;

/// <summary>Builds detached objects from expanded nodes: name, activity, tag, transform or rect, components, children.</summary>
internal sealed class TemplateBuilder(ComponentRegistry components, TemplateFaults faults, TemplateFieldReader fieldReader)
{
    private readonly TemplateFaults _faults = faults;

    /// <summary>
    /// The path serves fault messages only: with parentPath "" a root "a" is "/a" and its child "b"
    /// is "/a/b". Siblings of the same name share a path.
    /// </summary>
    public SceneObject Build(JObject node, string parentPath)
    {
        string name = "?";
        if (node["name"] is JValue { Type: JTokenType.String } nv)
        {
            name = (string)nv!;
        }
        else
        {
            // The object is still built, under the name "?", so that faults further down its
            // subtree are found as well.
            _faults.Add(parentPath + "/?", "name", "every object needs a string \"name\"" + TemplateFaults.At(node));
        }

        string path = parentPath + "/" + name;
        bool rect = node["rect"] is not null;
        // When both are given "rect" wins: the object is created for it, and the "transform"
        // section is not read.
        if (rect && node["transform"] is not null)
        {
            _faults.Add(path, "transform", "an object has either \"transform\" or \"rect\", not both");
        }

        SceneObject obj = SceneObject.CreateDetached(name, rect);
        if (node["active"] is { } active)
        {
            // The token type is tested before the cast because Json.NET's conversion would also
            // accept a string such as "true". The tag below is tested for the same reason, as a
            // number would convert to a string.
            if (active.Type == JTokenType.Boolean)
            {
                obj.SetActiveSilently((bool)active);
            }
            else
            {
                _faults.Add(path, "active", "must be true or false" + TemplateFaults.At(active));
            }
        }

        if (node["tag"] is { } tag)
        {
            if (tag.Type == JTokenType.String)
            {
                obj.Tag = (string)tag!;
            }
            else
            {
                _faults.Add(path, "tag", "must be a string" + TemplateFaults.At(tag));
            }
        }

        if (node[rect ? "rect" : "transform"] is { } tr)
        {
            ApplyTransform(obj.Transform, tr, path, rect ? "rect" : "transform");
        }

        if (node["components"] is { } comps)
        {
            if (comps is JArray arr)
            {
                foreach (JToken c in arr)
                {
                    AddComponent(obj, c, path);
                }
            }
            else
            {
                _faults.Add(path, "components", "must be an array" + TemplateFaults.At(comps));
            }
        }

        // The expander has already reported "children" that is not an array and dropped entries
        // that are not objects, so both are passed over here without a second fault.
        if (node["children"] is JArray children)
        {
            foreach (JObject child in children.OfType<JObject>())
            {
                obj.AddChildSilently(Build(child, path));
            }
        }

        return obj;
    }

    private void ApplyTransform(Transform t, JToken token, string path, string section)
    {
        if (token is not JObject o)
        {
            _faults.Add(path, section, "must be an object" + TemplateFaults.At(token));
            return;
        }

        // Each key stands alone: one that is bad or unknown is reported, its property keeps the
        // value it had, and the other keys still apply.
        foreach (JProperty p in o.Properties())
        {
            string field = section + "." + p.Name;
            bool ok = true;
            switch (p.Name)
            {
                case "position":
                    ok = JsonValues.TryVector3(p.Value, out Vector3 pos);
                    if (ok)
                    {
                        t.LocalPosition = pos;
                    }

                    break;
                case "rotation":
                    ok = JsonValues.TryRotation(p.Value, out Quaternion rot);
                    if (ok)
                    {
                        t.LocalRotation = rot;
                    }

                    break;
                case "scale":
                    ok = JsonValues.TryVector3(p.Value, out Vector3 scale);
                    if (ok)
                    {
                        t.LocalScale = scale;
                    }

                    break;
                // The type test covers all five names, so "pivot" on a plain transform falls
                // through to the unknown-key fault. A rect still accepts position, rotation and
                // scale from the cases above.
                case "anchorMin" or "anchorMax" or "pivot" or "anchoredPosition" or "sizeDelta" when t is RectTransform r:
                    ok = JsonValues.TryVector2(p.Value, out Vector2 v);
                    if (ok)
                    {
                        switch (p.Name)
                        {
                            case "anchorMin": r.AnchorMin = v; break;
                            case "anchorMax": r.AnchorMax = v; break;
                            case "pivot": r.Pivot = v; break;
                            case "anchoredPosition": r.AnchoredPosition = v; break;
                            // Only "sizeDelta" can get here, since the outer case admits just
                            // these five names. A name added there needs its own line here, or its
                            // value would end up in SizeDelta.
                            default: r.SizeDelta = v; break;
                        }
                    }

                    break;
                default:
                    _faults.Add(path, field, "unknown transform key" + TemplateFaults.At(p));
                    continue;
            }

            if (!ok)
            {
                _faults.Add(path, field, "must be an array of numbers" + TemplateFaults.At(p.Value));
            }
        }
    }

    private void AddComponent(SceneObject obj, JToken token, string path)
    {
        if (token is not JObject o || o["type"] is not JValue { Type: JTokenType.String } typeToken)
        {
            _faults.Add(path, "components", "each component needs a string \"type\"" + TemplateFaults.At(token));
            return;
        }

        string typeName = (string)typeToken!;
        // An unknown key is reported but does not stop the component from being created.
        foreach (JProperty p in o.Properties())
        {
            if (p.Name is not ("type" or "enabled" or "fields"))
            {
                _faults.Add(path, typeName + "." + p.Name, "unknown component key" + TemplateFaults.At(p));
            }
        }

        if (!components.TryResolve(typeName, out Type type, out string why))
        {
            _faults.Add(path, typeName, why + TemplateFaults.At(typeToken));
            return;
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            _faults.Add(path, typeName, "transforms are given by \"transform\" or \"rect\", not as components");
            return;
        }

        Component component;
        try
        {
            // Constructors that are not public count too, but one without parameters must exist.
            // An exception thrown inside it arrives wrapped in TargetInvocationException, which is
            // why the fault shows the inner message when there is one.
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            _faults.Add(path, typeName, "cannot be created: " + (e.InnerException ?? e).Message);
            return;
        }

        // Attached before "enabled" and "fields" are read, so a fault in either leaves the
        // component on the object.
        obj.AttachComponent(component);
        if (o["enabled"] is { } en)
        {
            // Both conditions share one fault: a proper true or false is also refused when the
            // component is not a Behaviour.
            if (en.Type == JTokenType.Boolean && component is Behaviour b)
            {
                b.Enabled = (bool)en;
            }
            else
            {
                _faults.Add(path, typeName + ".enabled", "must be true or false, on a behaviour" + TemplateFaults.At(en));
            }
        }

        if (o["fields"] is { } fields)
        {
            if (fields is JObject fo)
            {
                fieldReader.SetMembers(component, fo, obj, path, typeName);
            }
            else
            {
                _faults.Add(path, typeName + ".fields", "must be an object" + TemplateFaults.At(fields));
            }
        }
    }
}
