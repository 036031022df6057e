/*
 * Builds bundle writers for tests, with definitions as hand-joined JSON and the assets they refer
 * to added under matching names. A "$ref" holds the name of another asset, so renaming one side
 * means renaming the other. Names go into the JSON without escaping and must not contain quotes or
 * backslashes. The methods return the writer unsaved, leaving the caller to add assets or write
 * the file.
 */
using System.Text;
using Gravelmoor.Data;
using Platform.Content;

namespace Gravelmoor.Game.Tests.Data.Bundles;

/// <summary>Small bundles of the kinds the game loads, written with the bundle writer.</summary>
internal static class ContentBundles
{
    /// <summary>
    /// "Model" occurs once in this text, which lets MapSet swap in a template's own name; the child
    /// stays "Body".
    /// </summary>
    public const string Template = """{"root":{"name":"Model","children":[{"name":"Body"}]}}""";

    /// <summary>A chapter whose first asset is the chapter data, one stage-map file and mesh per stage, waves naming units.</summary>
    public static BundleWriter Chapter(string name, int music, byte[][] maps, params string[] waveUnits)
    {
        var json = new StringBuilder("{\"$type\":\"ChapterData\",\"audioClipIndexBackgroundMusic\":" + music);
        // The references are numbered by stage: two maps give map0 and map1 here, mesh0 and mesh1
        // below, and the loop further down adds assets under those same names.
        json.Append(",\"stageMapDataFile\":[" + string.Join(",", maps.Select((_, i) => "{\"$ref\":\"map" + i + "\"}")) + "]");
        json.Append(",\"stageMesh\":[" + string.Join(",", maps.Select((_, i) => "{\"$ref\":\"mesh" + i + "\"}")) + "]");
        // The wave is built once and used for all stages, with one of each named unit. No names
        // give an empty list, still valid JSON.
        string waves = "[" + string.Join(",", waveUnits.Select(u => "{\"name\":\"" + u + "\",\"count\":1}")) + "]";
        json.Append(",\"chapterSpawnData\":[" + string.Join(",", maps.Select(_ =>
            "{\"spawnUnitData\":{\"waveList\":[{\"nextTick\":5,\"waveData\":" + waves + "}]}}")) + "]}");
        // The chapter data is added before the maps and meshes so that it stays the bundle's first
        // asset.
        var writer = new BundleWriter().AddDataJson(name, json.ToString());
        for (int i = 0; i < maps.Length; i++)
        {
            writer.AddBytes("map" + i, maps[i]).AddMesh("mesh" + i, [0f, 0f, 0f], []);
        }

        return writer;
    }

    /// <summary>A map set of templates named as given.</summary>
    public static BundleWriter MapSet(string assetName, params string[] templates)
    {
        // The set itself goes in first, then the "ground" material and the templates it refers to.
        var writer = new BundleWriter().AddDataJson(assetName,
            "{\"$type\":\"MapSet\",\"stageMaterial\":{\"$ref\":\"ground\"},\"gameObjects\":[" +
            string.Join(",", templates.Select(t => "{\"$ref\":\"" + t + "\"}")) + "]}");
        writer.AddMaterial("ground");
        foreach (string t in templates)
        {
            // The root takes the template's name, so an object made from it can be told apart from
            // the others.
            writer.AddTemplate(t, Template.Replace("Model", t, StringComparison.Ordinal));
        }

        return writer;
    }

    /// <summary>A unit definition with a weapon (and its bullet, unless none) and its view template.</summary>
    public static BundleWriter Unit(string unitName, string weaponName, bool withBullet = true) =>
        new BundleWriter()
            .AddDataJson(unitName, "{\"$type\":\"Unit2DGroundProperty\",\"unitName\":\"" + unitName + "\",\"unitGameObject\":{\"$ref\":\"view\"}," +
                "\"unitThumbnail\":{\"$ref\":\"thumb\"},\"weaponProperty\":{\"$ref\":\"" + weaponName + "\"}}")
            .AddDataJson(weaponName, Weapon(weaponName, withBullet))
            .AddDataJson(weaponName + "Hit", "{\"$type\":\"BulletPropertyPhysicalDamage\",\"bulletName\":\"" + weaponName + "Hit\",\"str\":4}")
            .AddTemplate("view", Template)
            .AddSprite("thumb");

    /// <summary>A weapon definition first, with or without a bullet.</summary>
    public static BundleWriter WeaponBundle(string weaponName, bool withBullet = true) =>
        new BundleWriter()
            .AddDataJson(weaponName, Weapon(weaponName, withBullet))
            .AddDataJson(weaponName + "Hit", "{\"$type\":\"BulletPropertyPhysicalDamage\",\"bulletName\":\"" + weaponName + "Hit\",\"str\":4}");

    /// <summary>
    /// For "Meteor" the weapon is "MeteorBolt". It is written without a bullet because no hit asset
    /// is added here for it to refer to.
    /// </summary>
    public static BundleWriter Skill(string skillName) =>
        new BundleWriter()
            .AddDataJson(skillName, "{\"$type\":\"SkillProperty\",\"unitName\":\"" + skillName + "\",\"weaponProperty\":{\"$ref\":\"" + skillName + "Bolt\"}}")
            .AddDataJson(skillName + "Bolt", Weapon(skillName + "Bolt", withBullet: false));

    /// <summary>
    /// Only the type is given, so the fields keep whatever defaults the class has.
    /// </summary>
    public static BundleWriter Grade() => new BundleWriter().AddDataJson("grade", "{\"$type\":\"UnitGradeBaseProperty\"}");

    /// <summary>
    /// The names "message" and "win" must match the two assets added after the data.
    /// </summary>
    public static BundleWriter StageUi() => new BundleWriter()
        .AddDataJson("StageUI", "{\"$type\":\"StageUIData\",\"message\":{\"$ref\":\"message\"},\"audioClipGameVictory\":{\"$ref\":\"win\"}}")
        .AddTemplate("message", Template)
        .AddAudioClip("win", 2f);

    public static BundleWriter Music(string name) => new BundleWriter().AddAudioClip(name, 90f);

    public static BundleWriter Text(string tableName, string json) => new BundleWriter().AddText(tableName, json);

    /// <summary>A scene bundle holding scenes at the given paths, each a root object named after its scene.</summary>
    public static BundleWriter Scenes(params string[] paths)
    {
        var writer = new BundleWriter();
        foreach (string path in paths)
        {
            // The root is named after the scene rather than the full path, so a test can tell from
            // the root object which scene was loaded.
            writer.AddScene(path, "{\"roots\":[{\"name\":\"" + AssetBundle.SceneName(path) + "Root\"}]}");
        }

        return writer;
    }

    /// <summary>
    /// The flag decides only whether the weapon refers to its bullet: for "Bow" that is "BowHit".
    /// Unit and WeaponBundle add the hit asset either way, so without the flag it is present but
    /// unused by the weapon. Both branches supply the closing brace.
    /// </summary>
    private static string Weapon(string weaponName, bool withBullet) =>
        "{\"$type\":\"WeaponProperty\",\"weaponName\":\"" + weaponName + "\",\"turretGameObject\":null" +
        (withBullet ? ",\"bulletProperty\":{\"$ref\":\"" + weaponName + "Hit\"}}" : "}");
}
