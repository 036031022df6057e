/*
 * Checks picture sources from JSON text to drawn pixels. The small inline sources go through Read,
 * which returns the errors and hands out the picture, and PictureRenderer then draws it so that
 * single pixels can be compared. Other tests run the tool through Program.Run on a copied content
 * folder and check the exit code and the error text. A third group builds the shipped pack, writes
 * it under a SceneHarness's data root, opens a bundle through GameContent.Store and follows the
 * loaded objects to their textures. That group depends on its order: configure the host, write the
 * cache, open the bundle, and unload only after the pixels are read.
 */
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
    /// <summary>
    /// Reads one inline source under a fixed name and path, so that a test can compare the path an
    /// error carries. The list is new on each call, so what it holds came from this read alone. The
    /// text must be a JSON object, since the cast throws on an array or a plain value.
    /// </summary>
    private static List<ContentError> Read(string json, out PictureSource picture)
    {
        var errors = new List<ContentError>();
        // The picture is handed out even when errors were added, so callers assert on the returned
        // list before they use it.
        picture = PictureSource.Read("Test", "pictures/Test.picture.json", (JsonObject)JsonNode.Parse(json)!, errors);
        return errors;
    }

    /// <summary>
    /// Each row pairs a source with a piece of the message it must give. A new row may hold one
    /// fault only and must otherwise be valid, because the test accepts exactly one error. The size
    /// rows with 15 and 513 sit one step outside the range on one side and keep a valid 64 on the
    /// other, so width and height are tested separately.
    /// </summary>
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
        { """{ "size": [64, 15], "background": { "shape": "circle", "fill": "#FFFFFF" } }""", "\"size\" 64 x 15 is outside 16..512" },
        { """{ "size": [64, 513], "background": { "shape": "circle", "fill": "#FFFFFF" } }""", "\"size\" 64 x 513 is outside 16..512" },
        { """{ "size": [513, 64], "background": { "shape": "circle", "fill": "#FFFFFF" } }""", "\"size\" 513 x 64 is outside 16..512" },
        { """{ "size": 64, "background": { "shape": "circle", "fill": "#FFFFFF" } }""", "\"size\" must be [width, height]" },
        { """{ "background": { "shape": "circle", "fill": "#FFFFFF" }, "glyph": { "text": "Sw", "fill": "#000000" } }""", "holds 'w', which the picture font does not draw" },
        { """{ "background": { "shape": "circle", "fill": "#FFFFFF" }, "glyph": { "text": "ABCDE", "fill": "#000000" } }""", "1 to 4 characters" },
        { """{ "background": { "shape": "circle", "fill": "#FFFFFF" }, "glyph": { "text": "A", "fill": "#000000", "at": "left" } }""", "\"at\" left is not top, centre or bottom" },
        { """{ "background": { "shape": "circle", "fill": "#FFFFFF" }, "emblem": [ 3 ] }""", "emblem[0] must be an object" },
        { """{ "background": { "shape": "circle", "fill": "#FFFFFF" }, "sprites": [ "" ] }""", "\"sprites\" must be a list of sprite names" },
        { """{ "background": { "shape": "circle", "fill": "#FFFFFF" }, "pivot": [ 120, 5 ] }""", "\"pivot\" must be [x, y] inside the 100 x 100 box" },
        // The victory window's coin: its 8-wide edge ran 4 past the box on each side and was cut flat there.
        { """{ "background": { "shape": "circle", "fill": "#E8B923", "edge": "#8A6410", "edgeWidth": 8 } }""", "the round circle is drawn past the picture's box (-4, -4 to 104, 104 of 0..100), so it is cut flat" },
        { """{ "background": { "shape": "ring", "fill": "#FFFFFF", "offset": [ 3, 0 ] } }""", "the round ring is drawn past the picture's box" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_source_is_refused_with_its_file_and_the_fault(string json, string fault)
    {
        List<ContentError> errors = Read(json, out _);

        // Fails on no error and also on two, so one fault must not set off a second message about
        // the same source.
        ContentError error = Assert.Single(errors);
        Assert.Equal("pictures/Test.picture.json", error.File);
        // Only a part of the message is compared, so a row can leave out the wording around its
        // fault.
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows give the channels different values so that a swapped order shows. In #FFFFFF40 the
    /// last pair is the alpha: read alpha first, it would give an opaque colour with blue 0x40. Six
    /// digits mean an alpha of 0xFF.
    /// </summary>
    [Theory]
    [InlineData("#2050A0", 0x20, 0x50, 0xA0, 0xFF)]
    [InlineData("#FFFFFF40", 0xFF, 0xFF, 0xFF, 0x40)]
    [InlineData("#10C0E080", 0x10, 0xC0, 0xE0, 0x80)]
    [InlineData("#FF000001", 0xFF, 0x00, 0x00, 0x01)]
    public void A_colour_is_read_red_green_blue_then_alpha(string colour, int r, int g, int b, int a)
    {
        // With two dollar signs, only double braces insert a value, so the single braces of the
        // JSON stay as they are.
        Assert.Empty(Read($$"""{ "size": [32, 32], "background": { "shape": "square", "fill": "{{colour}}" } }""", out PictureSource picture));

        // The middle of the 32 x 32 square lies far from its edges, so the fill is not blended
        // with clear pixels there.
        Color32 drawn = PictureRenderer.Render(picture).GetPixel(16, 16);

        // Averaging premultiplied samples may move a translucent channel by one.
        Assert.Equal(a, drawn.A);
        // The bounds are ints, so a channel of 0 gives -1 to 1 and one of 255 gives 254 to 256,
        // with no wrapping as bytes would have.
        Assert.InRange(drawn.R, r - 1, r + 1);
        Assert.InRange(drawn.G, g - 1, g + 1);
        Assert.InRange(drawn.B, b - 1, b + 1);
    }

    [Fact]
    public void The_shipped_loading_ring_is_translucent_white_under_an_opaque_white_arc()
    {
        // Reads the real shipped file rather than an inline source, so an edit to that picture can
        // fail this test.
        string file = Path.Combine(ContentFolder.Shipped, PictureSource.Folder, "LoadingRing" + PictureSource.Suffix);
        var errors = new List<ContentError>();
        PictureSource ring = PictureSource.Read("LoadingRing", file, (JsonObject)JsonNode.Parse(File.ReadAllText(file))!, errors);
        Assert.Empty(errors);

        Color32[] pixels = PictureRenderer.Render(ring).GetPixels32();

        // Clear pixels are left out because their colour cannot be seen and need not be white.
        Assert.All(pixels.Where(p => p.A > 0), p => Assert.Equal((255, 255, 255), (p.R, p.G, p.B)));
        // The three alphas are looked for one by one: 0x40 for the translucent ring, 0xFF for the
        // arc and 0 for the empty space. Smoothed edges may add values in between, so other alphas
        // are not refused.
        Assert.Contains(pixels, p => p.A == 0x40);
        Assert.Contains(pixels, p => p.A == 0xFF);
        Assert.Contains(pixels, p => p.A == 0);
    }

    /// <summary>
    /// Both limits are inside the range, so 16 and 512 are tried on each side. The rows with
    /// unequal sides would also catch width and height being exchanged.
    /// </summary>
    [Theory]
    [InlineData(16, 512)]
    [InlineData(512, 16)]
    [InlineData(16, 16)]
    [InlineData(200, 40)]
    public void A_size_within_16_to_512_a_side_is_drawn_at_that_width_and_height(int width, int height)
    {
        Assert.Empty(Read($$"""{ "size": [{{width}}, {{height}}], "background": { "shape": "square", "fill": "#FFFFFF" } }""", out PictureSource picture));

        Texture2D drawn = PictureRenderer.Render(picture);

        Assert.Equal((width, height), (drawn.Width, drawn.Height));
    }

    /// <summary>
    /// Covers each length from one to four, with capitals, signs, digits and a space. The space
    /// counts as a character, so "A 10" is already at the limit of four.
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("SW")]
    [InlineData("MAX")]
    [InlineData("ABCD")]
    [InlineData("+-!?")]
    [InlineData("A 10")]
    public void A_glyph_of_one_to_four_characters_is_accepted(string text)
    {
        Assert.Empty(Read($$"""{ "background": { "shape": "circle", "fill": "#FFFFFF" }, "glyph": { "text": "{{text}}", "fill": "#000000" } }""", out PictureSource picture));

        Assert.Equal(text, picture.Glyph!.Text);
    }

    /// <summary>The first and last columns that hold letter ink (white on a black square), drawn at this size.</summary>
    private static (int First, int Last) InkColumns(int width, int height, string text)
    {
        Assert.Empty(Read($$"""
            { "size": [{{width}}, {{height}}], "background": { "shape": "square", "fill": "#000000" },
              "glyph": { "text": "{{text}}", "fill": "#FFFFFF", "height": 0.8, "at": "centre" } }
            """, out PictureSource picture));
        Texture2D drawn = PictureRenderer.Render(picture);
        // The black square has red 0, so any red above 0 is ink, including the faint pixels at a
        // letter's edge. Columns are visited from left to right, which makes the first and last
        // entries of the list the outer ones.
        var inked = Enumerable.Range(0, width).Where(x => Enumerable.Range(0, height).Any(y => drawn.GetPixel(x, y).R > 0)).ToList();
        // Without ink the list is empty and the indexing below would throw, so a missing letter is
        // reported here as a failed assertion.
        Assert.NotEmpty(inked);
        return (inked[0], inked[^1]);
    }

    [Fact]
    public void A_glyph_wider_than_its_picture_is_narrowed_to_fit_and_a_narrow_one_is_never_widened()
    {
        // Four letters at 80 % of a 128-pixel height are far wider than 48 pixels: narrowed, they leave the edges clear.
        (int first, int last) = InkColumns(48, 128, "MMMM");
        // Columns run from 0 to 47, so this asks for at least one clear column on each side.
        Assert.True(first > 0 && last < 47, $"ink from column {first} to {last} of 48");

        // One letter keeps its own width on a picture of the same height, however wide the picture.
        (int narrowFirst, int narrowLast) = InkColumns(128, 128, "I");
        (int wideFirst, int wideLast) = InkColumns(512, 128, "I");
        // One pixel of slack either way, because the letter may fall differently on the pixel grid
        // when its centre moves.
        Assert.InRange(wideLast - wideFirst, narrowLast - narrowFirst - 1, narrowLast - narrowFirst + 1);
        // Columns 0 to 511 have their middle at 255.5. Ink placed evenly about it, such as 240 to
        // 271, adds up to 511, and the integer division gives 255.
        Assert.InRange((wideFirst + wideLast) / 2, 254, 257);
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
        // The circle's centre is at 32, 32 and its radius is at most 32, while this corner pixel
        // is about 43 away, so nothing may be drawn on it.
        Assert.Equal(0, drawn.GetPixel(1, 1).A);
        // Sixteen pixels left of the centre is inside the circle but beside the narrow letter, so
        // the plain fill shows.
        Assert.Equal(new Color32(0x20, 0x50, 0xA0, 255), drawn.GetPixel(16, 32));
        // The centre lies on the stem of the I, which must cover the fill completely.
        Assert.Equal(new Color32(255, 255, 255, 255), drawn.GetPixel(32, 32));
        // Two separate calls must give equal bytes, so nothing that changes between calls, such as
        // a time or a random number, may enter the drawing or the PNG.
        Assert.Equal(PictureRenderer.Png(picture), PictureRenderer.Png(picture));
    }

    [Fact]
    public void The_tutorial_hand_is_laid_by_the_fingertip_it_draws()
    {
        ContentSources sources = ContentSources.Read(ContentFolder.Shipped);
        PictureSource hand = sources.Pictures["TutorialHand"];
        Texture2D drawn = PictureRenderer.Render(hand);
        using var harness = new SceneHarness();
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Platform.UI.Canvas>();
        var o = new SceneObject("Hand", rectTransform: true);
        o.SetParent(canvas, keepWorld: false);
        // The rectangle takes the picture's own width and height, so the hand is not stretched
        // before its fingertip is looked for.
        o.RectTransform!.SizeDelta = new Vector2(drawn.Width, drawn.Height);
        // One pivot goes to both the rectangle and the sprite; if they differed, the drawing would
        // be shifted from the point being tested.
        var pivot = new Vector2(hand.Pivot.X, hand.Pivot.Y);
        o.RectTransform.Pivot = pivot;
        o.AddComponent<Platform.UI.Image>().Sprite = new Sprite("TutorialHand", new Rect(0, 0, drawn.Width, drawn.Height), pivot, texture: drawn);

        // The screen check finds the fingertip from the pixels; the pivot the hand is laid by must be there.
        Vector2 tip = Readability.Fingertip(o)!.Value;
        // A rect transform's position is the point where its pivot lies, so this is the place the
        // hand is laid by.
        Vector3 laid = o.Transform.Position;
        Assert.True(Math.Abs(tip.X - laid.X) <= 2f && Math.Abs(tip.Y - laid.Y) <= 4f, $"drawn tip {tip}, pivot at {laid}");
    }

    [Fact]
    public void Validate_names_the_picture_file_and_a_sprite_declared_twice()
    {
        using ContentFolder copy = ContentFolder.CopyOfShipped();
        // Two digits are too few for a colour, which makes this file the first of two faults
        // planted in the copy.
        File.WriteAllText(Path.Combine(copy.Path, "pictures", "Broken.picture.json"), """{ "background": { "shape": "circle", "fill": "#12" } }""");
        // IconGold already has a picture source, so listing it in the pack as well declares the
        // sprite a second time.
        copy.Edit("media/pack.json", j => j["sprites"]!.AsArray().Add("IconGold"));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(["validate", "--content", copy.Path], output, error);

        // Both faults must appear after a single run, so validation has to go on past the first
        // one it finds.
        Assert.Equal(1, code);
        Assert.Contains("pictures/Broken.picture.json: background.fill: \"#12\" is not a colour", error.ToString(), StringComparison.Ordinal);
        Assert.Contains("pictures/IconGold.picture.json: the sprite IconGold is also declared in media/pack.json", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_material_a_picture_shows_is_declared_by_it_alone()
    {
        using ContentFolder copy = ContentFolder.CopyOfShipped();
        // Adds the materials list when the pack has none, then appends to it, so the test works
        // with or without that key.
        copy.Edit("media/pack.json", j => (j["materials"] ??= new JsonArray()).AsArray().Add("ArrowGreen"));
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(1, Program.Run(["validate", "--content", copy.Path], output, error));
        // The message names the picture's file, ArrowStripGreen, which is not the name of the
        // material, ArrowGreen.
        Assert.Contains("pictures/ArrowStripGreen.picture.json: the material ArrowGreen is also declared in media/pack.json", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>The shipped pack's data asset of type T in the bundle folder/name, loaded on the harness's host.</summary>
    private static T ShippedData<T>(SceneHarness harness, string folder, string name)
    {
        // Builds the whole pack anew on each call and stops on a build error, so a broken source
        // is not mistaken for a missing asset.
        BuiltPack pack = PackBuilder.Build(ContentSources.Read(ContentFolder.Shipped));
        Assert.Empty(pack.Errors);
        GameContent.Configure(harness.Host);
        // The cache must be written before Open, because the path below points to a file under the
        // same data root.
        PackLayout.WriteCache(pack, harness.DataRoot);
        string file = Path.Combine(harness.DataRoot, "Assets/AssetBundles", PackLayout.PlatformName, folder, name + BundleFormat.BundleFileExtension);
        AssetBundle bundle = GameContent.Store(harness.Host).Open(file)!;
        // Takes the first data asset whose value is a T and throws when there is none. The bundle
        // stays open for the caller, which unloads the store when it has finished.
        return (T)bundle.LoadAllAssets().OfType<DataAsset>().First(a => a.Value is T).Value;
    }

    [Fact]
    public void Each_drag_arrow_of_the_battle_shows_its_picture()
    {
        using var harness = new SceneHarness();
        var ui = ShippedData<StageUIData>(harness, "stagedata", "ui");

        foreach (SceneObject? arrow in new[] { ui.directionArrowWhite, ui.directionArrowGreen, ui.directionArrowRed })
        {
            // Inactive children are searched too, so an arrow that starts hidden is still found.
            Main.UIDrawArrow draw = arrow!.GetComponentInChildren<Main.UIDrawArrow>(includeInactive: true)!;
            Texture2D picture = draw.mat?.MainTexture ?? throw new Xunit.Sdk.XunitException(arrow.Name + " has no picture on its strip");
            // A flat shape on a clear ground already has two colours, so a third is needed to
            // count as a picture.
            Assert.True(picture.GetPixels32().Distinct().Count() > 2, arrow.Name + " is a flat strip");
        }

        // Comes after the checks because they still read textures from the loaded bundle.
        GameContent.Store(harness.Host).UnloadAll(true);
    }

    [Fact]
    public void The_finish_gate_the_battle_tutorial_frames_shows_its_picture()
    {
        using var harness = new SceneHarness();
        var set = ShippedData<MapSet>(harness, "mapset", "shared");

        // Single throws if the name is missing or used twice, so the set must hold exactly one
        // FinishPoint.
        SceneObject gate = set.gameObjects.Single(o => o.Name == "FinishPoint");
        // One renderer is expected in the gate and its children, hidden ones included, so a second
        // sprite fails the test.
        SpriteRenderer shown = Assert.Single(gate.GetComponentsInChildren<SpriteRenderer>(includeInactive: true));
        Texture2D picture = shown.Sprite?.Texture ?? throw new Xunit.Sdk.XunitException("the gate draws no picture");
        Assert.True(picture.GetPixels32().Distinct().Count() > 2, "the gate is a flat box");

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
        // Compares counts taken from the folders, so adding a shipped picture needs no change
        // here.
        Assert.Equal(sources.Length, Directory.GetFiles(shots, "*.png").Length);
        var gold = new Texture2D(1, 1);
        // The 1 x 1 texture only receives the decoded image; LoadImage returns false if the file
        // is not an image it can read.
        Assert.True(gold.LoadImage(File.ReadAllBytes(Path.Combine(shots, "IconGold.png"))));

        using ContentFolder copy = ContentFolder.CopyOfShipped();
        File.WriteAllText(Path.Combine(copy.Path, PictureSource.Folder, "Broken" + PictureSource.Suffix), """{ "background": { "shape": "blob", "fill": "#FFFFFF" } }""");
        // Writes to a second folder, so the PNGs of the good run are not mixed with this one.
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
        // The leading slash makes the whole file name match: "stage" must not pick a path ending
        // in InfiniteWaveStage. The comparison also respects case, as in Menu against the bundle
        // name menu.
        string scene = bundle.ScenePaths.Single(p => p.EndsWith("/" + sceneName + BundleFormat.SceneFileExtension, StringComparison.Ordinal));
        // References in the scene can be met from the bundle's own assets or from the host's
        // resources.
        var loader = new TemplateLoader(harness.Host.Components, new CompositeAssetResolver(bundle.OwnAssets, new ResourceAssetResolver(harness.Host.Resources)));
        // GetComponent looks at the root objects themselves, so exactly one root must carry the
        // PopupManager.
        CardUIData cards = loader.LoadScene(bundle.GetScene(scene)!.Text, scene)
            .Select(r => r.GetComponent<PopupManager>()).Single(p => p != null)!.cardUIData!;

        var shipped = sources.Definitions.Where(d => d.Value.Folder is "weapon" or "skill")
            .Select(d => d.Key).ToHashSet(StringComparer.Ordinal);
        // The query above finds only weapons and skills, so these six names are added by hand. A
        // card of another kind that should be checked must be added to this list.
        foreach (string deckCard in new[] { "InfantrySword", "ArcherA", "SpearmanA", "Priest", "MiniTank", "LightFighter" })
        {
            shipped.Add(deckCard);
        }

        Sprite[] thumbs = [.. cards.unitThumbs, .. cards.weaponThumbs, .. cards.skillThumbs];
        // The first argument is the smaller set: each shipped card needs a thumbnail of its name,
        // while extra thumbnails are allowed.
        Assert.Superset(shipped, thumbs.Select(t => t.Name).ToHashSet(StringComparer.Ordinal));
        // The grade backgrounds join only here, so they must have a picture but are not matched to
        // card names.
        foreach (Sprite thumb in thumbs.Concat(cards.gradeBackground))
        {
            Texture2D pixels = thumb.Texture ?? throw new Xunit.Sdk.XunitException(thumb.Name + " has no picture");
            // Two colours are enough here, such as a plain shape on a clear ground.
            Assert.True(pixels.GetPixels32().Distinct().Count() > 1, thumb.Name + " is one flat colour");
        }

        GameContent.Store(harness.Host).UnloadAll(true);
    }
}
