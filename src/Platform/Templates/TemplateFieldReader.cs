/*
 * Fills the public members of a component or data object from a JSON object, turning each token
 * into the member's type by reflection. SetMembers looks up each named member and hands its value
 * to TryConvert, which calls itself for array and list elements and goes back to SetMembers for
 * nested data objects. Object and asset references go to TemplateReferences, which may run the
 * assign callback only after the tree is built. Bad values are recorded as faults and the loop
 * goes on, so one pass can report several.
 */
using System.Collections;
using System.Reflection;
using Newtonsoft.Json.Linq;
using Platform.Json;

namespace Platform.Templates;

/// <summary>
/// Sets the members a file names on a component or plain data object, converting each value to the
/// member's type; references to objects and assets go to <see cref="TemplateReferences"/>.
/// </summary>
internal sealed class TemplateFieldReader(TemplateFaults faults, TemplateReferences references)
{
    private readonly TemplateFaults _faults = faults;

    public void SetMembers(object target, JObject fields, SceneObject owner, string path, string prefix)
    {
        Type type = target.GetType();
        foreach (JProperty p in fields.Properties())
        {
            // Nested calls pass their own label as the prefix, so a fault deep inside reads like
            // prefix.items[2].size.
            string label = prefix + "." + p.Name;
            if (FieldContracts.SettableMemberOf(type, p.Name) is not { } member)
            {
                _faults.Add(path, label, $"no public field '{p.Name}' on {type.Name}" + TemplateFaults.At(p));
                continue;
            }

            // This delegate can run twice: at once below with the converted value, and later from
            // TemplateReferences for a path reference, whose value is null until then.
            Action<object?> assign = v => member.Set(target, v);
            if (TryConvert(p.Value, member.Type, owner, path, label, assign, out object? value))
            {
                try
                {
                    assign(value);
                }
                catch (Exception e) when (e is TargetInvocationException or ArgumentException)
                {
                    // Reflection wraps what a setter throws in TargetInvocationException, so the
                    // inner message is preferred.
                    _faults.Add(path, label, "rejected: " + (e.InnerException ?? e).Message);
                }
            }
        }
    }

    /// <summary>Converts a JSON value; references are queued and assigned after the tree is built.</summary>
    private bool TryConvert(JToken t, Type type, SceneObject owner, string path, string label, Action<object?> assignLater, out object? value)
    {
        // Whenever this method returns false a fault is already recorded, here or in a nested
        // call, so callers just skip the value.
        value = null;
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (t.Type == JTokenType.Null)
        {
            if (!type.IsValueType || nullable is not null)
            {
                return true;
            }

            _faults.Add(path, label, $"null is not a {type.Name}" + TemplateFaults.At(t));
            return false;
        }

        // With the Nullable wrapper gone, an int? member takes the integer branch; the boxed int
        // still fits the member.
        type = nullable ?? type;
        // Default message for a token of the wrong kind. Such a branch falls through to the shared
        // Add at the end, sometimes after replacing this text; branches that record their own
        // fault return at once, so a token isn't reported twice.
        string fail = $"expected {Describe(type)}, got {t.Type.ToString().ToLowerInvariant()} {TemplateFaults.Short(t)}" + TemplateFaults.At(t);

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
            if (JsonValues.TryBoolean(t, lenient: false, out bool b))
            {
                value = b;
                return true;
            }
        }
        else if (type.IsEnum)
        {
            // TryParse also accepts numbers in text and comma-joined names. The digit test refuses
            // "1" even where 1 is defined, and IsDefined refuses "A, B" with values 1 and 2 unless
            // 3 is itself a member.
            if (t.Type == JTokenType.String && Enum.TryParse(type, (string)t!, ignoreCase: false, out object? e)
                && Enum.IsDefined(type, e!) && !char.IsDigit(((string)t!)[0]))
            {
                value = e;
                return true;
            }

            if (t.Type == JTokenType.Integer)
            {
                // A number has to fit only the underlying type and need not match a named member:
                // 300 fails for a byte enum, while an unnamed 7 passes.
                if (JsonValues.ToInteger(t, Enum.GetUnderlyingType(type), lenient: false, out object? number) == ValueFault.None)
                {
                    value = Enum.ToObject(type, number!);
                    return true;
                }

                _faults.Add(path, label, $"{TemplateFaults.Short(t)} is out of range for {type.Name}" + TemplateFaults.At(t));
                return false;
            }

            fail = $"expected a name of {type.Name} ({string.Join(", ", Enum.GetNames(type))}) or a number, got {TemplateFaults.Short(t)}" + TemplateFaults.At(t);
        }
        else if (JsonValues.IsInteger(type) || JsonValues.IsFloating(type))
        {
            ValueFault fault = JsonValues.IsInteger(type)
                ? JsonValues.ToInteger(t, type, lenient: false, out value)
                : JsonValues.ToFloating(t, type, lenient: false, out value);
            switch (fault)
            {
                case ValueFault.None:
                    return true;
                case ValueFault.NotWhole:
                    _faults.Add(path, label, $"expected a whole number, got {TemplateFaults.Short(t)}" + TemplateFaults.At(t));
                    return false;
                case ValueFault.OutOfRange:
                    fail = $"{TemplateFaults.Short(t)} is out of range for {type.Name}" + TemplateFaults.At(t);
                    break;
            }
        }
        else if (JsonValues.IsGeometry(type))
        {
            if (JsonValues.TryGeometry(t, type, out value))
            {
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
                    // The callback may run after the loop, when the shared i already equals
                    // arr.Count, so each one captures its own copy.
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
                    // The slot is added before converting so that list[index] exists for both the
                    // direct and the late assignment. A failed element keeps its placeholder, so
                    // later ones stay at their JSON positions.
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
            return references.TryReference(t, type, owner, path, label, assignLater, out value);
        }
        else if (type.IsClass && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
            && !(type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal))
        {
            if (t is JObject o)
            {
                object data = Activator.CreateInstance(type, nonPublic: true)!;
                // SetMembers returns nothing, so success is judged by whether the fault count grew
                // while it ran.
                int before = _faults.Count;
                SetMembers(data, o, owner, path, label);
                value = data;
                return _faults.Count == before;
            }
        }
        else
        {
            fail = $"fields of type {type.Name} cannot be set from a file";
        }

        _faults.Add(path, label, fail);
        return false;
    }

    private static string Describe(Type t) => t == typeof(string) ? "a string" : t == typeof(bool) ? "true or false" : "a " + t.Name;
}
