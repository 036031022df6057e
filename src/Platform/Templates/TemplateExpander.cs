/*
 * Rewrites the nodes of a file into plain nodes without "use", working from clones so that the
 * input and the shared templates stay unchanged. Expansion recurses through the children; a node
 * gives no result, one, or several, and the parent's array is rebuilt from them. For a "use", each
 * copy passes through fixed stages: counters, the using node's own keys, nested children, step,
 * then overrides. Mistakes go to the shared TemplateFaults and drop only the part concerned, while
 * passing the object bound stops everything. The object count lasts as long as the instance, so
 * each file needs its own expander.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Platform.Json;

namespace Platform.Templates;

/// <summary>
/// Expands the shared sub-trees of a file: a node with "use" becomes copies of the named template
/// ("repeat" of them, counters substituted, "step" added to the position per copy), with the node's own
/// keys and "overrides" applied. The result is plain nodes, ready to build.
/// </summary>
internal sealed class TemplateExpander(TemplateFaults faults, JObject? shared, TemplateLimits limits)
{
    /// <summary>
    /// Matching is case-sensitive. A key added here is copied from a "use" node onto each copy,
    /// unless the loop in Expand is told to skip it.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "tag", "transform", "rect", "components", "children", "use", "repeat", "step", "overrides",
    };

    /// <summary>"{i}" (from 0) or "{n}" (from 1), optionally zero-padded: "{n:00}" gives 01, 02, … .</summary>
    private static readonly Regex Counter = new(@"\{([in])(?::(0{1,9}))?\}", RegexOptions.CultureInvariant);

    private readonly TemplateFaults _faults = faults;
    private readonly JObject? _shared = shared;
    /// <summary>
    /// Runs on across calls of ExpandRoot, because the bound is for the whole file and not for one
    /// root.
    /// </summary>
    private int _objects;

    /// <summary>True once the file made more objects than the limits allow; expansion has stopped.</summary>
    public bool Exceeded { get; private set; }

    /// <summary>The root nodes of one top-level node (several for a repeated "use").</summary>
    public List<JObject> ExpandRoot(JObject node) => Expand(node, "", 0, new List<string>());

    private List<JObject> Expand(JObject node, string parentPath, int depth, List<string> useStack)
    {
        string label = parentPath + "/" + ((node["name"] as JValue)?.Value as string ?? (node["use"] as JValue)?.Value as string ?? "?");
        if (Exceeded)
        {
            return new List<JObject>();
        }

        // Roots have depth 0, so a MaxDepth of 3 allows four levels. A "use" adds no level of its
        // own: its copies take the depth of the node they replace.
        if (depth > limits.MaxDepth)
        {
            _faults.Add(label, "", $"nesting deeper than the bound MaxDepth ({limits.MaxDepth})");
            return new List<JObject>();
        }

        foreach (JProperty p in node.Properties())
        {
            if (!NodeKeys.Contains(p.Name))
            {
                _faults.Add(label, p.Name, "unknown key" + TemplateFaults.At(p));
            }
        }

        if (node["use"] is not { } useToken)
        {
            foreach (string key in new[] { "repeat", "step", "overrides" })
            {
                if (node[key] is not null)
                {
                    _faults.Add(label, key, "only allowed with \"use\"");
                }
            }

            if (!CountObject(label))
            {
                return new List<JObject>();
            }

            var copy = (JObject)node.DeepClone();
            ExpandChildren(copy, label, depth, useStack);
            return new List<JObject> { copy };
        }

        // A "use" that is not a string gives null here and is reported like an unknown name, as is
        // any "use" in a file without shared templates.
        string? useName = (useToken as JValue)?.Value as string;
        if (useName is null || _shared?[useName] is not JObject sharedNode)
        {
            _faults.Add(label, "use", $"no shared template '{useToken}'" + TemplateFaults.At(useToken));
            return new List<JObject>();
        }

        // The stack holds the templates being expanded above this node. If "a" has a child using
        // "b" and "b" has a child using "a", the stack is [a, b] when "a" comes up again, and the
        // endless recursion is cut there.
        if (useStack.Contains(useName))
        {
            _faults.Add(label, "use", $"shared template '{useName}' uses itself");
            return new List<JObject>();
        }

        int repeat = 1;
        if (node["repeat"] is { } rt)
        {
            // The cast to int is reached only when the conversion reported no fault, so the order
            // of these conditions matters.
            if (JsonValues.ToInteger(rt, typeof(int), lenient: false, out object? count) != ValueFault.None
                || (int)count! < 1 || (int)count > limits.MaxRepeat)
            {
                _faults.Add(label, "repeat", $"must be an integer from 1 to {limits.MaxRepeat}" + TemplateFaults.At(rt));
                return new List<JObject>();
            }

            repeat = (int)count;
        }

        var result = new List<JObject>();
        // A new list for this branch: adding to the caller's list would make a sibling that uses
        // the same template look like recursion. Children added by the using node are expanded
        // with this list too, so they cannot use the same template either.
        var stack = new List<string>(useStack) { useName };
        // Each copy's root counts as one object. With MaxObjects 5, four objects counted and a
        // repeat of 3 of a childless template, the first copy is kept, the second passes the
        // bound, and the loop ends.
        for (int i = 0; i < repeat && CountObject(label); i++)
        {
            // This also fills counters in nested nodes, before their own "repeat" runs: in copy 0,
            // a child with "repeat" 3 and the name "c{i}" becomes three nodes named "c0". Counters
            // written inside the template that child uses get the inner index.
            var inst = (JObject)Substitute(sharedNode.DeepClone(), i);
            foreach (JProperty p in node.Properties())
            {
                if (p.Name is "use" or "repeat" or "step" or "overrides")
                {
                    continue;
                }

                // Children are the one key that adds to the template's value instead of replacing
                // it.
                if (p.Name == "children" && inst["children"] is JArray existing && p.Value is JArray extra)
                {
                    foreach (JToken c in extra)
                    {
                        existing.Add(Substitute(c.DeepClone(), i));
                    }

                    continue;
                }

                // The whole value is replaced, not merged: a "transform" with only a position
                // discards the template's rotation and scale. To change single component fields,
                // "overrides" is the way.
                inst[p.Name] = Substitute(p.Value.DeepClone(), i);
            }

            string instLabel = parentPath + "/" + ((inst["name"] as JValue)?.Value as string ?? useName);
            // The using node's own "use" was skipped above, so this one comes from the shared
            // template. Only children are expanded from here on, so it would otherwise stay
            // unexpanded in the result.
            if (inst["use"] is not null)
            {
                _faults.Add(instLabel, "use", "a shared template's root cannot itself use another");
                continue;
            }

            // Children come before the overrides so that override paths can reach objects made by
            // a nested "use", under their final names. The step also comes first, so an override
            // of the root's transform replaces the stepped position.
            ExpandChildren(inst, instLabel, depth, stack);
            // The first copy stays at the base position, and copy i is moved by i steps.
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

    /// <summary>Counts one more object; false (with the fault, reported once) past the bound.</summary>
    private bool CountObject(string label)
    {
        if (Exceeded)
        {
            return false;
        }

        // Reaching the bound exactly is still allowed. The check above keeps the fault from being
        // added again once Exceeded is set.
        if (++_objects <= limits.MaxObjects)
        {
            return true;
        }

        Exceeded = true;
        _faults.Add(label, "", $"the file makes more than {limits.MaxObjects} objects, past the bound MaxObjects ({limits.MaxObjects})");
        return false;
    }

    private void ExpandChildren(JObject node, string label, int depth, List<string> useStack)
    {
        if (node["children"] is null)
        {
            return;
        }

        if (node["children"] is not JArray children)
        {
            _faults.Add(label, "children", "must be an array");
            return;
        }

        // A new array is needed because one child may turn into none or several nodes, which take
        // its place in order.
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
                _faults.Add(label, "children", "each child must be an object" + TemplateFaults.At(c));
            }
        }

        node["children"] = expanded;
    }

    /// <summary>
    /// Containers are changed in place, but a string comes back as a new token, so callers must
    /// pass a clone and use the returned value. Property names are left alone. At index 4,
    /// "slot_{n:00}" becomes "slot_05" and "{i}" becomes "4".
    /// </summary>
    private static JToken Substitute(JToken token, int index)
    {
        if (token is JValue { Type: JTokenType.String } v)
        {
            string s = (string)v!;
            return new JValue(Counter.Replace(s, m => (m.Groups[1].Value == "i" ? index : index + 1)
                .ToString(m.Groups[2].Success ? m.Groups[2].Value : "0", CultureInfo.InvariantCulture)));
        }

        if (token is JContainer c)
        {
            // The list is a snapshot, since Replace changes the container while the loop runs.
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
        if (!JsonValues.TryFloats(step, out float[] d) || d.Length < 2 || d.Length > 3)
        {
            _faults.Add(label, "step", "must be [x, y] or [x, y, z]" + TemplateFaults.At(step));
            return;
        }

        // A copy with neither section gets a new "transform", so a step works on a template that
        // gives no position.
        string section = inst["rect"] is JObject ? "rect" : "transform";
        string key = section == "rect" ? "anchoredPosition" : "position";
        if (inst[section] is not JObject sec)
        {
            sec = new JObject();
            inst[section] = sec;
            sec = (JObject)inst[section]!;
        }

        // The base decides the length of the result, and a missing base counts as zeros. Position
        // [10, 0, 0] with step [5, 2] at index 3 gives [25, 6, 0]; for a rect with two numbers, a
        // third step number is ignored.
        float[] baseValue = sec[key] is { } b && JsonValues.TryFloats(b, out float[] bv) ? bv : new float[section == "rect" ? 2 : 3];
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
            _faults.Add(label, "overrides", "must be an array");
            return;
        }

        // Entries apply in order to the same copy, so a later one wins. After an entry renames an
        // object, later paths must use the new name.
        foreach (JToken entry in list)
        {
            if (entry is not JObject o)
            {
                _faults.Add(label, "overrides", "each override must be an object" + TemplateFaults.At(entry));
                continue;
            }

            string path = (o["path"] as JValue)?.Value as string ?? ".";
            JObject? target = FindNode(inst, path);
            if (target is null)
            {
                _faults.Add(label, "overrides", $"no object at path '{path}'" + TemplateFaults.At(o));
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
                        // Replaces the whole section, so a "transform" override must repeat the
                        // keys that are to stay.
                        target[p.Name] = p.Value.DeepClone();
                        break;
                    case "fields":
                        MergeFields(target, o, label + "/" + path);
                        break;
                    default:
                        _faults.Add(label, "overrides." + p.Name, "unknown override key" + TemplateFaults.At(p));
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
            _faults.Add(label, "overrides", "\"fields\" needs a \"component\" type name and an object of fields");
            return;
        }

        // The type is compared as written, without the registry: a template that says the full
        // name is not matched by the simple name. With two components of one type, the first is
        // changed.
        JObject? comp = (target["components"] as JArray)?.OfType<JObject>()
            .FirstOrDefault(c => string.Equals((c["type"] as JValue)?.Value as string, type, StringComparison.Ordinal));
        if (comp is null)
        {
            _faults.Add(label, "overrides", $"no component '{type}' to override");
            return;
        }

        if (comp["fields"] is not JObject existing)
        {
            existing = new JObject();
            comp["fields"] = existing;
        }

        // Only the top level is merged: fields not named here keep the template's values, while a
        // named field that holds an object is replaced whole.
        foreach (JProperty f in fields.Properties())
        {
            existing[f.Name] = f.Value.DeepClone();
        }
    }

    /// <summary>
    /// The path starts below the node, so the root's own name is not part of it: "panel/icon" means
    /// the child "panel", then its child "icon". Empty and "." segments are skipped, so "." gives
    /// the node itself. Among children of the same name the first is taken.
    /// </summary>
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
}
