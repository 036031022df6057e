/*
 * Checks the shipped content in two ways: some tests read the template and definition JSON as
 * text, others build live views from it. ContentRoot finds the content folder, Load turns one
 * template file into a scene object, and LoadUi gathers the interface templates into one
 * StageUIData by reflection. The view tests follow a fixed order: a fixture without its own
 * interface, GameContent.Configure, the interface data put in GameData, and only then the
 * templates instantiated. The last test also renders the scene and reads single pixels, so its
 * positions and camera numbers depend on one another.
 */
using Gravelmoor.Data;
using Main;
using Main.Unit;
using Platform;
using Platform.Cameras;
using Platform.Rendering;
using Platform.Templates;

namespace Gravelmoor.Tests.Battle.Views;

/// <summary>The sample content's view and interface templates, loaded from their files and put to work.</summary>
public sealed class SampleTemplateTests
{
    /// <summary>
    /// Climbs from the folder the tests run in until a parent holds the solution file, so it works
    /// from whatever output folder lies below the repository. At the drive root Parent is null, the
    /// loop ends and the method throws instead of returning a wrong path.
    /// </summary>
    private static string ContentRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Gravelmoor.sln")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        throw new InvalidOperationException("No repository above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Accepts a path relative to the content folder or a full one: Path.Combine returns its second
    /// argument alone when that is rooted, which is how LoadUi can pass the full names it gets from
    /// Directory.GetFiles.
    /// </summary>
    private static SceneObject Load(ViewFixture f, string relative) =>
        new TemplateLoader(f.Host.Components, new NamedSprites()).LoadTemplateFile(Path.Combine(ContentRoot(), relative));

    /// <summary>Every interface template file into the field of its name.</summary>
    private static StageUIData LoadUi(ViewFixture f)
    {
        var ui = new StageUIData();
        foreach (string file in Directory.GetFiles(Path.Combine(ContentRoot(), "stagedata", "ui"), "*.template.json"))
        {
            // The file name less its suffix is the field name: "canvasUnit.template.json" gives
            // "canvasUnit". GetExtension would not do here, since it takes off only ".json".
            string field = Path.GetFileName(file)[..^".template.json".Length];
            // GetField finds public fields and is case-sensitive, so a misspelt or stray template
            // file stops the load with its name rather than being skipped.
            System.Reflection.FieldInfo info = typeof(StageUIData).GetField(field)
                ?? throw new InvalidOperationException("No interface template field " + field);
            info.SetValue(ui, Load(f, file));
        }

        return ui;
    }

    [Fact]
    public void Every_shot_template_of_the_pack_carries_a_bullet_view()
    {
        // A shot without one shows where it was fired and never follows its bullet.
        string[] files = [.. Directory.GetFiles(Path.Combine(ContentRoot(), "templates", "bullets"), "*.template.json"),
            .. Directory.GetFiles(Path.Combine(ContentRoot(), "placeholders", "templates", "bullets"), "*.template.json")];
        // Assert.All passes on an empty list, so without this line an emptied or moved folder
        // would go unnoticed.
        Assert.NotEmpty(files);
        Assert.All(files, file =>
        {
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            // Looks at the components of the root object alone; a bullet view on a child does not
            // count. GetProperty throws when a key is absent, so a root without a component list
            // fails too.
            string[] types = json.RootElement.GetProperty("root").GetProperty("components").EnumerateArray()
                .Select(c => c.GetProperty("type").GetString()!).ToArray();
            Assert.True(types.Any(t => t is nameof(Main.Bullet.Bullet) or nameof(Main.Bullet.BulletArrow)), Path.GetFileName(file) + ": " + string.Join(", ", types));
        });
    }

    [Fact]
    public void The_turret_tower_placeholder_has_the_mount_its_weapon_head_goes_on()
    {
        // Without a child tagged "Turret" the view leaves every head it is given at the world origin, for good.
        string file = Path.Combine(ContentRoot(), "placeholders", "templates", "buildings", "Turret1_Tower_Model.template.json");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        // Searches the direct children of the root, not deeper ones. TryGetProperty lets children
        // without a tag pass by instead of throwing.
        Assert.Contains(json.RootElement.GetProperty("root").GetProperty("children").EnumerateArray(),
            c => c.TryGetProperty("tag", out var tag) && tag.GetString() == "Turret");
    }

