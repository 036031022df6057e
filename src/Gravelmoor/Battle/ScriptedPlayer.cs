using System.Globalization;
using Gravelmoor.Data;
using Main;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using Platform.UI;

namespace Gravelmoor.App.Battle;

/// <summary>
/// The built-in player of a battle, acting on battle state and engine ticks only, through the touch
/// screen as a player would: at each stage's start it pinches the camera out and drags the rally
/// banner from its spawn tower to the guard points a little before the enemy paths' ends; then a unit
/// card whenever mana and population allow, a turret (card, ghost dragged onto the free block that
/// covers most of a path's last stretch, confirm) whenever the allowance and mana allow, each skill
/// once (an aimed one at the densest enemy group, mana when it runs low, the others once enemies are
/// on the field), and its army circled and sent onto the path of the enemy nearest its end, before
/// that end, hunting the last ones down. With a wave cap it gives up through the option window once
/// the endless wave passes the cap. An idle player does nothing.
/// </summary>
public sealed partial class ScriptedPlayer
{
    private const string CardPath = "Canvas/BottomUIPannel/Card{0}/Button-Card";
    private const string GearPath = "Canvas/TopRightUIPannel/Button-Gear";
    private const string ConfirmPanelPath = "Canvas/buttonTurretTowerConfirmButtons(Clone)";

    /// <summary>Half the width of the placement's confirm panel (two 90-pixel buttons on a 220-pixel panel).</summary>
    private const float ConfirmPanelHalfWidth = 110f;

    private const int Cells = TurretSites.Cells;
    private const int CellUnits = TurretSites.CellUnits;

    /// <summary>Engine ticks between two decisions that need the field to settle (a turret entering, a skill landing).</summary>
    private const int SettleTicks = 20;

    /// <summary>Engine ticks between two orders to the army.</summary>
    private const int CommandTicks = 60;

    /// <summary>The selection circle's largest radius (engine units) and the game seconds a finger holds still for it to grow there.</summary>
    private const int SelectRadius = 52;
    private const float HoldSeconds = 0.9f;

    /// <summary>World units within which enemies walk as one squad.</summary>
    private const float SquadRadius = 5f;

    /// <summary>World units of walk an enemy more in a squad is worth: a squad arriving takes a heart each, yet the nearest comes first.</summary>
    private const float SquadWeight = 3f;

    /// <summary>World units of walk a lone enemy on a path a turret covers is worth less to the army (a squad needs the army).</summary>
    private const float TurretWeight = 20f;

    /// <summary>World units of walk an enemy the army is fighting is worth more than one it would have to walk to.</summary>
    private const float FoughtWeight = 20f;

    /// <summary>World units of walk a squad that would take every heart left is worth more than any other.</summary>
    private const float DeadlyWeight = 1000f;

    /// <summary>World units an enemy walks less between two orders when it is held up.</summary>
    private const float HeldWalk = 1f;

    /// <summary>A sword's walk over an enemy's in the same time.</summary>
    private const float WalkRatio = 0.9f;

    /// <summary>World units of path left to walk within which the army meets an enemy while more are to come.</summary>
    private const float DefendRadius = 60f;

    /// <summary>World units around a guard point within which the army standing there attacks an enemy.</summary>
    private const float EngageRadius = 16f;

    /// <summary>World units of path left below which an enemy has passed its guard point and is attacked wherever it is.</summary>
    private const float GuardRemaining = 9f;

    /// <summary>The camera's zoom (orthographic size) while playing: the line with room around it, clear of the card bar.</summary>
    private const float FieldZoom = 28f;

    /// <summary>Camera pans an order of the hunt may take before it waits for the next round.</summary>
    private const int PansPerOrder = 3;

    /// <summary>Camera pans the rally drag may take to bring the tower and the defence point into reach.</summary>
    private const int RallyTries = 4;

    /// <summary>Frames a gesture's mode may outlast the gesture before the player closes it.</summary>
    private const int StuckFrames = 15;

