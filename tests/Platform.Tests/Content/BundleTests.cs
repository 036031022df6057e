/*
 * Drives the bundle format end to end: writers build ZIP archives, `BundleStore` opens them from a
 * temporary folder, and the tests check the assets, references and scenes that come out. Refusals
 * are tested at two stages, because a broken archive or manifest gives no bundle at all, while a
 * broken payload gives an open bundle whose load request ends with an error and no assets. The
 * fuzz tests feed damaged files and payloads through that same path and accept either a whole
 * result or a reported error. They borrow the header rewriting of the main tests to declare untrue
 * entry sizes. The registry tests cover the lookup that turns a `$type` name into a class.
 */
using Newtonsoft.Json.Linq;
using System.IO.Compression;
using System.Text;
using Platform.Content;
using Platform.Rendering;

namespace Platform.Tests.Content;

/// <summary>
/// xUnit creates a new instance for each test and each theory row and disposes it afterwards. Every
/// case therefore starts with its own folder, an empty log and a store with no open bundles, which
/// the assertions on exact log lines and on `LoadedBundles` depend on.
/// </summary>
public sealed class BundleTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];
    private readonly BundleStore _store;

    public BundleTests()
    {
        // The lock lets messages arrive from whichever thread an asynchronous open runs on. Tests
        // that open asynchronously await `Completion` before they read the list, so the reads
        // themselves take no lock.
        _store = new BundleStore(message => { lock (_log) { _log.Add(message); } });
        // Only registered classes may be named by `$type`. `StageLook` is left out here, so a test
        // whose payload uses it must register it before loading.
        _store.Types.Register<UnitDef>();
        _store.Types.Register<WeaponDef>();
        _store.Types.Register<FireBullet>();
        _store.Types.Register<BulletDef>();
        _store.Types.Register<ChapterDef>();
        _store.Types.Register<MapSetDef>();
        // Turns a template into the field's own type when a `FakeTemplate` is wanted, and answers
        // null for every other pair, meaning it has no conversion to offer. This is how a `$ref`
        // to a template ends up as a `FakeTemplate` in `UnitDef.prefab`.
        _store.Converter = (asset, requested, _) =>
            asset is TemplateAsset template && requested == typeof(FakeTemplate) ? new FakeTemplate(template.Text) : null;
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The order of these calls is part of the test data: the tests pick assets by position, such
    /// as 3 for the icon and 10 for `Shared`, so append new assets rather than inserting them.
    /// Several references point forwards, as `SkelGrunt` does to `Sword`, which makes the loader
    /// resolve names that come later in the manifest.
    /// </summary>
    private static BundleWriter UnitBundle() => new BundleWriter()
        .AddDataJson("SkelGrunt",
            "{\"$type\":\"UnitDef\",\"name\":\"SkelGrunt\",\"weaponProperty\":{\"$ref\":\"Sword\"}," +
            "\"bullets\":[{\"$ref\":\"Fire\"},{\"$type\":\"BulletDef\",\"speed\":2}],\"icon\":{\"$ref\":\"grunt_icon\"}," +
            "\"prefab\":{\"$ref\":\"GruntPrefab\"},\"effects\":[{\"$ref\":\"GruntPrefab\"}],\"mapSet\":{\"$ref\":\"Shared\"}}")
        .AddDataJson("Sword", "{\"$type\":\"WeaponDef\",\"name\":\"Sword\",\"damage\":\"12\",\"bulletProperty\":{\"$ref\":\"Fire\"}}")
        .AddData("Fire", "FireBullet", new FireBullet { speed = 1.5f, burn = 3 })
        .AddSprite("grunt_icon")
        .AddTemplate("GruntPrefab", "{\"name\":\"Grunt\"}")
        .AddText("Unit", "{\"Unit\":[]}")
        .AddBytes("map0", [0, 1, 2, 255])
        .AddMesh("ground", [0, 0, 0, 1, 0, 0, 0, 0, 1], [0, 1, 2])
        .AddMaterial("groundMat")
        .AddAudioClip("music", 61.5f)
        .AddDataJson("Shared", "{\"$type\":\"MapSetDef\",\"label\":\"shared\",\"gameObjects\":[{\"$ref\":\"GruntPrefab\"}]}")
        .AddScene("Assets/Scenes/Menu.scene", "{\"scene\":\"Menu\"}")
        .AddScene("Assets/Scenes/stage.scene", "{\"scene\":\"stage\"}");

    /// <summary>
    /// The store identifies an open bundle by its path, so a test that needs two bundles at once
    /// must pass a second name.
    /// </summary>
    private string WriteBundle(BundleWriter writer, string name = "skelgrunt.assetBundle")
    {
        string path = _folder.File(name);
        writer.WriteFile(path);
        return path;
    }

    [Fact]
    public void Written_bundle_opens_with_assets_in_manifest_order_and_references_resolved()
    {
        AssetBundle bundle = _store.Open(WriteBundle(UnitBundle()))!;
        Assert.NotNull(bundle);
        Assert.Equal("skelgrunt", bundle.Name);

        BundleLoadRequest load = bundle.LoadAllAssetsAsync();
        // The request is already finished when the call returns here, so the load tests read its
        // result without awaiting anything.
        Assert.True(load.IsDone);
        Assert.Null(load.Error);
        Assert.Equal(1f, load.Progress);
        IReadOnlyList<BundleAsset> assets = load.Assets;

        // Scenes are not in this list although the writer added two; they are reached through
        // `ScenePaths` and `GetScene`.
        Assert.Equal(["SkelGrunt", "Sword", "Fire", "grunt_icon", "GruntPrefab", "Unit", "map0", "ground", "groundMat", "music", "Shared"],
            assets.Select(a => a.Name));
        var unit = (UnitDef)((DataAsset)load.FirstAsset!).Value;
        var sword = (WeaponDef)((DataAsset)assets[1]).Value;
        var fire = (FireBullet)((DataAsset)assets[2]).Value;
        Assert.Equal("SkelGrunt", unit.name);
        Assert.Same(sword, unit.weaponProperty);
        // The payload holds the text "12", so this also proves that a numeric string is converted
        // for a number field.
        Assert.Equal(12, sword.damage);
        Assert.Same(fire, sword.bulletProperty);
        // Sword and unit both refer to `Fire`, and both must hold the one loaded object. Comparing
        // by identity catches a loader that builds a fresh copy for each reference.
        Assert.Same(fire, unit.bullets[0]);
        Assert.Equal(3, fire.burn);
        Assert.IsType<BulletDef>(unit.bullets[1]);
        Assert.Same(assets[3], unit.icon);
        Assert.Equal("{\"name\":\"Grunt\"}", unit.prefab!.Text);
        Assert.Same(unit.prefab, unit.effects[0]);
        var mapSet = (MapSetDef)((DataAsset)assets[10]).Value;
        Assert.Same(mapSet, unit.mapSet);
        Assert.Equal("shared", mapSet.label);
        Assert.Same(unit.prefab, Assert.Single(mapSet.gameObjects));
        Assert.Equal("{\"Unit\":[]}", ((TextAsset)assets[5]).Text);
        Assert.Equal([0, 1, 2, 255], ((BytesAsset)assets[6]).Bytes);
        Assert.Equal([0, 1, 2], ((MeshAsset)assets[7]).Triangles);
        Assert.Equal(61.5f, ((AudioClipAsset)assets[9]).Seconds);
        // A second load hands back the same list, so objects taken from the first load stay the
        // current ones.
        Assert.Same(assets, bundle.LoadAllAssets());

        Assert.Equal(["Assets/Scenes/Menu.scene", "Assets/Scenes/stage.scene"], bundle.ScenePaths);
        // A scene answers to its bare file name as well as its full path. The lookup is
        // case-sensitive, which is why "menu" below finds nothing.
        Assert.Equal("{\"scene\":\"stage\"}", bundle.GetScene("stage")!.Text);
        Assert.Equal("Menu", bundle.GetScene("Assets/Scenes/Menu.scene")!.Name);
        Assert.Null(bundle.GetScene("menu"));
        Assert.Same(bundle.GetScene("Menu"), _store.FindScene("Menu"));
        Assert.Null(_store.FindScene("Title"));
        Assert.Empty(_log);
    }

    [Fact]
    public void Media_references_fill_engine_typed_fields_and_die_with_their_bundle()
    {
        // Must come before the load, because the constructor does not register this class and the
        // payload below names it.
        _store.Types.Register<StageLook>();
        BundleWriter writer = UnitBundle().AddDataJson("Look",
            "{\"$type\":\"StageLook\",\"icon\":{\"$ref\":\"grunt_icon\"},\"music\":{\"$ref\":\"music\"}," +
            "\"ground\":{\"$ref\":\"ground\"},\"groundMat\":{\"$ref\":\"groundMat\"}}");
        AssetBundle bundle = _store.Open(WriteBundle(writer))!;
        var look = (StageLook)bundle.LoadAllAssets().OfType<DataAsset>().Single(a => a.Name == "Look").Value;

        Assert.Equal("grunt_icon", look.icon!.Name);
        Assert.Equal(61.5f, look.music!.Length);
        // The mesh was written with nine numbers, and three coordinates per vertex give three
        // vertices.
        Assert.Equal(3, look.ground!.VertexCount);
        Assert.Equal([0, 1, 2], look.ground.Triangles);
        // A mesh written without colours yields an empty list, not null and not a default colour
        // per vertex.
        Assert.Empty(look.ground.Colors);
        Assert.Equal("groundMat", look.groundMat!.Name);
        Assert.True(look.icon.IsAlive());

        // The four objects were made for the fields of `look`, not listed as assets, so this shows
        // that unloading also reaches what was derived from an asset.
        bundle.Unload(unloadAllLoadedObjects: true);
        Assert.False(look.icon.IsAlive());
        Assert.False(look.music.IsAlive());
        Assert.False(look.ground.IsAlive());
        Assert.False(look.groundMat.IsAlive());
    }

    [Fact]
    public void Unloaded_bundle_assets_test_as_absent()
    {
        AssetBundle bundle = _store.Open(WriteBundle(UnitBundle()))!;
        IReadOnlyList<BundleAsset> assets = bundle.LoadAllAssets();
        object unit = ((DataAsset)assets[0]).Value;
        // The prefab is what the converter returned, so its liveness has to follow the bundle even
        // though the test's own code created it.
        var prefab = ((UnitDef)unit).prefab;
        SceneAsset scene = bundle.GetScene("Menu")!;
        // Never came from a bundle, so it must still count as alive after the unload; only null
        // and objects of an unloaded bundle count as absent.
        var plain = new UnitDef();

        Assert.True(BundleStore.IsAlive(unit));
        Assert.True(assets[3].IsAlive());
        bundle.Unload(unloadAllLoadedObjects: true);

        Assert.False(bundle.IsLoaded);
        Assert.False(AssetBundle.IsAlive(bundle));
        Assert.False(bundle.IsAlive());
        Assert.False(BundleStore.IsAlive(bundle));
        Assert.False(BundleStore.IsAlive(unit));
        Assert.False(BundleStore.IsAlive(prefab));
        Assert.False(assets[3].IsAlive());
        Assert.False(scene.IsAlive());
        Assert.True(BundleStore.IsAlive(plain));
        Assert.False(BundleStore.IsAlive(null));
        Assert.Empty(_store.LoadedBundles);
        // The two forms report the same condition differently: the direct call throws, while the
        // request form returns a request that carries the error.
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAllAssets());
        Assert.NotNull(bundle.LoadAllAssetsAsync().Error);

        // Destroying a bundle is unloading it with its objects.
        AssetBundle again = _store.Open(bundle.FilePath)!;
        // Reopening works because the unload removed the bundle from the store. The asset is taken
        // before the destroy so that its liveness can be checked afterwards.
        BundleAsset first = again.LoadAllAssets()[0];
        EngineObject.Destroy(again);
        Assert.False(again.IsAlive());
        Assert.False(first.IsAlive());
        Assert.Empty(_store.LoadedBundles);
    }

    [Fact]
    public void Unload_without_objects_keeps_loaded_assets_and_unload_all_closes_every_bundle()
    {
        AssetBundle first = _store.Open(WriteBundle(UnitBundle()))!;
        AssetBundle second = _store.Open(WriteBundle(UnitBundle(), "other.assetBundle"))!;
        BundleAsset kept = first.LoadAllAssets()[0];
        BundleAsset killed = second.LoadAllAssets()[0];

        // With false, the bundle leaves the store but the assets already handed out stay alive.
        // The kept asset and the remaining `second` check those two effects separately.
        first.Unload(unloadAllLoadedObjects: false);
        Assert.True(kept.IsAlive());
        Assert.Equal([second], _store.LoadedBundles);

        _store.UnloadAll(unloadAllLoadedObjects: true);
        Assert.False(killed.IsAlive());
        Assert.Empty(_store.LoadedBundles);
    }

    [Fact]
    public async Task Opening_an_open_file_gives_the_same_bundle_sync_and_async()
    {
        string path = WriteBundle(UnitBundle());
        BundleOpenRequest pending = _store.OpenAsync(path);
        // The time limit turns an open that never finishes into a failed test instead of a hung
        // run.
        await pending.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(pending.IsDone);
        Assert.Equal(1f, pending.Progress);
        AssetBundle bundle = pending.Bundle!;

        Assert.Same(bundle, _store.Open(path));
        // The bundle is read with no await, so for a file that is already open the request has to
        // be complete on return.
        Assert.Same(bundle, _store.OpenAsync(path).Bundle);
        // The extra "." segment makes a different string for the same file, so the store must
        // normalise paths before comparing them.
        Assert.Same(bundle, _store.Open(Path.Combine(_folder.Path, ".", "skelgrunt.assetBundle")));

        // Once unloaded, the path no longer maps to the old bundle, and the next open reads the
        // file anew and gives a different, live object.
        bundle.Unload(true);
        AssetBundle reopened = _store.Open(path)!;
        Assert.NotSame(bundle, reopened);
        Assert.True(reopened.LoadAllAssets()[0].IsAlive());
    }

    [Fact]
    public async Task Failed_async_open_gives_none_and_logs_the_reason()
    {
        BundleOpenRequest request = _store.OpenAsync(_folder.File("missing.assetBundle"));
        // The await would rethrow if the task had faulted, so a failed open must complete normally
        // and put its reason in `Error`.
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.Null(request.Bundle);
        Assert.Contains("does not exist", request.Error);
        Assert.Contains(_log, line => line.Contains("missing.assetBundle", StringComparison.Ordinal));
    }

    [Fact]
    public void Writer_output_is_byte_stable()
    {
        // Each call runs a separate writer, and the arrays are compared by content, so anything
        // that varies between two runs would show up here.
        Assert.Equal(UnitBundle().ToArray(), UnitBundle().ToArray());
    }

    /// <summary>
    /// Each row is the payload of an asset named "self" stored beside a sprite named "icon", with a
    /// fragment of the expected error. That is why `$ref` "self" is a self-reference and `$ref`
    /// "icon" finds an asset of the wrong kind. The last row expects the JSON path of the offending
    /// value.
    /// </summary>
    public static TheoryData<string, string> LoadFaults => new()
    {
        { "{\"$type\":\"System.Diagnostics.Process\"}", "unregistered type" },
        { "{\"$type\":\"UnitDef\",\"weaponProperty\":{\"$ref\":\"nothing\"}}", "no asset named \"nothing\"" },
        { "{\"$type\":\"UnitDef\",\"weaponProperty\":{\"$ref\":\"self\"}}", "refers to itself" },
        { "{\"$type\":\"UnitDef\",\"weaponProperty\":{\"$ref\":\"icon\"}}", "cannot be used as WeaponDef" },
        { "{\"$type\":\"UnitDef\",\"bullets\":[{\"$type\":\"WeaponDef\"}]}", "is not a BulletDef" },
        { "{\"$type\":\"UnitDef\",\"name\":[1]}", "$.name" },
    };

    [Theory]
    [MemberData(nameof(LoadFaults))]
    public void Bad_asset_payload_fails_the_whole_load_with_a_message(string json, string message)
    {
        string path = WriteBundle(new BundleWriter().AddSprite("icon").AddDataJson("self", json));
        // These payloads are well-formed JSON, so the file opens without complaint and the fault
        // appears only when the types are applied during the load.
        AssetBundle bundle = _store.Open(path)!;

        BundleLoadRequest load = bundle.LoadAllAssetsAsync();

        Assert.True(load.IsDone);
        // The sound sprite "icon" is withheld too: one bad asset empties the whole result.
        Assert.Empty(load.Assets);
        Assert.Contains(message, load.Error);
        Assert.Contains(_log, line => line.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows hold a label, a factory that builds the writer when the test runs, and a fragment of
    /// the error. The numbers sit just past a rule: a rect starting at 48 and 32 wide ends at 80 in
    /// a texture 64 wide, and eight colour numbers are given where three vertices need twelve.
    /// </summary>
    public static TheoryData<string, Func<BundleWriter>, string> LoadCrashes => new()
    {
        { "mesh triangles not triples", () => new BundleWriter().AddMesh("m", [0, 0, 0, 1, 0, 0], [0, 1]), "not a multiple of three" },
        { "broken mesh behind an engine field", () => new BundleWriter().AddMesh("m", [0, 0, 0, 1, 0, 0], [0, 1])
            .AddDataJson("look", "{\"$type\":\"StageLook\",\"ground\":{\"$ref\":\"m\"}}"), "not a multiple of three" },
        { "mesh vertex not finite", () => new BundleWriter().AddMesh("m", [0, 0, 0, 1, 0, 0, 0, float.PositiveInfinity, 1], [0, 1, 2]), "not finite" },
        { "mesh colours short of one per vertex", () => new BundleWriter().AddMesh("m", [0, 0, 0, 1, 0, 0, 0, 0, 1], [0, 1, 2], [1, 0, 0, 1, 0, 1, 0, 1]), "one finite r, g, b, a per vertex" },
        { "converter fault", () => new BundleWriter().AddTemplate("t", "{}")
            .AddDataJson("u", "{\"$type\":\"UnitDef\",\"prefab\":{\"$ref\":\"t\"}}"), "broken template" },
        { "sprite rect outside its texture", () => new BundleWriter().AddSprite("s", "tiles", 64, 32, new Rect(48, 0, 32, 32)), "not a positive area inside" },
        { "sprite texture without a size", () => new BundleWriter().AddSprite("s", "tiles", 0, 32, new Rect(0, 0, 1, 1)), "outside 1.." },
        { "one texture given two sizes", () => new BundleWriter().AddSprite("a", "tiles", 64, 32, new Rect(0, 0, 32, 32))
            .AddSprite("b", "tiles", 64, 64, new Rect(0, 0, 32, 32)), "another sprite gave it 64 x 32" },
        { "picture that is no PNG", () => new BundleWriter().AddTexture("p.png", [1, 2, 3]).AddSprite("s", "p.png", 2, 1, new Rect(0, 0, 2, 1)), "not a readable PNG picture" },
        { "picture of another size than its sprite says", () => new BundleWriter().AddTexture("p.png", TwoPixelPng())
            .AddSprite("s", "p.png", 4, 4, new Rect(0, 0, 2, 1)), "its picture is 2 x 1" },
        { "sprite pivot outside its rect", () => new BundleWriter().AddTexture("p.png", TwoPixelPng())
            .AddSprite("s", "p.png", 2, 1, new Rect(0, 0, 2, 1), new Vector2(1.5f, 0.5f)), "has the pivot (1.5, 0.5), outside its rect" },
        { "material showing a picture the bundle lacks", () => new BundleWriter().AddMaterial("arrow", "p.png"), "which is no picture of the bundle" },
        { "material showing a sprite, not a picture", () => new BundleWriter().AddSprite("p.png").AddMaterial("arrow", "p.png"), "which is no picture of the bundle" },
    };

    /// <summary>A 2 × 1 picture: opaque blue, then transparent.</summary>
    private static byte[] TwoPixelPng()
    {
        // Only the left pixel is written; the right one keeps the value a new texture starts with,
        // which the sprite test reads back as alpha 0.
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, new Color32(0, 0, 255, 255));
        return texture.EncodeToPNG();
    }

    [Fact]
    public void A_sprite_naming_a_picture_of_the_bundle_carries_its_pixels_decoded_once_and_its_pivot()
    {
        // One sprite is added before the picture and one after it, so the link between them cannot
        // depend on the order in the manifest.
        AssetBundle bundle = _store.Open(WriteBundle(new BundleWriter()
            .AddSprite("left", "p.png", 2, 1, new Rect(0, 0, 1, 1), new Vector2(0.25f, 1f))
            .AddTexture("p.png", TwoPixelPng())
            .AddSprite("right", "p.png", 2, 1, new Rect(1, 0, 1, 1))))!;

        // `OfType` also drops nulls, so an asset that yields no sprite disappears here instead of
        // upsetting the count below.
        Sprite[] sprites = bundle.LoadAllAssetsAsync().Assets.Select(a => BundleMedia.As<Sprite>(a)).OfType<Sprite>().ToArray();

        Assert.Equal(2, sprites.Length);
        Assert.Same(sprites[0].Texture, sprites[1].Texture);
        // The right sprite was written without a pivot and gets the centre, (0.5, 0.5).
        Assert.Equal((new Vector2(0.25f, 1f), Vector2.Half), (sprites[0].Pivot, sprites[1].Pivot));
        Assert.Equal(new Color32(0, 0, 255, 255), sprites[0].Texture!.GetPixel(0, 0));
        // Coordinates are those of the whole shared picture, not of the sprite's own cell, so the
        // right-hand pixel is at x = 1.
        Assert.Equal(0, sprites[1].Texture!.GetPixel(1, 0).A);
    }

    [Fact]
    public void A_material_naming_a_picture_shows_it_as_its_main_texture_and_a_plain_one_has_none()
    {
        AssetBundle bundle = _store.Open(WriteBundle(new BundleWriter()
            .AddMaterial("arrow", "p.png")
            .AddTexture("p.png", TwoPixelPng())
            .AddSprite("icon", "p.png", 2, 1, new Rect(0, 0, 2, 1))
            .AddMaterial("plain")))!;

        IReadOnlyList<BundleAsset> assets = bundle.LoadAllAssetsAsync().Assets;
        Material[] materials = assets.Select(a => BundleMedia.As<Material>(a)).OfType<Material>().ToArray();

        Assert.Equal(["arrow", "plain"], materials.Select(m => m.Name));
        // Sprite and material must share one texture object, which means the picture is not
        // decoded again for each kind of asset that names it.
        Assert.Same(BundleMedia.As<Sprite>(assets.Single(a => a.Name == "icon"))!.Texture, materials[0].MainTexture);
        Assert.Equal(new Color32(0, 0, 255, 255), materials[0].MainTexture!.GetPixel(0, 0));
        Assert.Null(materials[1].MainTexture);
    }

    [Fact]
    public void Mesh_vertex_colours_reach_the_mesh_in_vertex_order()
    {
        _store.Types.Register<StageLook>();
        // The twelve colour numbers are read in fours, one r, g, b, a group per vertex, so the
        // third vertex gets (0, 0, 1, 0.5).
        AssetBundle bundle = _store.Open(WriteBundle(new BundleWriter()
            .AddMesh("m", [0, 0, 0, 1, 0, 0, 0, 0, 1], [0, 1, 2], [1, 0, 0, 1, 0, 1, 0, 1, 0, 0, 1, 0.5f])
            .AddDataJson("look", "{\"$type\":\"StageLook\",\"ground\":{\"$ref\":\"m\"}}")))!;

        var look = (StageLook)bundle.LoadAllAssets().OfType<DataAsset>().Single().Value;

        Assert.Equal([new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 0.5f)], look.ground!.Colors);
    }

    [Fact]
    public void Sprites_of_one_texture_are_distinct_cells_of_it()
    {
        // No picture called "tiles" is added; the name and the declared 64 x 32 size are enough
        // for the sprites to share a texture, and its pixels read as white.
        AssetBundle bundle = _store.Open(WriteBundle(new BundleWriter()
            .AddSprite("green", "tiles", 64, 32, new Rect(0, 0, 32, 32))
            .AddSprite("yellow", "tiles", 64, 32, new Rect(32, 0, 32, 32))
            .AddSprite("plain")))!;

        Sprite[] sprites = bundle.LoadAllAssetsAsync().Assets.Select(a => BundleMedia.As<Sprite>(a)!).ToArray();

        Assert.Same(sprites[0].Texture, sprites[1].Texture);
        // Texture coordinates are the rect divided by the texture size: x from 0 to 32 of 64 gives
        // 0 to 0.5, and y from 0 to 32 of 32 gives 0 to 1. The corners run (left, 0), (left, 1),
        // (right, 1), (right, 0), and the second cell differs only in x, from 0.5 to 1.
        Assert.Equal([new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0f)], sprites[0].Uv.ToArray());
        Assert.Equal([new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f)], sprites[1].Uv.ToArray());
        Assert.Null(sprites[2].Texture);
        // A sprite without a texture still covers the full unit square.
        Assert.Equal([Vector2.Zero, new Vector2(0f, 1f), Vector2.One, new Vector2(1f, 0f)], sprites[2].Uv.ToArray());
        Assert.Equal(new Color32(255, 255, 255, 255), sprites[0].Texture!.GetPixel(40, 10));
    }

    [Theory]
    [MemberData(nameof(LoadCrashes))]
    public void Any_failure_while_loading_finishes_the_request_with_an_error(string fault, Func<BundleWriter> writer, string message)
    {
        _store.Types.Register<StageLook>();
        // Replaces the constructor's converter for every row, though only the "converter fault"
        // row expects its text. The exception must end up in the request's error rather than
        // escape from the load call.
        _store.Converter = (_, _, _) => throw new FormatException("broken template");
        AssetBundle bundle = _store.Open(WriteBundle(writer()))!;

        BundleLoadRequest load = bundle.LoadAllAssetsAsync();

        Assert.True(load.IsDone, fault);
        Assert.True(load.IsDone, fault);
        Assert.Empty(load.Assets);
        Assert.Contains(message, load.Error);
        Assert.Contains(_log, line => line.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes entry names and manifest text as they are, so rows can describe archives with
    /// contradictory contents or paths that leave the folder.
    /// </summary>
    private static byte[] RawZip(params (string Name, string Text)[] entries) => Zip(CompressionLevel.Optimal, entries);

    private static byte[] Zip(CompressionLevel level, params (string Name, string Text)[] entries)
    {
        using var stream = new MemoryStream();
        // The archive writes its central directory when it is disposed, so this block has to end
        // before the bytes are taken. `leaveOpen` keeps the stream usable after that.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Each entry's stream closes at the end of its pass, which matters because an archive
            // in create mode allows only one open entry at a time.
            foreach ((string name, string text) in entries)
            {
                using Stream s = zip.CreateEntry(name, level).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return stream.ToArray();
    }

    /// <summary>
    /// A valid manifest with a single text asset. Rows derive variants from it by replacing the
    /// quoted type, so keep that part spelled exactly this way.
    /// </summary>
    private const string OneAsset = "{\"assets\":[{\"name\":\"a\",\"type\":\"text\",\"file\":\"a.txt\"}],\"scenes\":[]}";

    /// <summary>
    /// Every row must be refused at open, before any asset is loaded. Malformed data JSON belongs
    /// here and not with the load faults because syntax is already checked on opening. The checksum
    /// row stores its entry uncompressed and first: the changed byte turns "hello" into "he6lo",
    /// which still reads without trouble, so only the checksum can tell.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> OpenFaults => new()
    {
        { "truncated", () => UnitBundle().ToArray()[..200], "not a valid ZIP" },
        { "not a zip", () => Encoding.UTF8.GetBytes("hello"), "not a valid ZIP" },
        { "no manifest", () => RawZip(("a.txt", "x")), "no bundle.json" },
        { "bad manifest", () => RawZip(("bundle.json", "{\"assets\":5}")), "bad manifest" },
        { "missing entry", () => RawZip(("bundle.json", OneAsset)), "missing entry \"a.txt\"" },
        { "extra entry", () => RawZip(("bundle.json", OneAsset), ("a.txt", "x"), ("evil.dll", "MZ")), "\"evil.dll\" is not in the manifest" },
        { "parent path", () => RawZip(("bundle.json", OneAsset), ("../a.txt", "x")), "not a plain relative path" },
        { "rooted path", () => RawZip(("bundle.json", OneAsset), ("/etc/a.txt", "x")), "not a plain relative path" },
        { "backslash", () => RawZip(("bundle.json", OneAsset), ("x\\..\\a.txt", "x")), "not a plain relative path" },
        { "unknown type", () => RawZip(("bundle.json", OneAsset.Replace("\"text\"", "\"script\"")), ("a.txt", "x")), "unknown type \"script\"" },
        { "duplicate name", () => RawZip(("bundle.json", "{\"assets\":[{\"name\":\"a\",\"type\":\"text\",\"file\":\"a.txt\"},{\"name\":\"a\",\"type\":\"text\",\"file\":\"b.txt\"}],\"scenes\":[]}"), ("a.txt", "x"), ("b.txt", "y")), "listed twice" },
        { "scene extension", () => RawZip(("bundle.json", "{\"assets\":[],\"scenes\":[\"Menu.unity\"]}"), ("Menu.unity", "{}")), "does not end" },
        { "bad data json", () => RawZip(("bundle.json", OneAsset.Replace("\"text\"", "\"data\"")), ("a.txt", "{\"$type\":")), "Malformed JSON" },
        { "tampered", () => Tamper(UnitBundle().ToArray()), "(damaged or tampered)" },
        { "checksum", () => Tamper(Zip(CompressionLevel.NoCompression, ("a.txt", "hello"), ("bundle.json", OneAsset))), "fails its checksum" },
    };

    /// <summary>Flips one byte inside the first entry's stored data.</summary>
    private static byte[] Tamper(byte[] zip)
    {
        byte[] copy = (byte[])zip.Clone();
        // In a ZIP local header the name length is at offset 26 and the extra field length at 28;
        // the entry's data begins after the 30 fixed bytes plus both lengths.
        int nameLength = BitConverter.ToUInt16(copy, 26);
        int extraLength = BitConverter.ToUInt16(copy, 28);
        // Changes the third data byte. With a five-letter name and no extra field that is index
        // 37. The entry must hold at least three bytes, or the change lands in whatever follows
        // it.
        copy[30 + nameLength + extraLength + 2] ^= 0x5A;
        return copy;
    }

    [Theory]
    [MemberData(nameof(OpenFaults))]
    public void Bad_bundle_files_are_refused_with_a_clear_error(string fault, Func<byte[]> content, string message)
    {
        // The row's label doubles as the file name, so it may only contain characters that are
        // valid in one.
        string path = _folder.File(fault.Replace(' ', '_') + ".assetBundle");
        File.WriteAllBytes(path, content());

        AssetBundle? bundle = _store.Open(path);

        Assert.Null(bundle);
        Assert.Empty(_store.LoadedBundles);
        // Demands exactly one line, so a refusal that logs its reason twice fails as well.
        string line = Assert.Single(_log);
        Assert.True(line.Contains(message, StringComparison.Ordinal), fault + ": " + line);
    }

    /// <summary>Rewrites the uncompressed size the first local header and every central header declare.</summary>
    internal static byte[] DeclareSize(byte[] zip, uint size)
    {
        byte[] copy = (byte[])zip.Clone();
        // Offset 22 of the local header holds the uncompressed size; only the first entry's local
        // header is changed.
        BitConverter.TryWriteBytes(copy.AsSpan(22, 4), size);
        // An archive ends with a record of at least 22 bytes, so no central header can start later
        // than this. The scan walks the whole file by signature instead of reading the directory's
        // offset and count.
        for (int i = copy.Length - 22; i >= 0; i--)
        {
            if (BitConverter.ToUInt32(copy, i) == 0x02014b50)
            {
                // In a central header the uncompressed size is at offset 24.
                BitConverter.TryWriteBytes(copy.AsSpan(i + 24, 4), size);
            }
        }
        return copy;
    }

    [Theory]
    [InlineData(CompressionLevel.NoCompression)]
    [InlineData(CompressionLevel.Optimal)]
    public void An_entry_declaring_a_large_size_costs_no_more_memory_than_its_bytes(CompressionLevel level)
    {
        string path = _folder.File("liar.assetBundle");
        // The entry really holds four bytes but claims 60,000,000, so a reader that allocates by
        // the claim would go far beyond the 4,000,000 allowed below.
        File.WriteAllBytes(path, DeclareSize(Zip(level, ("a.txt", "tiny")), 60_000_000));
        // Read after the file is built and written, so that work is not charged to the open. The
        // counter covers this thread only, which suits the synchronous `Open`.
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Null(_store.Open(path));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4_000_000, "allocated " + (GC.GetAllocatedBytesForCurrentThread() - before));
        Assert.Contains("less data than declared", Assert.Single(_log));
    }

    [Fact]
    public void Limits_refuse_oversized_bundles()
    {
        // Three stores with one tight limit each open the same valid file, so each refusal can
        // only come from its own limit. The log is checked by index, which ties the assertions to
        // the order of the opens.
        string path = WriteBundle(UnitBundle());
        var tight = new BundleStore(_log.Add, limits: new BundleLimits { MaxEntries = 3 });
        var small = new BundleStore(_log.Add, limits: new BundleLimits { MaxEntryBytes = 10 });
        var tiny = new BundleStore(_log.Add, limits: new BundleLimits { MaxFileBytes = 100 });

        Assert.Null(tight.Open(path));
        Assert.Null(small.Open(path));
        Assert.Null(tiny.Open(path));

        Assert.Contains("more than the limit 3", _log[0]);
        Assert.Contains("more than the limit 10", _log[1]);
        Assert.Contains("more than the limit 100", _log[2]);
    }
}

/// <summary>
/// Checks outcomes rather than particular messages: whatever the damage, a file is refused with one
/// reason, loads completely, or ends its load with an error.
/// </summary>
public sealed class BundleFuzzTests : IDisposable
{
    private const long MaxCaseBytes = 16L * 1024 * 1024;
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Entry, asset type, payload; the manifest is built from them and is itself a payload to damage.
    private static readonly (string Name, string Type, string Json)[] Payloads =
    [
        ("w", BundleAssetTypes.Data, "{\"$type\":\"WeaponDef\",\"name\":\"Sword\",\"damage\":12,\"bulletProperty\":{\"$ref\":\"b\"}}"),
        ("b", BundleAssetTypes.Data, "{\"$type\":\"BulletDef\",\"speed\":1.5}"),
        ("look", BundleAssetTypes.Data, "{\"$type\":\"StageLook\",\"ground\":{\"$ref\":\"m\"},\"music\":{\"$ref\":\"a\"},\"icon\":{\"$ref\":\"s\"}}"),
        ("m", BundleAssetTypes.Mesh, "{\"vertices\":[0,0,0,1,0,0,0,0,1],\"triangles\":[0,1,2]}"),
        ("a", BundleAssetTypes.AudioClip, "{\"seconds\":2.5}"),
        ("s", BundleAssetTypes.Sprite, "{}"),
    ];

    /// <summary>
    /// Each entry must itself be valid JSON, since `Damage` parses it. The list reaches past number
    /// ranges (2147483648 is one more than the largest int), swaps kinds of value, and adds
    /// references to existing assets that may be of the wrong type or form a cycle.
    /// </summary>
    private static readonly string[] Hostile =
    [
        "1e400", "-1e400", "-1", "0", "99999999999999999999", "2147483648", "1.5", "\"\"", "\"x\"", "null", "true", "[]", "{}",
        "[1,2]", "[0,1,2,3]", "[1e40,0,0]", "{\"$ref\":\"w\"}", "{\"$ref\":\"look\"}", "{\"$ref\":\"m\"}", "{\"$type\":\"WeaponDef\"}",
    ];

    /// <summary>
    /// Built by joining strings without escaping, so payload names must need none. The ".json" file
    /// names have to match the entry names that the payload test gives the archive.
    /// </summary>
    private static string Manifest(IEnumerable<(string Name, string Type, string Json)> payloads) =>
        "{\"assets\":[" + string.Join(",", payloads.Select(p => $"{{\"name\":\"{p.Name}\",\"type\":\"{p.Type}\",\"file\":\"{p.Name}.json\"}}")) +
        "],\"scenes\":[]}";

    private static byte[] Zip(IEnumerable<(string Entry, string Text)> entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string entry, string text) in entries)
            {
                using Stream s = zip.CreateEntry(entry).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return stream.ToArray();
    }

    /// <summary>Valid JSON with one value replaced by a hostile one, or one property dropped.</summary>
    private static string Damage(string json, Mutations mutations)
    {
        JToken root = JToken.Parse(json);
        // The root is added by hand because `Descendants` leaves it out. Properties are skipped
        // since a bare value cannot stand in for one; their values are listed instead. The
        // `BulletDef` payload thus offers three targets: the object and its two values.
        List<JToken> values = [root, .. ((JContainer)root).Descendants().Where(t => t is not JProperty)];
        JToken target = values[mutations.Next(values.Count)];
        // When the target is a property's value, one outcome in four removes the whole property.
        // Array elements and the root have no property as parent and are always replaced.
        if (target.Parent is JProperty property && mutations.Next(4) == 0)
        {
            property.Remove();
        }
        else if (target == root)
        {
            // The root has no parent, and `Replace` needs one, so the variable is reassigned
            // instead.
            root = JToken.Parse(Hostile[mutations.Next(Hostile.Length)]);
        }
        else
        {
            target.Replace(JToken.Parse(Hostile[mutations.Next(Hostile.Length)]));
        }
        return root.ToString(Newtonsoft.Json.Formatting.None);
    }

    /// <summary>Opens and loads one file: it is refused with one logged reason, or it loads whole, or the load ends with an error.</summary>
    private void OpenAndLoad(string label, byte[] file)
    {
        string path = _folder.File("fuzz.assetBundle");
        File.WriteAllBytes(path, file);
        var errors = new List<string>();
        // A new store for each case is needed because every case reuses the same path, and a store
        // that still held that path open would return the earlier bundle.
        var store = new BundleStore(errors.Add);
        store.Types.Register<WeaponDef>();
        store.Types.Register<BulletDef>();
        store.Types.Register<StageLook>();

        Mutations.Bounded(label, MaxCaseBytes, () =>
        {
            AssetBundle? bundle = store.Open(path);
            if (bundle == null)
            {
                // A refusal has to log exactly one reason and leave nothing registered in the
                // store.
                Assert.Single(errors);
                Assert.Empty(store.LoadedBundles);
                return;
            }
            BundleLoadRequest load = bundle.LoadAllAssetsAsync();
            Assert.True(load.IsDone, label);
            // All or nothing: an error goes with zero assets, and no error means as many assets as
            // the bundle names. Anything between would be a partial load.
            Assert.True(load.Error != null ? load.Assets.Count == 0 : load.Assets.Count == bundle.AssetNames.Count, label);
            Assert.All(bundle.ScenePaths, scene => Assert.NotNull(bundle.GetScene(scene)));
            bundle.Unload(true);
        });
    }

    [Fact]
    public void Damaged_bundle_files_never_open_half_way_or_throw()
    {
        byte[] original = new BundleWriter()
            .AddDataJson("w", Payloads[0].Json)
            .AddDataJson("b", Payloads[1].Json)
            .AddDataJson("look", Payloads[2].Json)
            .AddMesh("m", [0, 0, 0, 1, 0, 0, 0, 0, 1], [0, 1, 2])
            .AddAudioClip("a", 2.5f)
            .AddSprite("s")
            .AddText("t", "text")
            .AddScene("Assets/Scenes/Menu.scene", "{}")
            .ToArray();
        // The constant argument starts each run the same way, and the round number in the label
        // identifies the failing case.
        var mutations = new Mutations(99);
        // These run from understating the size to overstating it hugely; 0x00FF_FFFF is one byte
        // below `MaxCaseBytes` and the next value is about four times that limit.
        uint[] sizes = [0, 1, 0x00FF_FFFF, 0x03FF_FFFF, 0x7FFF_FFFF];
        // Rounds 0, 4, 8 and so on, 100 in all, get false sizes, and the other 300 get damage to
        // the file's bytes.
        for (int round = 0; round < 400; round++)
        {
            // Every fourth case lies about the entry sizes, as a hostile directory would.
            byte[] file = round % 4 == 0 ? BundleTests.DeclareSize(original, sizes[mutations.Next(sizes.Length)]) : mutations.Damage(original);
            OpenAndLoad("file case " + round, file);
        }
    }

    [Fact]
    public void Damaged_payloads_in_sound_files_load_or_fail_with_an_error()
    {
        var mutations = new Mutations(7);
        for (int round = 0; round < 400; round++)
        {
            // Six payloads give the values 0 to 6. Up to 5 the number selects a payload, and 6
            // matches none and stands for the manifest.
            int target = mutations.Next(Payloads.Length + 1);
            // `ToList` is essential: the list is read twice, for the manifest and for the archive,
            // and a lazy query would run `Damage` again and draw further random values.
            var payloads = Payloads.Select((p, i) => i == target ? (p.Name, p.Type, Json: Damage(p.Json, mutations)) : p).ToList();
            string manifest = Manifest(payloads);
            if (target == Payloads.Length)
            {
                manifest = Damage(manifest, mutations);
            }
            // The archive itself is well formed, so these cases get past the ZIP checks and
            // exercise the manifest and payload readers.
            byte[] file = Zip([("bundle.json", manifest), .. payloads.Select(p => (p.Name + ".json", p.Json))]);
            OpenAndLoad("payload case " + round, file);
        }
    }
}