    [Fact]
    public void Every_one_shot_effect_a_definition_names_ends_itself()
    {
        // The views make these on every hit, death and spawn and never remove them: without an end they pile up all battle.
        string root = ContentRoot();
        string[] named = Directory.GetFiles(Path.Combine(root, "definitions"), "*.json", SearchOption.AllDirectories)
            .SelectMany(file =>
            {
                using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
                // A definition may lack any of the three keys, or have one without a template;
                // those become null and OfType drops them. Distinct then leaves one check per
                // template, however many definitions share it.
                return new[] { "beHittedEffect", "effectDie", "effectSpawn" }
                    .Select(key => json.RootElement.TryGetProperty(key, out var e) && e.TryGetProperty("template", out var t) ? t.GetString() : null)
                    .OfType<string>().ToArray();
            })
            .Distinct().ToArray();
        Assert.NotEmpty(named);
        Assert.All(named, name =>
        {
            // First throws when no file has the name, so a definition that names a missing effect
            // fails here as well.
            string file = Directory.GetFiles(root, name + ".template.json", SearchOption.AllDirectories).First();
            // A plain text search for the quoted word, so the component may sit on the root or on
            // any child.
            Assert.Contains("\"DestroyAfter\"", File.ReadAllText(file));
        });
    }

    [Fact]
    public void The_interface_templates_fill_what_the_views_need()
    {
        // With the fixture's own interface left out, what is found in the fields can only come
        // from the sample files.
        using var f = new ViewFixture(withUi: false);
        GameContent.Configure(f.Host);
        StageUIData ui = LoadUi(f);

        // The names are fields of StageUIData. Those written with nameof follow a rename at
        // compile time, while the bar and effect names from ViewFixture are looked up only when
        // the test runs.
        string[] needed = [nameof(StageUIData.canvasUnit), nameof(StageUIData.damageBMFont), nameof(StageUIData.enemyPoint),
            nameof(StageUIData.directionArrowWhite), nameof(StageUIData.directionArrowGreen), nameof(StageUIData.directionArrowRed),
            .. ViewFixture.BarNames, .. ViewFixture.EffectNames];
        Assert.All(needed, n => Assert.NotNull(typeof(StageUIData).GetField(n)!.GetValue(ui)));
    }

    [Theory]
    [InlineData("units/SoldierBlue", typeof(UnitGround3D))]
    [InlineData("units/DroneBlue", typeof(UnitAir3D))]
    [InlineData("units/TankRed", typeof(UnitGround3DTurret3D))]
    [InlineData("units/ScoutRed", typeof(UnitGround2D))]
    [InlineData("units/HoverScoutRed", typeof(UnitGround2DTurret3D))]
    public void A_unit_template_makes_a_view_with_its_parts_bar_and_sounds(string name, Type kind)
    {
        using var f = new ViewFixture(withUi: false);
        GameContent.Configure(f.Host);
        // Has to come before Instantiate: a view made without interface templates removes itself.
        GameData.getInstance().stageUIData = LoadUi(f);
        SceneObject template = Load(f, "templates/" + name + ".template.json");

        var view = (Unit)EngineObject.Instantiate(template, new Vector3(10f, 0f, 10f), Quaternion.Identity).GetComponent(kind)!;
        view.TeamID = 1;
        view.AttachHPDisplay(2, 1);
        // SetHP shows the loss since this value, so it is set first: 100 less 60 gives the text
        // "40", and 60 of 100 gives the slider 0.6.
        view.currentHP = 100;
        view.SetHP(100, 60);
        view.SetStateMove();
        view.SetLocationRotation(new Vector3(11f, 0f, 10f), 64);
        view.SetTurretRotation(32);
        view.StartBurning();
        f.Step(3);

        Assert.NotNull(view.sliderHP);
        Assert.Equal(0.6f, view.sliderHP!.Value, 5);
        Assert.NotNull(view.audioSourceShootFirst);
        Assert.NotNull(view.audioSourceDie);
        Assert.NotNull(view.effectBurning);
        Assert.Equal("40", view.uiDamage!.text!.Text);
        // The part checks depend on the kind of view made, so a sprite unit without a turret is
        // held only to the bar, sounds, burning effect and damage number above.
        if (view is Unit3D u3)
        {
            Assert.NotNull(u3.rotationObject);
        }

        if (view is UnitGround3DTurret3D tank)
        {
            Assert.NotNull(tank.rotationTurretObject);
        }

        if (view is UnitGround2DTurret3D hover)
        {
            Assert.NotNull(hover.rotationTurretBodyObject);
        }
    }