    /// <summary>Engine ticks a collapse's camera shake (half a game second) keeps the player off the field, past the instant it was seen by.</summary>
    private const int ShakeCalmTicks = 30;

    /// <summary>World units of path left within which an enemy with none of the army at it is about to take a heart.</summary>
    private const float BreakRemaining = 24f;

    /// <summary>Enemies a skill must catch (or see on the field) to be worth its card.</summary>
    private const int SkillGroup = 3;

    private readonly Host _host;
    private readonly bool _idle;
    private readonly int _waveCap;
    private readonly Gestures _gestures;
    private readonly TurretSites _sites = new();
    private readonly List<Vector3> _enemies = [];
    private readonly List<int> _enemyPaths = [];
    private readonly List<SceneObject> _enemyViews = [];

    /// <summary>Each enemy's walk left when the army's orders were last weighed: one that has not walked on since is held up.</summary>
    private readonly Dictionary<SceneObject, float> _leftAtOrder = [];
    private readonly EnemyPaths _paths = new();
    private readonly List<Vector3> _own = [];
    private readonly List<Vector3> _breaking = [];
    private int _ownHurt;
    private readonly HashSet<int> _skillTried = [];
    private int _stage = -1;
    private bool _stageReady;
    private int _nextTurretTick;
    private int _nextCommandTick;
    private int _stuckFrames;
    private int _rallyTries;
    private int _turretsThisStage;

    /// <summary>The paths the stage's turrets were placed to cover, and the path of the block being sought.</summary>
    private readonly HashSet<int> _turretPaths = [];
    private int _sitePath = -1;
    private int _pans;
    private int? _siteCell;
    private int _sitePans;
    private bool _gaveUp;

    /// <summary>A gesture, an opening or a mode of its own held the last frame: the next decision comes at once.</summary>
    private bool _engaged;

    /// <summary>The engine tick from which a waiting player decides again.</summary>
    private int _nextDecisionTick;

    /// <summary>The engine tick a camera shake no longer holds the player back; -1: no shake.</summary>
    private int _calmTick = -1;

    private int _calmStage = -1;

    /// <param name="waveCap">The endless wave after which the player gives up; 0: never.</param>
    public ScriptedPlayer(Host host, bool idle, int waveCap = 0)
    {
        _host = host;
        _idle = idle;
        _waveCap = waveCap;
        _gestures = new Gestures(host);
    }

    /// <summary>Why the player had to stop (a refused click), or null.</summary>
    public string? Refusal => _gestures.Refusal;

    public int UnitsOrdered { get; private set; }

    public int TurretsBuilt { get; private set; }

    public int SkillsUsed { get; private set; }

    /// <summary>The player opened the option window to give the battle up (its popup is expected).</summary>
    public bool GivingUp => _gaveUp;

    /// <summary>
    /// The player waits for its next decision instant: nothing is queued, play is on in the plain input
    /// mode, and the last decision found nothing to do (the next frames may run on to the instant).
    /// </summary>
    public bool Waiting { get; private set; }

