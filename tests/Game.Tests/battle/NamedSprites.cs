using Platform;
using Platform.Rendering;
using Platform.Templates;

namespace Gravelmoor.Tests.Battle;

/// <summary>Resolves the sprites and materials content templates name by name alone, for tests where the pack's pixels play no part.</summary>
internal sealed class NamedSprites : IAssetResolver
{
    public bool TryResolve(string kind, string name, Type expectedType, out object? asset, out string error)
    {
        asset = kind switch
        {
            "sprite" when expectedType.IsAssignableFrom(typeof(Sprite)) => new Sprite(name, new Rect(0, 0, 64, 64)),
            "material" when expectedType.IsAssignableFrom(typeof(Material)) => new Material(name),
            _ => null,
        };
        error = asset is null ? $"no {kind} '{name}' among the test's assets" : "";
        return asset is not null;
    }
}