    [Fact]
    public void A_turret_tower_takes_the_cannon_model_and_a_snapshot_shows_the_sample_views()
    {
        using var f = new ViewFixture(withUi: false);
        GameContent.Configure(f.Host);
        GameData.getInstance().stageUIData = LoadUi(f);
        var tower = EngineObject.Instantiate(Load(f, "templates/buildings/TurretTower.template.json"), new Vector3(30f, 0f, 30f), Quaternion.Identity)
            .GetComponent<Building3D>()!;
        // The launch effect comes from the weapon property, so this is set before
        // StartTurretLaunch, whose result is checked in effectTurretLaunch below.
        tower.currentWepaonProperty = new WeaponProperty { turretLaunchEffect = Load(f, "templates/effects/TurretLaunch.template.json") };
        tower.ChangeTurret(EngineObject.Instantiate(Load(f, "templates/buildings/TurretCannon.template.json"), tower.Transform.Position, Quaternion.Identity));
        tower.currentPosition = new Vector3(30f, 1f, 30f);
        tower.targetPosition = new Vector3(40f, 0f, 30f);
        tower.SetTurretRotation(64);
        tower.AttackMuzzleEffect(EngineObject.Instantiate(Load(f, "templates/effects/MuzzleFlash.template.json")));
        tower.StartTurretLaunch();
        Assert.NotNull(tower.transformGun);
        Assert.NotNull(tower.transformMuzzle);
        Assert.NotNull(tower.effectTurretLaunch);

        var shell = EngineObject.Instantiate(Load(f, "templates/bullets/Shell.template.json")).GetComponent<Main.Bullet.Bullet>()!;
        shell.SetLocation(new Vector3(20f, 1f, 20f));
        Assert.NotNull(shell.objectTarget);
        // Takes the arrow from the interface data loaded above. It is drawn from (10, 10) to (20,
        // 10) on the ground, so its middle lies at (15, 10), the spot sampled at the end.
        var arrow = EngineObject.Instantiate(GameData.getInstance().stageUIData!.directionArrowGreen!).GetComponent<UIDrawArrow>()!;
        f.Step();
        arrow.createArrow(new Vector3(10f, 0f, 10f));
        arrow.touchMoved(new Vector3(20f, 0f, 10f));

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        // Half height 25 and aspect 1 show a square of 50 x 50 world units. Centred on (25, 25)
        // and rendered at 500 x 500, that is 10 pixels per unit, so ground point (x, z) falls on
        // pixel (10x, 10z). Changing the size, centre or picture size moves the sampled pixels
        // below.
        camera.Orthographic = true;
        camera.OrthographicSize = 25f;
        camera.Aspect = 1f;
        camera.BackgroundColor = Color.Black;
        cameraObject.Transform.SetPositionAndRotation(new Vector3(25f, 50f, 25f), Quaternion.Euler(90f, 0f, 0f));
        f.Step();
        Texture2D picture = SceneSnapshot.Render(f.Host.ActiveScene, camera, 500, 500);

        // World (30, 30) is pixel (300, 300) from the lower left: the tower under its orange launch glow.
        Color32 towerPixel = picture.GetPixel(300, 300);
        // Bounds rather than an exact colour, because the tower and the glow over it both
        // contribute to the pixel.
        Assert.True(towerPixel is { R: > 120, B: < 100 }, $"tower {towerPixel}");
        // Ground point (40, 40) has nothing on it and shows the camera's black background, which
        // proves that the coloured pixels come from the views.
        Color32 ground = picture.GetPixel(400, 400);
        Assert.Equal(new Color32(0, 0, 0, 255), ground);
        Color32 arrowPixel = picture.GetPixel(150, 100);
        Assert.True(arrowPixel is { R: > 200, G: > 200 }, $"arrow {arrowPixel}");
    }
}
