using System.Reflection;
using System.Text;
using Platform.Templates;

namespace Platform.Resources;

/// <summary>A built-in text or binary resource.</summary>
public sealed class TextResource : EngineObject
{
    public TextResource(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => new UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
}

/// <summary>Finds resources of a type by path ("Data/UserInfo").</summary>
public interface IResourceProvider
{
    bool TryLoad(string path, Type type, out object? value);
}

/// <summary>
/// Built-in resources by path, typed, from providers consulted newest first. Templates are
/// handed out as fresh detached copies, so a caller's changes never leak into the next load.
/// </summary>
public sealed class ResourceStore
{
    private readonly List<IResourceProvider> _providers = new();

    public void AddProvider(IResourceProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        _providers.Insert(0, provider);
    }

    /// <summary>The resource, or null when no provider has it in that type.</summary>
    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (IResourceProvider p in _providers)
        {
            if (p.TryLoad(path, type, out object? value) && value is not null)
            {
                return value is SceneObject template ? Instantiation.CopyDetached(template) : value;
            }
        }

        return null;
    }
}

/// <summary>Resources registered in code: typed objects, texts and templates.</summary>
public sealed class ObjectResourceProvider : IResourceProvider
{
    private readonly Dictionary<string, object> _items = new(StringComparer.Ordinal);

    public void Register(string path, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _items[path] = value;
    }

    public bool TryLoad(string path, Type type, out object? value)
    {
        if (_items.TryGetValue(path, out object? item) && type.IsInstanceOfType(item))
        {
            value = item;
            return true;
        }

        value = null;
        return false;
    }
}

/// <summary>
/// Resources embedded in an assembly under a logical-name prefix ("resources/"). A path maps
/// to "prefix + path + extension": ".template.json" for templates (parsed by the loader), and
/// ".json", ".txt", ".bytes" for <see cref="TextResource"/>, string and byte[].
/// </summary>
public sealed class EmbeddedResourceProvider : IResourceProvider
{
    private static readonly string[] TextExtensions = { ".json", ".txt", ".bytes", ".template.json" };
    private readonly Assembly _assembly;
    private readonly string _prefix;
    private readonly HashSet<string> _names;
    private readonly Func<TemplateLoader>? _loader;
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);

    public EmbeddedResourceProvider(Assembly assembly, string prefix = "resources/", Func<TemplateLoader>? templateLoader = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        _assembly = assembly;
        _prefix = prefix;
        _names = new HashSet<string>(assembly.GetManifestResourceNames(), StringComparer.Ordinal);
        _loader = templateLoader;
    }

    public bool TryLoad(string path, Type type, out object? value)
    {
        value = null;
        if (type == typeof(SceneObject))
        {
            string name = _prefix + path + ".template.json";
            if (!_names.Contains(name) || _loader is null)
            {
                return false;
            }

            if (!_templates.TryGetValue(path, out SceneObject? template))
            {
                template = _loader().LoadTemplate(Encoding.UTF8.GetString(Read(name)), name);
                _templates[path] = template;
            }

            value = template;
            return true;
        }

        foreach (string ext in TextExtensions)
        {
            string name = _prefix + path + ext;
            if (!_names.Contains(name))
            {
                continue;
            }

            byte[] bytes = Read(name);
            var resource = new TextResource(System.IO.Path.GetFileName(path), bytes);
            value = type == typeof(string) ? resource.Text
                : type == typeof(byte[]) ? bytes
                : type.IsAssignableFrom(typeof(TextResource)) ? resource
                : null;
            return value is not null;
        }

        return false;
    }

    private byte[] Read(string name)
    {
        using Stream stream = _assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"Embedded resource '{name}' vanished.");
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    }
}
