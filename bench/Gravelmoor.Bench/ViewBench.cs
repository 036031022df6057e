/*
 * Sets up a battle scene without a display and turns the engine's reports into scene objects, so
 * that a bench can time frames with or without that work. The ViewBench constructor makes a host
 * current, loads the templates from the repository's content folder and hands them to a
 * ViewController; Frame then advances the host by one step. Reports reach the controller's
 * overrides, which look up the object by space and container index, create it if there is none,
 * and then update it. The inherited containers are the shared state: an object stored there on its
 * first report is reused by later ones.
 */
using Gravelmoor.Data;
using Main;
using Main.Unit;
using Platform;
using Platform.Templates;

namespace Gravelmoor.Bench;

/// <summary>
/// A headless battle host with the sample pack's view templates, and a controller that keeps a view
/// for every reported unit, building and bullet the way the battle hooks do: made on the first report,
/// then placed, turned and mirrored on each one, removed when the engine lets the object go.
/// With views off the host and controller are the same but the hooks stay empty.
/// </summary>
internal sealed class ViewBench
{
    public readonly Host Host;
    public readonly ViewController Controller;

    /// <summary>
    /// The order matters: the SceneObject constructor below takes no host, so the host must be
    /// current by then, and the templates must be assigned before the first report arrives.
    /// </summary>
    public ViewBench(bool views)
    {
        Host = new Host(new HostOptions { PersistentDataRoot = Path.Combine(Path.GetTempPath(), "gravelmoor-bench") });
        Host.MakeCurrent();
        GameContent.Configure(Host);
        string content = ContentRoot();
        var loader = new TemplateLoader(Host.Components, new ResourceAssetResolver(Host.Resources));
        SceneObject Load(string relative) => loader.LoadTemplateFile(Path.Combine(content, relative));
        var ui = new StageUIData();
        foreach (string file in Directory.GetFiles(Path.Combine(content, "stagedata", "ui"), "*.template.json"))
        {
            // Templates naming the pack's own pictures (confirm marks) need the bundle loader; the
            // combat views use none of them.
            try
            {
                // The file name without its suffix picks the public field, case included: a file
                // x.template.json fills a field x. With no such field the null-conditional call
                // also skips the load, so that file is never parsed.
                typeof(StageUIData).GetField(Path.GetFileName(file)[..^".template.json".Length])?.SetValue(ui, loader.LoadTemplateFile(file));
            }
            catch (TemplateException e)
            {
                Console.Error.WriteLine("bench: skipped " + Path.GetFileName(file) + ": " + e.Message.Split('\n')[0]);
            }
        }

        GameData.getInstance().stageUIData = ui;
        Controller = new SceneObject("GameController").AddComponent<ViewController>();
        Controller.Views = views;
        Controller.GroundTemplate = Load("templates/units/SoldierBlue.template.json");
        Controller.AirTemplate = Load("templates/units/DroneBlue.template.json");
        Controller.BuildingTemplate = Load("templates/buildings/TurretTower.template.json");
        Controller.TurretTemplate = Load("templates/buildings/TurretCannon.template.json");
        Controller.BulletTemplate = Load("templates/bullets/Shell.template.json");
    }

    public void Frame(float dt) => Host.Step(dt);

    private static string ContentRoot()
    {
        // Climbs from the program's own folder towards the root and stops at the first folder
        // holding the solution file, so the working directory has no influence.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Gravelmoor.sln")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }

        throw new InvalidOperationException("No repository above " + AppContext.BaseDirectory);
    }
}

internal sealed class ViewController : GameController
{
    public bool Views;
    /// <summary>
    /// Read once, when the controller is created. Only the exact value 1 counts, and it leaves unit
    /// and building views on.
    /// </summary>
    public bool NoBullets = Environment.GetEnvironmentVariable("BENCH_NO_BULLET_VIEWS") == "1";
    public SceneObject? GroundTemplate;
    public SceneObject? AirTemplate;
    public SceneObject? BuildingTemplate;
    public SceneObject? TurretTemplate;
    public SceneObject? BulletTemplate;
    private readonly WeaponProperty _cannon = new();

    /// <summary>Views made since the last reset, for the creation figure.</summary>
    public int Created;

    // The bench sets the engine up itself; the controller's start step would create it anew.
    protected override void OnStart()
    {
    }

    /// <summary>
    /// The engine's y becomes the scene's z and its height the scene's y: (10, 20, 3) turns into
    /// (10, 3, 20) before scaling.
    /// </summary>
    private Vector3 World(int x, int y, int height) =>
        new Vector3(x, height, y) * scaleRTSEngineCoordToWorld;

