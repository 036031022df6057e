/*
 * Holds the record types that bundle content can be loaded into, and a temporary folder for the
 * bundle files. The records are plain classes with public fields, some nested or derived from one
 * another, so that references, lists and subclasses can be exercised. Lists and strings start out
 * empty, while single references start as null, so a field that is not filled stays
 * distinguishable.
 */
using Platform.Content;
using Platform.Json;

namespace Platform.Tests.Content;

public class BulletDef
{
    public float speed;
}

/// <summary>
/// Lets a field or list declared as BulletDef hold a derived record with a field of its own.
/// </summary>
public class FireBullet : BulletDef
{
    public int burn;
}

public class WeaponDef
{
    public string name = "";
    public int damage;
    public BulletDef? bulletProperty;
}

/// <summary>Stands in for the engine's scene-object template type.</summary>
[NotSerialized]
public sealed class FakeTemplate
{
    /// <summary>
    /// The text is fixed at construction, so a test can recognise which template it was given.
    /// </summary>
    public FakeTemplate(string text)
    {
        Text = text;
    }

    public string Text { get; }
}

public class UnitDef
{
    public string name = "";
    public WeaponDef? weaponProperty;
    public List<BulletDef> bullets = [];
    public SpriteAsset? icon;
    public FakeTemplate? prefab;
    public List<FakeTemplate> effects = [];
    public MapSetDef? mapSet;
}

/// <summary>An asset object whose base the engine marks as an engine type.</summary>
[NotSerialized]
public class MapSetDef
{
    public string label = "";
    public List<FakeTemplate> gameObjects = [];
}

public class ChapterDef
{
    public List<BytesAsset> stageMapDataFile = [];
    public List<MeshAsset> stageMesh = [];
    public AudioClipAsset? audioClipBackgroundMusic;
    public int audioClipIndexBackgroundMusic;
}

/// <summary>
/// Owns a directory from construction to disposal, so use it with using or dispose it from the test
/// class.
/// </summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The new GUID keeps tests that run side by side out of each other's folders.
        // System.IO.Path is written in full because this class has its own Path property.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gm-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Just builds the path; the caller creates the file.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Removes whatever the test wrote. Delete throws if the folder is already gone, so call this
    /// once.
    /// </summary>
    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>A data record whose media fields are the engine's own types.</summary>
public class StageLook
{
    /// <summary>
    /// Declared as the engine's sprite type, unlike the icon in UnitDef, which is declared as a
    /// SpriteAsset.
    /// </summary>
    public Platform.Rendering.Sprite? icon;
    public Platform.Audio.AudioClip? music;
    public Platform.Rendering.Mesh? ground;
    public Platform.Rendering.Material? groundMat;
}
