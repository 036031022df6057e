using System.Collections;
using System.Globalization;
using System.Reflection;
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
/// "{i}" (from 0) and "{n}" (from 1) replaced in their strings and "step" added to the position
/// (anchored position for rects) per copy.
/// </para>
/// <para>
/// Fields are public fields (or settable public properties) by name: numbers, strings, bools,
/// enums by name or number, vectors and colours as arrays (colours also "#RRGGBBAA"), arrays,
/// lists and plain data objects. A scene object or component field takes a path: relative to
/// the component's object ("Child/Sub", "../Sibling", ".") or absolute within the file
/// ("/Canvas/Panel"); {"asset": kind, "name": name} names an asset for the resolver.
/// </para>
/// Every fault is collected with file, object path and field, and a file with faults is
/// rejected whole (<see cref="TemplateException"/>); nothing half-built escapes.
/// </summary>
public sealed class TemplateLoader
{
    private const int MaxRepeat = 1000;
    private const int MaxDepth = 64;
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "tag", "transform", "rect", "components", "children", "use", "repeat", "step", "overrides",
    };

    private readonly ComponentRegistry _components;
    private readonly IAssetResolver? _assets;

    public TemplateLoader(ComponentRegistry components, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(components);
        _components = components;
        _assets = assets;
    }

    /// <summary>Loads a template file ("root"); the result is a detached tree.</summary>
    public SceneObject LoadTemplate(string json, string fileName)
    {
        IReadOnlyList<SceneObject> roots = Load(json, fileName, expectSingle: true);
        return roots[0];
    }

    /// <summary>Loads a scene file ("roots"); detached trees for <see cref="Scene.Adopt"/>.</summary>
    public IReadOnlyList<SceneObject> LoadScene(string json, string fileName) => Load(json, fileName, expectSingle: false);

    public SceneObject LoadTemplateFile(string path) => LoadTemplate(File.ReadAllText(path), path);

    public IReadOnlyList<SceneObject> LoadSceneFile(string path) => LoadScene(File.ReadAllText(path), path);

    private IReadOnlyList<SceneObject> Load(string json, string fileName, bool expectSingle)
    {
        var run = new Run(this, fileName);
        IReadOnlyList<SceneObject> roots = run.Execute(json, expectSingle);
        if (run.Errors.Count > 0)
        {
            throw new TemplateException(run.Errors);
        }

        return roots;
    }

    private sealed record PendingRef(SceneObject Owner, string Path, Type TargetType, Action<object?> Assign, string ObjectPath, string Field);

    /// <summary>State of one load.</summary>
    private sealed class Run(TemplateLoader loader, string file)
    {
        private readonly List<PendingRef> _refs = new();
        private JObject? _shared;

        public List<TemplateError> Errors { get; } = new();

        private void Error(string objectPath, string field, string message) =>
            Errors.Add(new TemplateError(file, objectPath, field, message));

        private static string At(JToken t) =>
            t is IJsonLineInfo li && li.HasLineInfo() ? string.Create(CultureInfo.InvariantCulture, $" (line {li.LineNumber})") : "";

        private static readonly JsonLoadSettings TemplateLoadSettings = new()
        {
            LineInfoHandling = LineInfoHandling.Load,
            DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        };

        public IReadOnlyList<SceneObject> Execute(string json, bool expectSingle)
        {
            JObject doc;
            try
            {
                doc = JsonParsing.ReadWhole(json, TemplateLoadSettings) as JObject
                    ?? throw new JsonReaderException("the text is not one object.");
            }
            catch (JsonException e)
            {
                Error("", "", "not a JSON object: " + e.Message);
                return Array.Empty<SceneObject>();
            }

            foreach (JProperty p in doc.Properties())
            {
                if (p.Name is not ("root" or "roots" or "templates" or "format"))
                {
                    Error("", p.Name, "unknown top-level key" + At(p));
                }
            }

            if (doc["templates"] is { } shared)
            {
                _shared = shared as JObject;
                if (_shared is null)
                {
                    Error("", "templates", "must be an object of named sub-trees" + At(shared));
                }
            }

            var nodes = new List<JObject>();
            JToken? root = doc["root"];
            JToken? rootsToken = doc["roots"];
            if (expectSingle)
            {
                if (root is JObject r)
                {
                    nodes.AddRange(Expand(r, "", 0, new List<string>()));
                    if (nodes.Count != 1)
                    {
                        Error("", "root", "a template has exactly one root object (no repeat)");
                    }
                }
                else
                {
                    Error("", "root", "a template file needs a \"root\" object");
                }
            }
            else if (rootsToken is JArray arr)
            {
                foreach (JToken t in arr)
                {
                    if (t is JObject o)
                    {
                        nodes.AddRange(Expand(o, "", 0, new List<string>()));
                    }
                    else
                    {
                        Error("", "roots", "each root must be an object" + At(t));
                    }
                }
            }
            else if (root is JObject single)
            {
                nodes.AddRange(Expand(single, "", 0, new List<string>()));
            }
            else
            {
                Error("", "roots", "a scene file needs a \"roots\" array");
            }

            if (Errors.Count > 0)
            {
                return Array.Empty<SceneObject>();
            }

            var built = new List<SceneObject>();
            foreach (JObject n in nodes)
            {
                built.Add(Build(n, ""));
            }

            ResolveReferences(built);
            return built;
        }

        // ----- expansion of shared sub-trees -----

        private List<JObject> Expand(JObject node, string parentPath, int depth, List<string> useStack)
        {
            string label = parentPath + "/" + ((node["name"] as JValue)?.Value as string ?? (node["use"] as JValue)?.Value as string ?? "?");
            if (depth > MaxDepth)
            {
                Error(label, "", $"nesting deeper than {MaxDepth}");
                return new List<JObject>();
            }

            foreach (JProperty p in node.Properties())
            {
                if (!NodeKeys.Contains(p.Name))
                {
                    Error(label, p.Name, "unknown key" + At(p));
                }
            }

            if (node["use"] is not { } useToken)
            {
                foreach (string key in new[] { "repeat", "step", "overrides" })
                {
                    if (node[key] is not null)
                    {
                        Error(label, key, "only allowed with \"use\"");
                    }
                }

                var copy = (JObject)node.DeepClone();
                ExpandChildren(copy, label, depth, useStack);
                return new List<JObject> { copy };
            }

            string? useName = (useToken as JValue)?.Value as string;
            if (useName is null || _shared?[useName] is not JObject sharedNode)
            {
                Error(label, "use", $"no shared template '{useToken}'" + At(useToken));
                return new List<JObject>();
            }

            if (useStack.Contains(useName))
            {
                Error(label, "use", $"shared template '{useName}' uses itself");
                return new List<JObject>();
            }

            int repeat = 1;
            if (node["repeat"] is { } rt)
            {
                if (rt.Type != JTokenType.Integer || (long)rt < 1 || (long)rt > MaxRepeat)
                {
                    Error(label, "repeat", $"must be an integer from 1 to {MaxRepeat}" + At(rt));
                    return new List<JObject>();
                }

                repeat = (int)rt;
            }

            var result = new List<JObject>();
            var stack = new List<string>(useStack) { useName };
            for (int i = 0; i < repeat; i++)
            {
                var inst = (JObject)Substitute(sharedNode.DeepClone(), i);
                foreach (JProperty p in node.Properties())
                {
                    if (p.Name is "use" or "repeat" or "step" or "overrides")
                    {
                        continue;
                    }

                    if (p.Name == "children" && inst["children"] is JArray existing && p.Value is JArray extra)
                    {
                        foreach (JToken c in extra)
                        {
                            existing.Add(Substitute(c.DeepClone(), i));
                        }

                        continue;
                    }

                    inst[p.Name] = Substitute(p.Value.DeepClone(), i);
                }

                string instLabel = parentPath + "/" + ((inst["name"] as JValue)?.Value as string ?? useName);
                if (inst["use"] is not null)
                {
                    Error(instLabel, "use", "a shared template's root cannot itself use another");
                    continue;
                }

                ExpandChildren(inst, instLabel, depth, stack);
                if (node["step"] is { } step && i > 0)
                {
                    ApplyStep(inst, step, i, instLabel);
                }

                if (node["overrides"] is { } ov)
                {
                    ApplyOverrides(inst, Substitute(ov.DeepClone(), i), instLabel);
                }

                result.Add(inst);
            }

            return result;
        }

        private void ExpandChildren(JObject node, string label, int depth, List<string> useStack)
        {
            if (node["children"] is null)
            {
                return;
            }

            if (node["children"] is not JArray children)
            {
                Error(label, "children", "must be an array");
                return;
            }

            var expanded = new JArray();
            foreach (JToken c in children)
            {
                if (c is JObject co)
                {
                    foreach (JObject e in Expand(co, label, depth + 1, useStack))
                    {
                        expanded.Add(e);
                    }
                }
                else
                {
                    Error(label, "children", "each child must be an object" + At(c));
                }
            }

            node["children"] = expanded;
        }

        private static JToken Substitute(JToken token, int index)
        {
            if (token is JValue { Type: JTokenType.String } v)
            {
                string s = (string)v!;
                return new JValue(s.Replace("{i}", index.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                    .Replace("{n}", (index + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
            }

            if (token is JContainer c)
            {
                foreach (JToken child in c.Children().ToList())
                {
                    if (child is JProperty p)
                    {
                        p.Value = Substitute(p.Value, index);
                    }
                    else
                    {
                        child.Replace(Substitute(child, index));
                    }
                }
            }

            return token;
        }

        private void ApplyStep(JObject inst, JToken step, int index, string label)
        {
            if (!TryFloats(step, out float[] d) || d.Length < 2 || d.Length > 3)
            {
                Error(label, "step", "must be [x, y] or [x, y, z]" + At(step));
                return;
            }

            string section = inst["rect"] is JObject ? "rect" : "transform";
            string key = section == "rect" ? "anchoredPosition" : "position";
            if (inst[section] is not JObject sec)
            {
                sec = new JObject();
                inst[section] = sec;
                sec = (JObject)inst[section]!;
            }

            float[] baseValue = sec[key] is { } b && TryFloats(b, out float[] bv) ? bv : new float[section == "rect" ? 2 : 3];
            var sum = new JArray();
            int n = baseValue.Length;
            for (int k = 0; k < n; k++)
            {
                float a = k < baseValue.Length ? baseValue[k] : 0f;
                float s = k < d.Length ? d[k] : 0f;
                sum.Add(a + s * index);
            }

            sec[key] = sum;
        }

        private void ApplyOverrides(JObject inst, JToken overrides, string label)
        {
            if (overrides is not JArray list)
            {
                Error(label, "overrides", "must be an array");
                return;
            }

            foreach (JToken entry in list)
            {
                if (entry is not JObject o)
                {
                    Error(label, "overrides", "each override must be an object" + At(entry));
                    continue;
                }

                string path = (o["path"] as JValue)?.Value as string ?? ".";
                JObject? target = FindNode(inst, path);
                if (target is null)
                {
                    Error(label, "overrides", $"no object at path '{path}'" + At(o));
                    continue;
                }

                foreach (JProperty p in o.Properties())
                {
                    switch (p.Name)
                    {
                        case "path":
                        case "component":
                            break;
                        case "name" or "active" or "tag" or "transform" or "rect":
                            target[p.Name] = p.Value.DeepClone();
                            break;
                        case "fields":
                            MergeFields(target, o, label + "/" + path);
                            break;
                        default:
                            Error(label, "overrides." + p.Name, "unknown override key" + At(p));
                            break;
                    }
                }
            }
        }

        private void MergeFields(JObject target, JObject ov, string label)
        {
            string? type = (ov["component"] as JValue)?.Value as string;
            if (type is null || ov["fields"] is not JObject fields)
            {
                Error(label, "overrides", "\"fields\" needs a \"component\" type name and an object of fields");
                return;
            }

            JObject? comp = (target["components"] as JArray)?.OfType<JObject>()
                .FirstOrDefault(c => string.Equals((c["type"] as JValue)?.Value as string, type, StringComparison.Ordinal));
            if (comp is null)
            {
                Error(label, "overrides", $"no component '{type}' to override");
                return;
            }

            if (comp["fields"] is not JObject existing)
            {
                existing = new JObject();
                comp["fields"] = existing;
            }

            foreach (JProperty f in fields.Properties())
            {
                existing[f.Name] = f.Value.DeepClone();
            }
        }

        private static JObject? FindNode(JObject node, string path)
        {
            JObject current = node;
            foreach (string segment in path.Split('/'))
            {
                if (segment.Length == 0 || segment == ".")
                {
                    continue;
                }

                JObject? next = (current["children"] as JArray)?.OfType<JObject>()
                    .FirstOrDefault(c => string.Equals((c["name"] as JValue)?.Value as string, segment, StringComparison.Ordinal));
                if (next is null)
                {
                    return null;
                }

                current = next;
            }

            return current;
        }

        // ----- building -----

        private SceneObject Build(JObject node, string parentPath)
        {
            string name = "?";
            if (node["name"] is JValue { Type: JTokenType.String } nv)
            {
                name = (string)nv!;
            }
            else
            {
                Error(parentPath + "/?", "name", "every object needs a string \"name\"" + At(node));
            }

            string path = parentPath + "/" + name;
            bool rect = node["rect"] is not null;
            if (rect && node["transform"] is not null)
            {
                Error(path, "transform", "an object has either \"transform\" or \"rect\", not both");
            }

            SceneObject obj = SceneObject.CreateDetached(name, rect);
            if (node["active"] is { } active)
            {
                if (active.Type == JTokenType.Boolean)
                {
                    obj.SetActiveSilently((bool)active);
                }
                else
                {
                    Error(path, "active", "must be true or false" + At(active));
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
                    Error(path, "tag", "must be a string" + At(tag));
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
                    Error(path, "components", "must be an array" + At(comps));
                }
            }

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
                Error(path, section, "must be an object" + At(token));
                return;
            }

            foreach (JProperty p in o.Properties())
            {
                string field = section + "." + p.Name;
                bool ok = true;
                switch (p.Name)
                {
                    case "position":
                        ok = TryVector3(p.Value, out Vector3 pos);
                        if (ok)
                        {
                            t.LocalPosition = pos;
                        }

                        break;
                    case "rotation":
                        ok = TryRotation(p.Value, out Quaternion rot);
                        if (ok)
                        {
                            t.LocalRotation = rot;
                        }

                        break;
                    case "scale":
                        ok = TryVector3(p.Value, out Vector3 scale);
                        if (ok)
                        {
                            t.LocalScale = scale;
                        }

                        break;
                    case "anchorMin" or "anchorMax" or "pivot" or "anchoredPosition" or "sizeDelta" when t is RectTransform r:
                        ok = TryVector2(p.Value, out Vector2 v);
                        if (ok)
                        {
                            switch (p.Name)
                            {
                                case "anchorMin": r.AnchorMin = v; break;
                                case "anchorMax": r.AnchorMax = v; break;
                                case "pivot": r.Pivot = v; break;
                                case "anchoredPosition": r.AnchoredPosition = v; break;
                                default: r.SizeDelta = v; break;
                            }
                        }

                        break;
                    default:
                        Error(path, field, "unknown transform key" + At(p));
                        continue;
                }

                if (!ok)
                {
                    Error(path, field, "must be an array of numbers" + At(p.Value));
                }
            }
        }

        private void AddComponent(SceneObject obj, JToken token, string path)
        {
            if (token is not JObject o || o["type"] is not JValue { Type: JTokenType.String } typeToken)
            {
                Error(path, "components", "each component needs a string \"type\"" + At(token));
                return;
            }

            string typeName = (string)typeToken!;
            foreach (JProperty p in o.Properties())
            {
                if (p.Name is not ("type" or "enabled" or "fields"))
                {
                    Error(path, typeName + "." + p.Name, "unknown component key" + At(p));
                }
            }

            if (!loader._components.TryResolve(typeName, out Type type, out string why))
            {
                Error(path, typeName, why + At(typeToken));
                return;
            }

            if (typeof(Transform).IsAssignableFrom(type))
            {
                Error(path, typeName, "transforms are given by \"transform\" or \"rect\", not as components");
                return;
            }

            Component component;
            try
            {
                component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException)
            {
                Error(path, typeName, "cannot be created: " + (e.InnerException ?? e).Message);
                return;
            }

            obj.AttachComponent(component);
            if (o["enabled"] is { } en)
            {
                if (en.Type == JTokenType.Boolean && component is Behaviour b)
                {
                    b.Enabled = (bool)en;
                }
                else
                {
                    Error(path, typeName + ".enabled", "must be true or false, on a behaviour" + At(en));
                }
            }

            if (o["fields"] is { } fields)
            {
                if (fields is JObject fo)
                {
                    SetMembers(component, fo, obj, path, typeName);
                }
                else
                {
                    Error(path, typeName + ".fields", "must be an object" + At(fields));
                }
            }
        }

        private void SetMembers(object target, JObject fields, SceneObject owner, string path, string prefix)
        {
            Type type = target.GetType();
            foreach (JProperty p in fields.Properties())
            {
                string label = prefix + "." + p.Name;
                FieldInfo? f = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
                PropertyInfo? prop = f is null ? type.GetProperty(p.Name, BindingFlags.Instance | BindingFlags.Public) : null;
                if (f is null && (prop is null || !prop.CanWrite || prop.SetMethod?.IsPublic != true || prop.GetIndexParameters().Length > 0))
                {
                    Error(path, label, $"no public field '{p.Name}' on {type.Name}" + At(p));
                    continue;
                }

                Type memberType = f?.FieldType ?? prop!.PropertyType;
                Action<object?> assign = f is not null ? v => f.SetValue(target, v) : v => prop!.SetValue(target, v);
                if (TryConvert(p.Value, memberType, owner, path, label, assign, out object? value))
                {
                    try
                    {
                        assign(value);
                    }
                    catch (Exception e) when (e is TargetInvocationException or ArgumentException)
                    {
                        Error(path, label, "rejected: " + (e.InnerException ?? e).Message);
                    }
                }
            }
        }

        /// <summary>Converts a JSON value; references are queued and assigned after the tree is built.</summary>
        private bool TryConvert(JToken t, Type type, SceneObject owner, string path, string label, Action<object?> assignLater, out object? value)
        {
            value = null;
            Type? nullable = Nullable.GetUnderlyingType(type);
            if (t.Type == JTokenType.Null)
            {
                if (!type.IsValueType || nullable is not null)
                {
                    return true;
                }

                Error(path, label, $"null is not a {type.Name}" + At(t));
                return false;
            }

            type = nullable ?? type;
            string fail = $"expected {Describe(type)}, got {t.Type.ToString().ToLowerInvariant()} {Short(t)}" + At(t);

            if (type == typeof(string))
            {
                if (t.Type == JTokenType.String)
                {
                    value = (string)t!;
                    return true;
                }
            }
            else if (type == typeof(bool))
            {
                if (t.Type == JTokenType.Boolean)
                {
                    value = (bool)t;
                    return true;
                }
            }
            else if (type.IsEnum)
            {
                if (t.Type == JTokenType.String && Enum.TryParse(type, (string)t!, ignoreCase: false, out object? e)
                    && Enum.IsDefined(type, e!) && !char.IsDigit(((string)t!)[0]))
                {
                    value = e;
                    return true;
                }

                if (t.Type == JTokenType.Integer)
                {
                    value = Enum.ToObject(type, (long)t);
                    return true;
                }

                fail = $"expected a name of {type.Name} ({string.Join(", ", Enum.GetNames(type))}) or a number, got {Short(t)}" + At(t);
            }
            else if (IsNumeric(type))
            {
                if (t.Type is JTokenType.Integer or JTokenType.Float)
                {
                    try
                    {
                        bool integral = type != typeof(float) && type != typeof(double) && type != typeof(decimal);
                        if (integral && t.Type == JTokenType.Float)
                        {
                            Error(path, label, $"expected a whole number, got {Short(t)}" + At(t));
                            return false;
                        }

                        value = System.Convert.ChangeType(((JValue)t).Value, type, CultureInfo.InvariantCulture);
                        return true;
                    }
                    catch (OverflowException)
                    {
                        fail = $"{Short(t)} is out of range for {type.Name}" + At(t);
                    }
                }
            }
            else if (type == typeof(Vector2))
            {
                if (TryVector2(t, out Vector2 v))
                {
                    value = v;
                    return true;
                }
            }
            else if (type == typeof(Vector3))
            {
                if (TryVector3(t, out Vector3 v))
                {
                    value = v;
                    return true;
                }
            }
            else if (type == typeof(Quaternion))
            {
                if (TryRotation(t, out Quaternion q))
                {
                    value = q;
                    return true;
                }
            }
            else if (type == typeof(Color))
            {
                if (TryColor(t, out Color c))
                {
                    value = c;
                    return true;
                }
            }
            else if (type == typeof(Rect))
            {
                if (TryFloats(t, out float[] r) && r.Length == 4)
                {
                    value = new Rect(r[0], r[1], r[2], r[3]);
                    return true;
                }
            }
            else if (type.IsArray && type.GetArrayRank() == 1)
            {
                if (t is JArray arr)
                {
                    Type el = type.GetElementType()!;
                    var array = Array.CreateInstance(el, arr.Count);
                    bool ok = true;
                    for (int i = 0; i < arr.Count; i++)
                    {
                        int index = i;
                        if (TryConvert(arr[i], el, owner, path, $"{label}[{i}]", v => array.SetValue(v, index), out object? item))
                        {
                            array.SetValue(item, i);
                        }
                        else
                        {
                            ok = false;
                        }
                    }

                    value = array;
                    return ok;
                }
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (t is JArray arr)
                {
                    Type el = type.GetGenericArguments()[0];
                    var list = (IList)Activator.CreateInstance(type)!;
                    bool ok = true;
                    for (int i = 0; i < arr.Count; i++)
                    {
                        int index = i;
                        list.Add(el.IsValueType ? Activator.CreateInstance(el) : null);
                        if (TryConvert(arr[i], el, owner, path, $"{label}[{i}]", v => list[index] = v, out object? item))
                        {
                            list[i] = item;
                        }
                        else
                        {
                            ok = false;
                        }
                    }

                    value = list;
                    return ok;
                }
            }
            else if (typeof(EngineObject).IsAssignableFrom(type))
            {
                return TryReference(t, type, owner, path, label, assignLater, out value);
            }
            else if (type.IsClass && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
                && !(type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal))
            {
                if (t is JObject o)
                {
                    object data = Activator.CreateInstance(type, nonPublic: true)!;
                    int before = Errors.Count;
                    SetMembers(data, o, owner, path, label);
                    value = data;
                    return Errors.Count == before;
                }
            }
            else
            {
                fail = $"fields of type {type.Name} cannot be set from a file";
            }

            Error(path, label, fail);
            return false;
        }

        private bool TryReference(JToken t, Type type, SceneObject owner, string path, string label, Action<object?> assignLater, out object? value)
        {
            value = null;
            bool sceneType = type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);
            string? refPath = t.Type == JTokenType.String ? (string)t! : (t as JObject)?["ref"] is JValue { Type: JTokenType.String } rv ? (string)rv! : null;
            if (refPath is not null && sceneType && (t.Type == JTokenType.String || ((JObject)t).Count == 1))
            {
                // Assigned null now, the real object once the whole tree exists.
                _refs.Add(new PendingRef(owner, refPath, type, assignLater, path, label));
                return true;
            }

            if (t is JObject a && a["asset"] is JValue { Type: JTokenType.String } kind && a["name"] is JValue { Type: JTokenType.String } name && a.Count == 2)
            {
                if (loader._assets is null)
                {
                    Error(path, label, $"no asset resolver for {kind} '{name}'" + At(t));
                    return false;
                }

                if (loader._assets.TryResolve((string)kind!, (string)name!, type, out object? asset, out string why) && type.IsInstanceOfType(asset))
                {
                    value = asset;
                    return true;
                }

                Error(path, label, $"asset {kind} '{name}' not found: {why}" + At(t));
                return false;
            }

            Error(path, label, (sceneType
                ? $"expected a path to a {type.Name} or {{\"asset\": kind, \"name\": name}}, got "
                : $"expected {{\"asset\": kind, \"name\": name}} for a {type.Name}, got ") + Short(t) + At(t));
            return false;
        }

        private void ResolveReferences(List<SceneObject> roots)
        {
            foreach (PendingRef r in _refs)
            {
                SceneObject? target = r.Path.StartsWith('/')
                    ? PathLookup.FindFromRoots(roots, r.Path.TrimStart('/'))
                    : PathLookup.FindRelative(r.Owner, r.Path);
                if (target is null)
                {
                    Error(r.ObjectPath, r.Field, $"no object at path '{r.Path}'");
                    continue;
                }

                object? value = r.TargetType == typeof(SceneObject) ? target : target.GetComponent(r.TargetType);
                if (value is null)
                {
                    Error(r.ObjectPath, r.Field, $"object at '{r.Path}' has no {r.TargetType.Name}");
                    continue;
                }

                r.Assign(value);
            }
        }

        // ----- value helpers -----

        private static bool IsNumeric(Type t) =>
            t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(float) || t == typeof(double)
            || t == typeof(decimal);

        private static string Describe(Type t) => t == typeof(string) ? "a string" : t == typeof(bool) ? "true or false" : "a " + t.Name;

        private static string Short(JToken t)
        {
            string s = t.ToString(Formatting.None);
            return s.Length > 40 ? s[..40] + "…" : s;
        }
    }

    // ----- shared numeric parsing -----

    internal static bool TryFloats(JToken t, out float[] values)
    {
        values = Array.Empty<float>();
        if (t is JArray arr)
        {
            var list = new float[arr.Count];
            for (int i = 0; i < arr.Count; i++)
            {
                if (arr[i].Type is not (JTokenType.Integer or JTokenType.Float))
                {
                    return false;
                }

                list[i] = (float)arr[i];
            }

            values = list;
            return true;
        }

        if (t is JObject o)
        {
            var list = new List<float>();
            foreach (string key in new[] { "x", "y", "z", "w" })
            {
                if (o[key] is { } v)
                {
                    if (v.Type is not (JTokenType.Integer or JTokenType.Float))
                    {
                        return false;
                    }

                    list.Add((float)v);
                }
            }

            if (list.Count != o.Count)
            {
                return false;
            }

            values = list.ToArray();
            return true;
        }

        return false;
    }

    private static bool TryVector2(JToken t, out Vector2 v)
    {
        v = default;
        if (!TryFloats(t, out float[] f) || f.Length != 2)
        {
            return false;
        }

        v = new Vector2(f[0], f[1]);
        return true;
    }

    private static bool TryVector3(JToken t, out Vector3 v)
    {
        v = default;
        if (!TryFloats(t, out float[] f) || f.Length is < 2 or > 3)
        {
            return false;
        }

        v = new Vector3(f[0], f[1], f.Length == 3 ? f[2] : 0f);
        return true;
    }

    private static bool TryRotation(JToken t, out Quaternion q)
    {
        q = Quaternion.Identity;
        if (!TryFloats(t, out float[] f))
        {
            return false;
        }

        if (f.Length == 3)
        {
            q = Quaternion.Euler(f[0], f[1], f[2]);
            return true;
        }

        if (f.Length == 4)
        {
            q = new Quaternion(f[0], f[1], f[2], f[3]);
            return true;
        }

        return false;
    }

    private static bool TryColor(JToken t, out Color c)
    {
        c = default;
        if (t.Type == JTokenType.String)
        {
            return Color.TryParseHex((string)t!, out c);
        }

        if (!TryFloats(t, out float[] f) || f.Length is < 3 or > 4)
        {
            return false;
        }

        c = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        return true;
    }
}
