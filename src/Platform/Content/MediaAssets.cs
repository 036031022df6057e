using Platform.Animation;
using Platform.Audio;
using Platform.Rendering;

namespace Platform.Content;

/// <summary>
/// The media records of a bundle as the engine's own types, for data fields that ask for a
/// <see cref="Sprite"/>, <see cref="AudioClip"/>, <see cref="Mesh"/>, <see cref="Material"/>,
/// <see cref="AnimatorController"/> or <see cref="AnimationClip"/>.
/// </summary>
internal static class MediaAssets
{
    // A bundle sprite carries no pixels: it is one world unit square.
    private static readonly Rect SpriteRect = new(0f, 0f, 100f, 100f);

    public static EngineObject? ToEngineObject(BundleAsset asset, Type requested)
    {
        EngineObject? made = asset switch
        {
            SpriteAsset sprite when requested.IsAssignableFrom(typeof(Sprite)) => sprite.Texture is { } texture
                ? new Sprite(asset.Name, sprite.Rect, sprite.Pivot, texture: texture)
                : new Sprite(asset.Name, SpriteRect),
            AudioClipAsset clip when requested.IsAssignableFrom(typeof(AudioClip)) => new AudioClip(asset.Name, clip.Seconds),
            MaterialAsset material when requested.IsAssignableFrom(typeof(Material)) => new Material(asset.Name) { MainTexture = material.Texture },
            MeshAsset mesh when requested.IsAssignableFrom(typeof(Mesh)) => ToMesh(mesh),
            AnimatorControllerAsset animator when requested.IsAssignableFrom(typeof(AnimatorController)) => animator.Controller,
            AnimationClipAsset clip when requested.IsAssignableFrom(typeof(AnimationClip)) => clip.Clip,
            _ => null,
        };
        return made;
    }

    private static Mesh ToMesh(MeshAsset asset)
    {
        var vertices = new Vector3[asset.Vertices.Count / 3];
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] = new Vector3(asset.Vertices[3 * i], asset.Vertices[3 * i + 1], asset.Vertices[3 * i + 2]);
        }

        var colors = new Color[asset.Colors.Count / 4];
        for (int i = 0; i < colors.Length; i++)
        {
            colors[i] = new Color(asset.Colors[4 * i], asset.Colors[4 * i + 1], asset.Colors[4 * i + 2], asset.Colors[4 * i + 3]);
        }

        return new Mesh(asset.Name) { Vertices = vertices, Triangles = asset.Triangles.ToArray(), Colors = colors };
    }
}
