using Platform;
using Platform.Rendering;
using Platform.Templates;

namespace Gravelmoor.Tests.Battle;

/// <summary>Resolves the sprites content templates name by name alone, for tests where the pack's pixels play no part.</summary>
internal sealed class NamedSprites : IAssetResolver
{
    public bool TryResolve(string kind, string name, Type expectedType, out object? asset, out string error)
    {
        bool sprite = string.Equals(kind, "sprite", StringComparison.Ordinal) && expectedType.IsAssignableFrom(typeof(Sprite));
        asset = sprite ? new Sprite(name, new Rect(0, 0, 64, 64)) : null;
        error = sprite ? "" : $"no {kind} '{name}' among the test's assets";
        return sprite;
    }
}