public class BundleTypeRegistryTests
{
    /// <summary>
    /// Shares its short name with the class nested in `Other`; the full names differ because they
    /// include the enclosing types.
    /// </summary>
    public class Connect
    {
    }

    public class Other
    {
        public class Connect
        {
        }
    }

    [Fact]
    public void Full_names_always_resolve_and_an_ambiguous_short_name_resolves_to_nothing()
    {
        var registry = new BundleTypeRegistry();
        registry.Register<UnitDef>();
        registry.Register<Connect>();
        registry.Register<Other.Connect>();

        Assert.Equal(typeof(UnitDef), registry.Resolve("UnitDef"));
        Assert.Equal(typeof(UnitDef), registry.Resolve(typeof(UnitDef).FullName!));
        Assert.Equal(typeof(Other.Connect), registry.Resolve(typeof(Other.Connect).FullName!));
        // Two registered classes answer to this short name, so the lookup gives null rather than
        // preferring the one registered first.
        Assert.Null(registry.Resolve("Connect"));
        // A real platform class, yet it was never registered, so even its full name leads nowhere.
        Assert.Null(registry.Resolve("System.Diagnostics.Process"));
        // Both calls must throw: the first passes a bundle asset class, the second registers
        // `WeaponDef` under the full name that already belongs to `UnitDef`.
        Assert.Throws<ArgumentException>(() => registry.Register(typeof(SpriteAsset)));
        Assert.Throws<ArgumentException>(() => registry.Register(typeof(WeaponDef), typeof(UnitDef).FullName!));
    }
}
