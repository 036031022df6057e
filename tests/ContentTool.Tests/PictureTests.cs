using System.Text.Json.Nodes;
using Platform;
using Platform.Content;
using Platform.Rendering;
using Gravelmoor.Data;
using Platform.Templates;

namespace ContentTool.Tests;

/// <summary>Picture sources: refused with a line naming the file and the fault, drawn the same every time, with clear pixels where nothing is drawn.</summary>
public sealed class PictureTests
{
    private static List<ContentError> Read(string json, out PictureSource picture)
    {
        var errors = new List<ContentError>();
        picture = PictureSource.Read("Test", "pictures/Test.picture.json", (JsonObject)JsonNode.Parse(json)!, errors);
        return errors;
    }

    public static TheoryData<string, string> Faults() => new()
    {
        { """{ "emblem": { "shape": "star", "fill": "#FFFFFF" } }""", "needs a \"background\"" },
        { """{ "background": { "shape": "blob", "fill": "#FFFFFF" } }""", "\"shape\" blob is not one of square, roundrect" },
        { """{ "background": { "shape": "circle", "path": "M0 0 L9 9 Z", "fill": "#FFFFFF" } }""", "exactly one of \"shape\"" },
        { """{ "background": { "path": "Q Q Q", "fill": "#FFFFFF" } }""", "\"path\" is not SVG path data" },
        { """{ "background": { "shape": "circle", "fill": "red" } }""", "background.fill: \"red\" is not a colour" },
        { """{ "background": { "shape": "circle" } }""", "needs a \"fill\" or an \"edge\"" },
        { """{ "background": { "shape": "circle", "fill": "#FFFFFF", "scale": 9 } }""", "background.scale: 9 is not a number from 0.05 to 4" },
        { """{ "background": { "shape": "circle", "fill": "#FFFFFF", "colour": "#000000" } }""", "unknown key \"colour\"" },
        { """{ "size": [8, 8], "background": { "shape": "circle", "fill": "#FFFFFF" } }""", "\"size\" 8 x 8 is outside 16..512" },
        { """{ "size": 64, "background": { "shape": "circle", "fill": "#FFFFFF" } }""", "\"size\" must be [width, height]" },
        { """{ "background": { "shape": "circle", "fill": "#FFFFFF" }, "glyph": { "text": "Sw", "fill": "#000000" } }""", "holds 'w', which the picture font does not draw" },
        { """{ "background": { "shape": "circle", "fill": "#FFFFFF" }, "glyph": { "text": "ABCDE", "fill": "#000000" } }""", "1 to 4 characters" },
        { """{ "background": { "shape": "circle", "fill": "#FFFFFF" }, "glyph": { "text": "A", "fill": "#000000", "at": "left" } }""", "\"at\" left is not top, centre or bottom" },
        { """{ "background": { "shape": "circle", "fill": "#FFFFFF" }, "emblem": [ 3 ] }""", "emblem[0] must be an object" },
        { """{ "background": { "shape": "circle", "fill": "#FFFFFF" }, "sprites": [ "" ] }""", "\"sprites\" must be a list of sprite names" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_source_is_refused_with_its_file_and_the_fault(string json, string fault)
    {
        List<ContentError> errors = Read(json, out _);

        ContentError error = Assert.Single(errors);
        Assert.Equal("pictures/Test.picture.json", error.File);
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_picture_is_clear_outside_its_shapes_shows_its_fill_and_letters_and_gives_the_same_bytes_again()
    {
        const string json = """
            { "size": [64, 64], "background": { "shape": "circle", "fill": "#2050A0" },
              "glyph": { "text": "I", "fill": "#FFFFFF", "height": 0.6, "at": "centre" } }
            """;
        Assert.Empty(Read(json, out PictureSource picture));

        Texture2D drawn = PictureRenderer.Render(picture);

        Assert.Equal((64, 64), (drawn.Width, drawn.Height));
        Assert.Equal(0, drawn.GetPixel(1, 1).A);
        Assert.Equal(new Color32(0x20, 0x50, 0xA0, 255), drawn.GetPixel(16, 32));
        Assert.Equal(new Color32(255, 255, 255, 255), drawn.GetPixel(32, 32));
        Assert.Equal(PictureRenderer.Png(picture), PictureRenderer.Png(picture));
    }

    [Fact]
    public void Validate_names_the_picture_file_and_a_sprite_declared_twice()
    {
        using ContentFolder copy = ContentFolder.CopyOfShipped();
        File.WriteAllText(Path.Combine(copy.Path, "pictures", "Broken.picture.json"), """{ "background": { "shape": "circle", "fill": "#12" } }""");
        copy.Edit("media/pack.json", j => j["sprites"]!.AsArray().Add("IconGold"));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(["validate", "--content", copy.Path], output, error);

        Assert.Equal(1, code);
        Assert.Contains("pictures/Broken.picture.json: background.fill: \"#12\" is not a colour", error.ToString(), StringComparison.Ordinal);
        Assert.Contains("pictures/IconGold.picture.json: the sprite IconGold is also declared in media/pack.json", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_material_a_picture_shows_is_declared_by_it_alone()
    {
        using ContentFolder copy = ContentFolder.CopyOfShipped();
        copy.Edit("media/pack.json", j => (j["materials"] ??= new JsonArray()).AsArray().Add("ArrowGreen"));
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(1, Program.Run(["validate", "--content", copy.Path], output, error));
        Assert.Contains("pictures/ArrowStripGreen.picture.json: the material ArrowGreen is also declared in media/pack.json", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Each_drag_arrow_of_the_battle_shows_its_picture()
    {
        BuiltPack pack = PackBuilder.Build(ContentSources.Read(ContentFolder.Shipped));
        Assert.Empty(pack.Errors);
        using var harness = new SceneHarness();
        GameContent.Configure(harness.Host);
        PackLayout.WriteCache(pack, harness.DataRoot);
        string file = Path.Combine(harness.DataRoot, "Assets/AssetBundles", PackLayout.PlatformName, "stagedata", "ui" + BundleFormat.BundleFileExtension);
        AssetBundle bundle = GameContent.Store(harness.Host).Open(file)!;
        var ui = (StageUIData)bundle.LoadAllAssets().OfType<DataAsset>().First(a => a.Value is StageUIData).Value;

        foreach (SceneObject? arrow in new[] { ui.directionArrowWhite, ui.directionArrowGreen, ui.directionArrowRed })
        {
            Main.UIDrawArrow draw = arrow!.GetComponentInChildren<Main.UIDrawArrow>(includeInactive: true)!;
            Texture2D picture = draw.mat?.MainTexture ?? throw new Xunit.Sdk.XunitException(arrow.Name + " has no picture on its strip");
            Assert.True(picture.GetPixels32().Distinct().Count() > 2, arrow.Name + " is a flat strip");
        }

        GameContent.Store(harness.Host).UnloadAll(true);
    }

    [Fact]
    public void The_pictures_command_draws_one_png_per_source_and_refuses_a_faulty_one()
    {
        using ContentFolder place = ContentFolder.Empty();
        string shots = Path.Combine(place.Path, "pictures");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, Program.Run(["pictures", "--content", ContentFolder.Shipped, "--out", shots], output, error));
        string[] sources = Directory.GetFiles(Path.Combine(ContentFolder.Shipped, PictureSource.Folder), "*" + PictureSource.Suffix);
        Assert.Equal(sources.Length, Directory.GetFiles(shots, "*.png").Length);
        var gold = new Texture2D(1, 1);
        Assert.True(gold.LoadImage(File.ReadAllBytes(Path.Combine(shots, "IconGold.png"))));

        using ContentFolder copy = ContentFolder.CopyOfShipped();
        File.WriteAllText(Path.Combine(copy.Path, PictureSource.Folder, "Broken" + PictureSource.Suffix), """{ "background": { "shape": "blob", "fill": "#FFFFFF" } }""");
        Assert.Equal(1, Program.Run(["pictures", "--content", copy.Path, "--out", Path.Combine(place.Path, "again")], output, error));
        Assert.Contains("pictures/Broken.picture.json: background: \"shape\" blob", error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("menu", "Menu")]
    [InlineData("stage", "stage")]
    [InlineData("infinitestage", "InfiniteWaveStage")]
    public void Each_scene_gives_its_card_faces_a_picture_of_every_card_the_pack_ships(string bundleName, string sceneName)
    {
        ContentSources sources = ContentSources.Read(ContentFolder.Shipped);
        BuiltPack pack = PackBuilder.Build(sources);
        Assert.Empty(pack.Errors);
        using var harness = new SceneHarness();
        GameContent.Configure(harness.Host);
        PackLayout.WriteCache(pack, harness.DataRoot);
        string file = Path.Combine(harness.DataRoot, "Assets/AssetBundles", PackLayout.PlatformName, "scene", bundleName + BundleFormat.BundleFileExtension);
        AssetBundle bundle = GameContent.Store(harness.Host).Open(file)!;
        string scene = bundle.ScenePaths.Single(p => p.EndsWith("/" + sceneName + BundleFormat.SceneFileExtension, StringComparison.Ordinal));
        var loader = new TemplateLoader(harness.Host.Components, new CompositeAssetResolver(bundle.OwnAssets, new ResourceAssetResolver(harness.Host.Resources)));
        CardUIData cards = loader.LoadScene(bundle.GetScene(scene)!.Text, scene)
            .Select(r => r.GetComponent<PopupManager>()).Single(p => p != null)!.cardUIData!;

        var shipped = sources.Definitions.Where(d => d.Value.Folder is "weapon" or "skill")
            .Select(d => d.Key).ToHashSet(StringComparer.Ordinal);
        foreach (string deckCard in new[] { "InfantrySword", "ArcherA", "SpearmanA", "Priest", "MiniTank", "LightFighter" })
        {
            shipped.Add(deckCard);
        }

        Sprite[] thumbs = [.. cards.unitThumbs, .. cards.weaponThumbs, .. cards.skillThumbs];
        Assert.Superset(shipped, thumbs.Select(t => t.Name).ToHashSet(StringComparer.Ordinal));
        foreach (Sprite thumb in thumbs.Concat(cards.gradeBackground))
        {
            Texture2D pixels = thumb.Texture ?? throw new Xunit.Sdk.XunitException(thumb.Name + " has no picture");
            Assert.True(pixels.GetPixels32().Distinct().Count() > 1, thumb.Name + " is one flat colour");
        }

        GameContent.Store(harness.Host).UnloadAll(true);
    }
}