    /// <summary>
    /// Feeds the next frame's input; call once before every frame. Decisions fall on battle-clock
    /// instants only (every <see cref="BattlePace.DecisionTicks"/> engine ticks, and at once after a
    /// gesture or an opening), never on frames, so the frame times do not change what the player does.
    /// </summary>
    public void Act(MainGameController c)
    {
        Waiting = false;
        if (_idle)
        {
            Waiting = true;
            return;
        }

        if (Refusal is not null)
            return;
        if (_gestures.FeedNext())
        {
            _engaged = true;
            return;
        }

        if (Shaken(c))
            return;

        // While the clouds cover the field (a stage opening or closing) there is nothing to touch.
        if (!c.gameActive || c.touchEventController is not { } touch || c.cloudPannel is { ActiveSelf: true } || _gaveUp)
        {
            _engaged = true;
            return;
        }

        if ((MainTouchEventController.Mode)touch.currentMode != MainTouchEventController.Mode.Main)
        {
            _engaged = true;
            Recover(c, (MainTouchEventController.Mode)touch.currentMode);
            return;
        }

        _stuckFrames = 0;
        if (_stage != c.currStageCount)
        {
            _stage = c.currStageCount;
            _stageReady = false;
            _sites.Reset();
            _siteCell = null;
            _sitePans = 0;
            _skillTried.Clear();
            // Each stage's engine counts its ticks from 0.
            _nextTurretTick = 0;
            _nextCommandTick = 0;
            _turretsThisStage = 0;
            _turretPaths.Clear();
            _nextDecisionTick = 0;
        }

        if (!_stageReady)
        {
            _stageReady = true;
            _engaged = true;
            OpenStage(c);
            return;
        }

        // Between instants, and once an instant's decision found nothing to do, the player waits (frames
        // stepped by another caller may pass an instant: the first frame past it decides).
        if (!_engaged && c.mainTick < _nextDecisionTick)
        {
            Waiting = true;
            return;
        }

        _engaged = false;
        _nextDecisionTick = NextInstant(c.mainTick + 1);
        if (_waveCap > 0 && c is InfiniteWaveGameController endless && endless.currentWave > _waveCap)
        {
            _engaged = true;
            GiveUp();
            return;
        }

        Survey(c);
        if (Rally(c) || UseSkill(c) || PlaceTurret(c) || ProduceUnit(c) || Command(c))
        {
            _engaged = true;
            _gestures.FeedNext();
        }
        else
        {
            Waiting = true;
        }
    }

    /// <summary>
    /// A collapse shakes the camera for a while by the game clock, from the frame after the one it fell
    /// in: the player keeps its fingers off the field from then until the instant <see cref="ShakeCalmTicks"/>
    /// after the one the shake was first seen by, frames a gesture's length while it shakes (so it ends
    /// where it would at every speed), and decides again at the next instant after that.
    /// </summary>
    private bool Shaken(MainGameController c)
    {
        bool shaking = c.touchEventController?.scriptShake is { shakeDuration: > 0f };
        if (_calmStage != c.currStageCount)
            _calmTick = -1;
        if (shaking && _calmTick < 0)
        {
            _calmTick = NextInstant(c.mainTick) + ShakeCalmTicks;
            _calmStage = c.currStageCount;
        }

        if (!shaking && (_calmTick < 0 || c.mainTick >= _calmTick))
        {
            _calmTick = -1;
            return false;
        }

        _engaged = false;
        Waiting = !shaking;
        return true;
    }

    private static int NextInstant(int tick) => (tick + BattlePace.DecisionTicks - 1) / BattlePace.DecisionTicks * BattlePace.DecisionTicks;

    /// <summary>
    /// A gesture that ended in a mode of its own (a release the interface swallowed) is closed after a
    /// while as a player would: the placement by its cancel button, any other mode by a tap on open ground.
    /// </summary>
    private void Recover(MainGameController c, MainTouchEventController.Mode mode)
    {
        if (mode is not (MainTouchEventController.Mode.MapScroll or MainTouchEventController.Mode.UnitSelectArea or MainTouchEventController.Mode.UnitControl
            or MainTouchEventController.Mode.BuildingSelectArea or MainTouchEventController.Mode.SpawnTowerRallyPointControl
            or MainTouchEventController.Mode.PlaceTurretTower) || ++_stuckFrames < StuckFrames)
            return;
        _stuckFrames = 0;
        if (mode == MainTouchEventController.Mode.PlaceTurretTower)
        {
            _gestures.Click(() => SceneObject.FindInScene(ConfirmPanelPath, _host)?.GetComponentsInChildren<Button>() is { Length: > 1 } b ? b[1].SceneObject : null, "the placement's cancel button");
        }
        else if (OpenGround(c, (GameTouchEventController)c.touchEventController!) is { } p)
        {
            _gestures.Drag(() => p);
        }

        _gestures.FeedNext();
    }

    // ---------------------------------------------------------------- stage opening

