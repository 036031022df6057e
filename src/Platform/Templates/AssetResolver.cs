using Platform.Resources;

namespace Platform.Templates;

/// <summary>Resolves assets named in template files by kind and name ("sprite", "icon_gold").</summary>
public interface IAssetResolver
{
    /// <summary>The asset for a field of expectedType; false with a reason when there is none.</summary>
    bool TryResolve(string kind, string name, Type expectedType, out object? asset, out string error);
}

/// <summary>Tries resolvers in order; the first that knows the asset wins.</summary>
public sealed class CompositeAssetResolver(params IAssetResolver[] resolvers) : IAssetResolver
{
    public bool TryResolve(string kind, string name, Type expectedType, out object? asset, out string error)
    {
        var reasons = new List<string>();
        foreach (IAssetResolver r in resolvers)
        {
            if (r.TryResolve(kind, name, expectedType, out asset, out string e))
            {
                error = "";
                return true;
            }

            reasons.Add(e);
        }

        asset = null;
        error = reasons.Count > 0 ? string.Join("; ", reasons) : $"no resolver for {kind} '{name}'";
        return false;
    }
}

/// <summary>
/// Resolves "template" assets (and any other kind whose name is a resource path) from a
/// resource store, in the field's type.
/// </summary>
public sealed class ResourceAssetResolver(ResourceStore store) : IAssetResolver
{
    public bool TryResolve(string kind, string name, Type expectedType, out object? asset, out string error)
    {
        Type type = string.Equals(kind, "template", StringComparison.Ordinal) ? typeof(SceneObject) : expectedType;
        asset = store.Load(name, type);
        if (asset is not null && expectedType.IsInstanceOfType(asset))
        {
            error = "";
            return true;
        }

        asset = null;
        error = $"no {kind} resource '{name}' of type {expectedType.Name}";
        return false;
    }
}
