using Platform.Animation;
using Platform.Json;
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
/// Resolves assets named in template files from a resource store, in the field's type. A "template" is a
/// scene-object template; an "animator" or "clip" not registered as an object is read from the text resource
/// of that name in its content form (<see cref="AnimationContent"/>), the controller's clips from the text
/// resources of their names. Content read once is kept for this resolver's loads.
/// </summary>
public sealed class ResourceAssetResolver(ResourceStore store) : IAssetResolver
{
    public const string AnimatorKind = "animator";
    public const string ClipKind = "clip";

    private readonly Dictionary<(Type, string), EngineObject> _read = new();

    public bool TryResolve(string kind, string name, Type expectedType, out object? asset, out string error)
    {
        Type type = string.Equals(kind, "template", StringComparison.Ordinal) ? typeof(SceneObject) : expectedType;
        error = $"no {kind} resource '{name}' of type {expectedType.Name}";
        asset = store.Load(name, type);
        Type? content = kind switch
        {
            AnimatorKind => typeof(AnimatorController),
            ClipKind => typeof(AnimationClip),
            _ => null,
        };
        if (asset is null && content is not null && expectedType.IsAssignableFrom(content))
        {
            try
            {
                asset = Read(name, content);
            }
            catch (JsonMappingException e)
            {
                error = $"{kind} '{name}' is malformed: {e.Message}";
                return false;
            }
        }

        if (asset is not null && expectedType.IsInstanceOfType(asset))
        {
            error = "";
            return true;
        }

        asset = null;
        return false;
    }

    /// <summary>The animation content of that name, read once; null when there is no such text.</summary>
    private EngineObject? Read(string name, Type type)
    {
        if (_read.TryGetValue((type, name), out EngineObject? known))
        {
            return known;
        }

        if (store.Load<TextResource>(name) is not { } text)
        {
            return null;
        }

        EngineObject made = type == typeof(AnimationClip)
            ? AnimationContent.ReadClip(text.Text, System.IO.Path.GetFileName(name))
            : AnimationContent.ReadController(text.Text, System.IO.Path.GetFileName(name),
                clip => store.Load<AnimationClip>(clip) ?? (AnimationClip?)Read(clip, typeof(AnimationClip)));
        _read[(type, name)] = made;
        return made;
    }
}