    /// <summary>Zooms the camera out over open ground to show the line and the path ends above the card bar; the rally drag follows.</summary>
    private void OpenStage(MainGameController c)
    {
        GameTouchEventController camera = (GameTouchEventController)c.touchEventController!;
        int w = _host.Screen.Width;
        _rallyTries = RallyTries;
        _gestures.Then(() => OpenGround(c, camera) is not null)
            .Pinch(() => OpenGround(c, camera) ?? camera.ScreenCentre(), w * 0.5f, w * 0.5f * camera.cachedCamera.OrthographicSize / FieldZoom, 8)
            .Wait(1);
        _gestures.FeedNext();
    }

    /// <summary>
    /// Drags the rally banner from the tower to the defence point once both are in a finger's reach,
    /// panning the camera between them until they are (a few tries; the banner stays put otherwise).
    /// </summary>
    private bool Rally(MainGameController c)
    {
        if (_rallyTries <= 0 || TowerView(c) is not { } tower || Home(c) is not { } banner)
            return false;
        var camera = (GameTouchEventController)c.touchEventController!;
        if (_rallyTries-- == RallyTries && Pan(c, banner))
            return true;
        if (TowerTouchPoint(c, tower) is not { } from || !Reachable(banner))
            return Pan(c, Vector3.Lerp(tower.Transform.Position, banner, 0.5f));
        _rallyTries = 0;
        Vector3 start = camera.GetHitPosition(from);
        _gestures.Drag(() => from,
            () => ScreenOf(Vector3.Lerp(start, banner, 0.25f)),
            () => ScreenOf(Vector3.Lerp(start, banner, 0.5f)),
            () => ScreenOf(Vector3.Lerp(start, banner, 0.75f)),
            () => ScreenOf(banner));
        return true;
    }

    /// <summary>A screen point over the floor away from the player's units and buildings and from the interface.</summary>
    private Vector2? OpenGround(MainGameController c, GameTouchEventController camera)
    {
        Survey(c);
        int w = _host.Screen.Width;
        int h = _host.Screen.Height;
        for (int j = 1; j <= 3; j++)
        {
            for (int i = 1; i <= 4; i++)
            {
                var p = new Vector2(w * i / 5f, h * (j + 1) / 5f);
                Vector3 floor = camera.GetHitPosition(p);
                if (floor == Vector3.Zero || OverInterface(p))
                    continue;
                if (_own.TrueForAll(o => Flat(o - floor).Magnitude > 8f) && OwnBuildingsClear(c, floor))
                    return p;
            }
        }

        return null;
    }

    private bool OwnBuildingsClear(MainGameController c, Vector3 floor)
    {
        if (SceneObject.FindInScene("PlacementUnit" + Team(c.OurTeamID), _host) is not { } parent)
            return true;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            SceneObject o = parent.GetChild(i);
            if (o.IsAlive() && o.GetComponent<Building>() is not null && Flat(o.Transform.Position - floor).Magnitude < 12f)
                return false;
        }