    public override void EventDirect_onUpdateMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        EventDirect_onUpdatePosition(space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    public override void EventDirect_onUpdatePosition(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
        if (!Views)
        {
            return;
        }

        SceneObject? o = GetUnitFromContainer(space, containerIndex);
        UnitBase? view;
        if (o is null)
        {
            // An unknown space gives null and the report is dropped. A new view still passes
            // through the update below, which also sets its turret rotation.
            view = Make(space, containerIndex, hp, World(positionX, positionY, height), rotation);
            if (view is null)
            {
                return;
            }
        }
        else
        {
            view = o.GetComponent<UnitBase>()!;
        }

        view.currentHP = hp;
        view.ShowReportedPlace(World(positionX, positionY, height), rotation);
        view.SetTurretRotation(turretRotation);
    }

    private UnitBase? Make(int space, int containerIndex, int hp, Vector3 at, int rotation)
    {
        SceneObject? template = space switch { 0 => AirTemplate, 1 => GroundTemplate, 2 => BuildingTemplate, _ => null };
        if (template is null)
        {
            return null;
        }

        SceneObject o = InstantiatePooled(template, at, Quaternion.Identity);
        Created++;
        UnitBase view = o.GetComponent<UnitBase>()!;
        view.containerIndex = containerIndex;
        // The first reported hp becomes the maximum: a unit first seen at 60 and later reported at
        // 30 stands at half.
        view.currentHP = view.maxHP = hp;
        view.SetStateIdle();
        view.SetLocationRotation(at, rotation);
        view.AttachHPDisplay(space == 2 ? 3 : 1, space);
        view.Unselect();
        // Storing the object under its index lets later reports find it instead of making another.
        // The cast needs a Building3D on the building template. The turret is a second pooled
        // object but does not raise Created.
        if (space == 2)
        {
            buildingContainer[containerIndex] = o;
            var building = (Building3D)view;
            building.currentWepaonPropertyIndex = 1;
            building.currentWepaonProperty = _cannon;
            building.ChangeTurret(InstantiatePooled(TurretTemplate!, at, Quaternion.Identity));
        }
        else
        {
            SetUnitContainer(o, space, containerIndex);
        }

        return view;
    }

    public override void Event_onEntryBuild(int space, int containerIndex)
    {
        // A position report for space 2 may already have made this building's view.
        if (!Views || GetUnitFromContainer(2, containerIndex) is not null)
        {
            return;
        }

        // The call fills the inherited int20 buffer. As passed to Make, slot 7 is the hp, 9 and 10
        // the map position, 11 the height and 4 the rotation.
        MainGameEngine.GetBuildingInfo(containerIndex, ref int20);
        int[] r = int20.value;
        Make(2, containerIndex, r[7], World(r[9], r[10], r[11]), r[4]);
    }

    public override void EventDirect_onUpdateBullet(int containerIndex, int angle, int gradient, int positionX, int positionY, int height, int finishPositionX, int finishPositionY, int finishHeight)
    {
        // The unsigned cast rejects both ends in one comparison: -1 becomes 4294967295, which is
        // above any array length.
        if (!Views || NoBullets || (uint)containerIndex >= (uint)bulletContainer.Length)
        {
            return;
        }

        SceneObject? o = bulletContainer[containerIndex];
        Vector3 at = World(positionX, positionY, height);
        Main.Bullet.Bullet bullet;
        // Covers an empty slot as well as one whose object is no longer alive; either gets a new
        // bullet.
        if (!o.IsAlive())
        {
            o = InstantiatePooled(BulletTemplate!, at, Quaternion.Identity);
            Created++;
            bulletContainer[containerIndex] = o;
            bullet = o.GetComponent<Main.Bullet.Bullet>()!;
            bullet.containerIndex = containerIndex;
            bullet.SetRotation(angle, gradient);
        }
        else
        {
            bullet = o.GetComponent<Main.Bullet.Bullet>()!;
        }

        bullet.SetLocation(at);
        bullet.SetRotation(angle, gradient);
    }

    public override void Event_onExitBullet(int space, int containerIndex)
    {
        if (Views && (uint)containerIndex < (uint)bulletContainer.Length && bulletContainer[containerIndex] is { } o)
        {
            Destroy(o);
            // Emptying the slot makes the next report for this index start a new bullet, and a
            // repeated exit do nothing.
            bulletContainer[containerIndex] = null;
        }
    }
}
