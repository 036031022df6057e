/*
 * Keeps two indexes over the same registered types: one by full name, and one by simple name or
 * alias that holds a list of types. Registration fills both; lookup tries the full name first,
 * then accepts a short name only while its list holds exactly one type. A clash is therefore
 * reported when the name is looked up, not when the second type is registered, and the full names
 * go on working.
 */
using System.Reflection;

namespace Platform.Templates;

/// <summary>
/// Component types by name for template and scene files: the simple type name, or the full
/// name when two registered types share a simple name.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);

    public void Register<T>() where T : Component => Register(typeof(T));

    public void Register(Type type, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        _byFullName[type.FullName ?? type.Name] = type;
        Add(type.Name, type);
        // An alias shares its list with the simple names, so the alias "Box" for one type and
        // another type named Box make "Box" ambiguous.
        if (alias is not null)
        {
            Add(alias, type);
        }
    }

    private void Add(string name, Type type)
    {
        if (!_bySimpleName.TryGetValue(name, out List<Type>? list))
        {
            list = new List<Type>();
            _bySimpleName[name] = list;
        }

        // Registering a type again must not lengthen the list: a second entry would make the name
        // ambiguous with itself.
        if (!list.Contains(type))
        {
            list.Add(type);
        }
    }

    /// <summary>Registers every concrete public component type of an assembly.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (Type t in assembly.GetTypes())
        {
            if (t.IsVisible && !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t))
            {
                Register(t);
            }
        }
    }

    /// <summary>Resolves a name; error says why not (unknown or ambiguous).</summary>
    public bool TryResolve(string name, out Type type, out string error)
    {
        if (_byFullName.TryGetValue(name, out Type? full))
        {
            type = full;
            error = "";
            return true;
        }

        if (_bySimpleName.TryGetValue(name, out List<Type>? list) && list.Count > 0)
        {
            if (list.Count == 1)
            {
                type = list[0];
                error = "";
                return true;
            }

            // An out parameter must be set on failure too; callers go by the false result and the
            // error, not by this type.
            type = typeof(Component);
            error = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); use the full name";
            return false;
        }

        type = typeof(Component);
        error = $"unknown component type '{name}'";
        return false;
    }
}