        return true;
    }

    /// <summary>The guard points of the enemy paths, averaged (world units): the banner there puts new units across every path's last stretch.</summary>
    private Vector3? Home(MainGameController c)
    {
        _paths.Refresh(c);
        Vector3 sum = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < _paths.Count; i++)
        {
            if (_paths.Guard(i) is { } g)
            {
                sum += g;
                n++;
            }
        }

        return n == 0 ? null : sum / n;
    }

    /// <summary>A screen point inside the tower's footprint, on screen and off the interface; null when the tower is out of reach.</summary>
    private Vector2? TowerTouchPoint(MainGameController c, SceneObject tower)
    {
        int index = c.OurTeamID == 0 ? c.spawnBuildingContainerIndex0 : c.spawnBuildingContainerIndex1;
        Vector3 centre = tower.Transform.Position / c.scaleRTSEngineCoordToWorld;
        for (int r = 0; r <= 48; r += 8)
        {
            for (int dy = -r; dy <= r; dy += 8)
            {
                for (int dx = -r; dx <= r; dx += 8)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != r)
                        continue;
                    int mx = (int)centre.X + dx;
                    int my = (int)centre.Z + dy;
                    Vector2 p = ScreenOf(new Vector3(mx, 0f, my) * c.scaleRTSEngineCoordToWorld);
                    if (OnScreen(p) && !OverInterface(p) && MainGameEngine.GetSelectedBuildingFromGameControlIer(mx, my, c.OurTeamID, 0) == index)
                        return p;
                }
            }
        }

        return null;
    }

    private SceneObject? TowerView(MainGameController c)
    {
        int index = c.OurTeamID == 0 ? c.spawnBuildingContainerIndex0 : c.spawnBuildingContainerIndex1;
        return index < 0 ? null : c.GetUnitFromContainer(2, index);
    }

    // ---------------------------------------------------------------- units

    private bool ProduceUnit(MainGameController c)
    {
        Card[] deck = UserInfo.GetInstance().equipedCard0;
        for (int i = 0; i < deck.Length; i++)
        {
            Card card = deck[i];
            if (card.type == Card.CardType.Unit
                && c.currUnitProperties?.getByName(PerLevelName.Make(card.name, card.level)) is { } unit
                && c.mainGameCost >= unit.cost && c.mainGamePopulation + unit.population <= c.populationMax)
            {
                int population = c.mainGamePopulation;
                _gestures.Click(Slot(CardPath, i)).Then(() =>
                {
                    if (c.mainGamePopulation > population)
                        UnitsOrdered++;
                    return true;
                });
                return true;
            }
        }

        return false;
    }

    // ---------------------------------------------------------------- giving up

    /// <summary>The option window's give-up: the gear, then the window's back button.</summary>
    private void GiveUp()
    {
        _gaveUp = true;
        _gestures.Click(GearPath)
            .Wait(1)
            .Click(() => PopupManager.GetInstance().popUpStack.TryPeek(out SceneObject? w) ? w.Find("Button-BackToMenu") : null, "the option window's Button-BackToMenu");
        _gestures.FeedNext();
    }

    // ---------------------------------------------------------------- the field

    /// <summary>World positions of the enemy units and of the player's units on the field.</summary>
    private void Survey(MainGameController c)
    {
        _paths.Refresh(c);
        Collect(c.EnemyTeamID, _enemies, _enemyPaths, _enemyViews);
        _ownHurt = Collect(c.OurTeamID, _own, null, null);
    }

    /// <summary>Positions of a team's units, and (when asked) the path each one walks (-1: none); returns how many are below half their health.</summary>
    private int Collect(int team, List<Vector3> into, List<int>? paths, List<SceneObject>? views)
    {
        into.Clear();
        paths?.Clear();
        views?.Clear();
        if (SceneObject.FindInScene("PlacementUnit" + Team(team), _host) is not { } parent)
            return 0;
        int hurt = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            SceneObject o = parent.GetChild(i);
            if (o.IsAlive() && o.ActiveSelf && o.GetComponent<Building>() is null)
            {
                UnitBase? unit = o.GetComponent<UnitBase>();
                into.Add(o.Transform.Position);
                paths?.Add(unit?.pathIndex ?? -1);
                views?.Add(o);
                if (unit is { maxHP: > 0 } && unit.currentHP * 2 < unit.maxHP)
                    hurt++;
            }
        }

        return hurt;
    }

    private static string Team(int team) => team.ToString(CultureInfo.InvariantCulture);

    private static string Slot(string format, int i) => string.Format(CultureInfo.InvariantCulture, format, i);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private Vector2 ScreenOf(Vector3 world) => _gestures.ScreenOf(world);

    private bool OnScreen(Vector2 p) => p.X > 0 && p.Y > 0 && p.X < _host.Screen.Width && p.Y < _host.Screen.Height;

    private bool OverInterface(Vector2 p) => EventSystem.Of(_host).RaycastUI(p).Count > 0;
}
