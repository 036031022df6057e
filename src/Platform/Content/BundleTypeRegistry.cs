namespace Platform.Content;

/// <summary>
/// The game data types a bundle may name in "$type". A name that is not registered here is refused,
/// so a bundle can never make us create an arbitrary type.
/// </summary>
public sealed class BundleTypeRegistry
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _shortNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers <typeparamref name="T"/> under its full name, and under its short name while no other
    /// registered type has the same short name (an ambiguous short name resolves to nothing).
    /// </summary>
    public void Register<T>() => Register(typeof(T));

    public void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Register(type, type.FullName ?? type.Name);
        lock (_gate)
        {
            if (_ambiguous.Contains(type.Name))
            {
                return;
            }
            if (_shortNames.TryGetValue(type.Name, out Type? other) && other != type)
            {
                _shortNames.Remove(type.Name);
                _ambiguous.Add(type.Name);
                return;
            }
            _shortNames[type.Name] = type;
        }
    }

    /// <summary>Registers a type under a given name; a name can stand for one type only.</summary>
    public void Register(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (type.IsAbstract || type.IsInterface || type.IsValueType || typeof(BundleAsset).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} cannot be a bundle data type.", nameof(type));
        }
        lock (_gate)
        {
            if (_types.TryGetValue(name, out Type? existing) && existing != type)
            {
                throw new ArgumentException($"\"{name}\" already stands for {existing.FullName}.", nameof(name));
            }
            _types[name] = type;
        }
    }

    public Type? Resolve(string name)
    {
        lock (_gate)
        {
            if (_types.TryGetValue(name, out Type? type))
            {
                return type;
            }
            return _shortNames.TryGetValue(name, out type) ? type : null;
        }
    }
}

/// <summary>
/// Turns a bundle asset into an object of another type that a data field asks for, e.g. a template into
/// a scene-object template of the engine, a sprite record into the renderer's sprite. Null when it cannot.
/// <paramref name="ownAssets"/> resolves the other assets of the same bundle by kind and name, so a template can
/// name its bundle's sprites, meshes, materials, clips and templates.
/// </summary>
public delegate object? BundleAssetConverter(BundleAsset asset, Type requested, Templates.IAssetResolver ownAssets);
