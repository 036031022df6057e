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
public sealed class ScriptedPlayer
{
    private const string CardPath = "Canvas/BottomUIPannel/Card{0}/Button-Card";
    private const string SkillPath = "Canvas/SkillUIPannel/Skill{0}/Button-Card";
    private const string GearPath = "Canvas/TopRightUIPannel/Button-Gear";
    private const string ConfirmPanelPath = "Canvas/buttonTurretTowerConfirmButtons(Clone)";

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

    /// <summary>Enemies a skill must catch (or see on the field) to be worth its card.</summary>
    private const int SkillGroup = 3;

    private readonly Host _host;
    private readonly bool _idle;
    private readonly int _waveCap;
    private readonly Gestures _gestures;
    private readonly TurretSites _sites = new();
    private readonly List<Vector3> _enemies = [];
    private readonly List<int> _enemyPaths = [];
    private readonly EnemyPaths _paths = new();
    private readonly List<Vector3> _own = [];
    private readonly HashSet<int> _skillTried = [];
    private int _stage = -1;
    private bool _stageReady;
    private int _nextTurretTick;
    private int _nextCommandTick;
    private int _stuckFrames;
    private int _rallyTries;
    private int _turretsThisStage;
    private int _pans;
    private int? _siteCell;
    private int _sitePans;
    private bool _gaveUp;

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

    /// <summary>Feeds the next frame's input; call once before every frame.</summary>
    public void Act(MainGameController c)
    {
        if (_idle || Refusal is not null || _gestures.FeedNext())
            return;
        // While the clouds cover the field (a stage opening or closing) there is nothing to touch.
        if (!c.gameActive || c.touchEventController is not { } touch || c.cloudPannel is { ActiveSelf: true } || _gaveUp)
            return;
        if ((MainTouchEventController.Mode)touch.currentMode != MainTouchEventController.Mode.Main)
        {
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
        }

        if (!_stageReady)
        {
            _stageReady = true;
            OpenStage(c);
            return;
        }

        if (_waveCap > 0 && c is InfiniteWaveGameController endless && endless.currentWave > _waveCap)
        {
            GiveUp();
            return;
        }

        Survey(c);
        if (Rally(c) || UseSkill(c) || PlaceTurret(c) || ProduceUnit(c) || Command(c))
            _gestures.FeedNext();
    }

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

    // ---------------------------------------------------------------- the army

    /// <summary>
    /// Every few seconds of play the biggest group of own units is circled and dragged where it is
    /// needed (units at the banner only fight what comes into their sight): to the path end an enemy
    /// threatens, then at that enemy; once every enemy is out, at the nearest of them, approached as
    /// far as the screen shows with the camera following; otherwise back to the line.
    /// </summary>
    private bool Command(MainGameController c)
    {
        if (c.mainTick < _nextCommandTick || _own.Count == 0 || _enemies.Count == 0 || TowerView(c) is not { } tower)
            return false;
        Vector3 home = Home(c) ?? tower.Transform.Position;
        float reach = SelectRadius * c.scaleRTSEngineCoordToWorld;
        bool hunt = Hunting(c);
        if (Densest(_own, reach, 1, visibleOnly: false) is not { } group)
            return false;

        // Stand on the path of the enemy nearest its end, a little before that end, and meet it there
        // (at it once it is close or past the guard point); with none near, hunt the rest down once all
        // are on the field, nearest first, or go back to the line.
        Vector3? goal = Threatened(group) is { } threat
            ? (Flat(group - threat.Guard).Magnitude < reach && Flat(threat.Enemy - threat.Guard).Magnitude < EngageRadius) || threat.Remaining < GuardRemaining
                ? threat.Enemy : threat.Guard
            : hunt ? NearestTo(home, _enemies) : null;
        Vector3 target = goal ?? home;
        // The camera follows a threat or a hunt, a few pans per order at most; going back to the line needs none.
        bool follow = goal is not null;
        if (Flat(group - target).Magnitude < reach || (!follow && !Reachable(target)))
        {
            _nextCommandTick = c.mainTick + CommandTicks;
            return false;
        }

        if (!Reachable(group))
            return follow && PanFor(c, group);
        Vector3 aim = target;
        for (float t = 1f; !Reachable(aim) && t > 0.1f; t -= 0.1f)
            aim = Vector3.Lerp(group, target, t);
        if (!Reachable(aim) || Flat(aim - group).Magnitude < reach)
            return follow && PanFor(c, target);
        _pans = 0;
        _nextCommandTick = c.mainTick + CommandTicks;
        _gestures.Drag(() => ScreenOf(group), [.. Enumerable.Repeat(() => ScreenOf(group), HoldFrames()),
            () => ScreenOf(Vector3.Lerp(group, aim, 0.5f)), () => ScreenOf(aim), () => ScreenOf(aim)]);
        return true;
    }

    private static Vector3? NearestTo(Vector3 from, List<Vector3> points)
    {
        Vector3? best = null;
        foreach (Vector3 p in points)
        {
            if (best is not { } b || Flat(p - from).SqrMagnitude < Flat(b - from).SqrMagnitude)
                best = p;
        }

        return best;
    }

    /// <summary>
    /// The most pressing enemy within the horizon of its path's end, with its path's guard point and
    /// its walk left: least walk for the enemies around it (a squad arrives at once and takes a heart
    /// each), among those the army at <paramref name="group"/> can still meet before their end when
    /// there are any; null when none is close.
    /// </summary>
    private (Vector3 Enemy, Vector3 Guard, float Remaining)? Threatened(Vector3 group)
    {
        (Vector3, Vector3, float)? threat = null;
        float best = float.MaxValue;
        bool bestInTime = false;
        for (int i = 0; i < _enemies.Count; i++)
        {
            Vector3 e = _enemies[i];
            if (_paths.Remaining(_enemyPaths[i], e) is not { } left || left >= DefendRadius || _paths.Guard(_enemyPaths[i]) is not { } guard)
                continue;
            int squad = 0;
            foreach (Vector3 o in _enemies)
            {
                if (Flat(o - e).SqrMagnitude < SquadRadius * SquadRadius)
                    squad++;
            }

            // Swords walk a little slower than the enemy: in time when the walk to its path is shorter than what it has left.
            bool inTime = Flat(group - guard).Magnitude <= left * WalkRatio;
            float score = left - (SquadWeight * (squad - 1));
            if ((inTime && !bestInTime) || (inTime == bestInTime && score < best))
            {
                best = score;
                bestInTime = inTime;
                threat = (e, guard, left);
            }
        }

        return threat;
    }

    /// <summary>Every enemy of the stage is on the field: no more to wait for at the line.</summary>
    private bool Hunting(MainGameController c) => c.totalAppearanceEnemyUnit - c.currentDieEnemyUnit <= _enemies.Count;

    /// <summary>Frames of the current frame time that make up the hold.</summary>
    private int HoldFrames() => (int)MathF.Ceiling(HoldSeconds / Math.Max(_host.Clock.DeltaTime, 1e-3f));

    private bool PanFor(MainGameController c, Vector3 world)
    {
        if (++_pans <= PansPerOrder && Pan(c, world))
            return true;
        _pans = 0;
        _nextCommandTick = c.mainTick + CommandTicks;
        return false;
    }

    /// <summary>A drag over open ground that brings the world point toward the screen centre (the camera's range may stop it short).</summary>
    private bool Pan(MainGameController c, Vector3 world)
    {
        var camera = (GameTouchEventController)c.touchEventController!;
        if (OpenGround(c, camera) is not { } from)
            return false;
        Vector2 centre = camera.ScreenCentre();
        Vector2 delta = centre - ScreenOf(world);
        var to = new Vector2(Math.Clamp(from.X + delta.X, 8f, _host.Screen.Width - 8f), Math.Clamp(from.Y + delta.Y, 8f, _host.Screen.Height - 8f));

        // A release over the interface would never reach the battle: the drag stops short of it.
        for (int i = 0; i < 10 && OverInterface(to); i++)
            to = Vector2.Lerp(to, from, 0.2f);
        if ((to - from).Magnitude < 8f || OverInterface(to))
            return false;
        _gestures.Drag(() => from, () => Vector2.Lerp(from, to, 0.34f), () => Vector2.Lerp(from, to, 0.67f), () => to);
        return true;
    }

    /// <summary>On screen, away from its edges and off the interface: a finger can touch it.</summary>
    private bool Reachable(Vector3 world)
    {
        Vector2 p = ScreenOf(world);
        float m = _host.Screen.Height * 0.05f;
        return p.X > m && p.Y > m && p.X < _host.Screen.Width - m && p.Y < _host.Screen.Height - m && !OverInterface(p);
    }

    // ---------------------------------------------------------------- turrets

    /// <summary>
    /// A turret card whenever the allowance and mana allow: the ghost dragged onto the free block that
    /// best covers the last stretch of the next path (the camera panned there first when the block is
    /// off screen), then confirmed.
    /// </summary>
    private bool PlaceTurret(MainGameController c)
    {
        if (c.mainGameTurret <= 0 || c.mainTick < _nextTurretTick)
            return false;
        Card[] deck = UserInfo.GetInstance().equipedCard0;
        for (int slot = 0; slot < deck.Length; slot++)
        {
            Card card = deck[slot];
            if (card.type != Card.CardType.Weapon
                || c.currWeaponProperties?.getByName(PerLevelName.Make(card.name, card.level)) is not { } weapon
                || c.mainGameCost < weapon.cost)
                continue;
            if ((_siteCell ??= FreeCell(c, weapon.attackRangeMax)) is not { } cell)
                return false;
            Vector3 target = CellCentre(c, cell);
            _nextTurretTick = c.mainTick + SettleTicks;
            if (!Reachable(target))
            {
                // Off screen: the camera is brought over it, a few pans at most, or the block is left.
                if (++_sitePans <= PansPerOrder && Pan(c, target))
                    return true;
                _sites.MarkUsed(cell);
                _siteCell = null;
                _sitePans = 0;
                return false;
            }

            var place = (MainTouchEventProcessPlaceTurretTower)c.touchEventController!.GetTouchEventProcess((int)MainTouchEventController.Mode.PlaceTurretTower)!;
            _sites.MarkUsed(cell);
            _siteCell = null;
            _sitePans = 0;
            _turretsThisStage++;
            _gestures.Click(Slot(CardPath, slot))
                .Then(() => c.touchEventController.currentMode == (int)MainTouchEventController.Mode.PlaceTurretTower)
                .Drag(() => ScreenOf(place.curCenterPosition),
                    () => ScreenOf(Vector3.Lerp(place.curCenterPosition, target, 0.5f)),
                    () => ScreenOf(target))
                .Then(() => OnCell(place, cell))
                .Click(() => SceneObject.FindInScene(ConfirmPanelPath, _host), ConfirmPanelPath)
                .Then(() =>
                {
                    TurretsBuilt++;
                    return true;
                });
            return true;
        }

        return false;
    }

    private static Vector3 CellCentre(MainGameController c, int cell) =>
        new Vector3((cell % Cells * CellUnits) + (CellUnits / 2), 0f, (cell / Cells * CellUnits) + (CellUnits / 2)) * c.scaleRTSEngineCoordToWorld;

    /// <summary>The ghost stands on the chosen cell; otherwise the placement is cancelled.</summary>
    private static bool OnCell(MainTouchEventProcessPlaceTurretTower place, int cell)
    {
        if (place.positionXTower == cell % Cells * CellUnits && place.positionYTower == cell / Cells * CellUnits)
            return true;
        place.SelectNo();
        return false;
    }

    /// <summary>
    /// The free block for the next turret of the stage: the n-th covers the path whose end is n-th
    /// farthest from the own tower, whose guns cover the nearest end (left out when other paths exist).
    /// </summary>
    private int? FreeCell(MainGameController c, float range)
    {
        if (_sites.Waiting(c.mainTick) || GameData.getInstance().stageMapData?.mapBuildingArea is not { } area || TowerView(c) is not { } tower || _paths.Count == 0)
            return null;
        _paths.Refresh(c);
        Vector3 from = tower.Transform.Position;
        int covered = Math.Max(1, _paths.Count - 1);
        int path = Enumerable.Range(0, _paths.Count)
            .OrderByDescending(p => _paths.Guard(p) is { } g ? Flat(g - from).SqrMagnitude : -1f)
            .ElementAt(_turretsThisStage % covered);
        return _sites.Best(area, _paths, path, range, c.scaleRTSEngineCoordToWorld, c.mainTick);
    }

    // ---------------------------------------------------------------- skills

    /// <summary>Each skill card once: aimed ones at the densest enemy group, mana below half, the others with enemies on the field.</summary>
    private bool UseSkill(MainGameController c)
    {
        Card[] skills = UserInfo.GetInstance().skillCard0;
        for (int i = 0; i < skills.Length; i++)
        {
            Card card = skills[i];
            string path = Slot(SkillPath, i);
            if (card.type != Card.CardType.Skill || !Unspent(c, i) || _skillTried.Contains(i) || !_gestures.CanClick(path))
                continue;
            var launch = (MainTouchEventProcessWeaponLaunch)c.touchEventController!.GetTouchEventProcess((int)MainTouchEventController.Mode.WeaponLaunch)!;
            if (card.name.Contains("Mana", StringComparison.Ordinal))
            {
                if (c.mainGameCost * 2 >= c.mainGameCostMax)
                    continue;
            }
            else if (IsAimed(card.name))
            {
                BulletProperty? bullet = c.currBulletProperties?.getByName(PerLevelName.Make(card.name, 1));
                float radius = Math.Max(1f, (bullet?.splashDamageRange ?? 0) * c.scaleRTSEngineCoordToWorld);
                if (Densest(_enemies, radius, SkillGroup) is not { } target)
                    continue;
                int slot = i;
                _gestures.Click(path)
                    .Then(() => Spent(c, slot) && c.touchEventController.currentMode == (int)MainTouchEventController.Mode.WeaponSelect)
                    .Drag(() => ScreenOf(target), () => ScreenOf(target + new Vector3(0.5f, 0f, 0f)), () => ScreenOf(target))
                    .Then(() => launch.targetToPlace is null);
                return true;
            }
            else if (_enemies.Count < SkillGroup)
            {
                continue;
            }

            int spent = i;
            _gestures.Click(path).Then(() => Spent(c, spent));
            return true;
        }

        return false;
    }

    private static bool Unspent(MainGameController c, int slot) =>
        c.skillCardButtons[slot]?.GetComponent<CardController>()?.cardState == CardController.STATE.ACTIVE_SKILL;

    /// <summary>Counts the card once the battle has spent it; false (the gesture stops) when it has not.</summary>
    private bool Spent(MainGameController c, int slot)
    {
        if (Unspent(c, slot))
        {
            // Refused (a message instead): not tried again this stage.
            _skillTried.Add(slot);
            return false;
        }

        SkillsUsed++;
        return true;
    }

    private static bool IsAimed(string name)
    {
        foreach (string aimed in (string[])["Nuclear", "Scan", "AtomicBomb", "Meteor", "PoisonMist", "ElectronicShock", "PhotonBarrier", "Radar"])
        {
            if (name.Contains(aimed, StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    /// <summary>The point whose circle of the radius holds the most of the points (at least so many), on screen and off the interface.</summary>
    private Vector3? Densest(List<Vector3> points, float radius, int atLeast, bool visibleOnly = true)
    {
        float r2 = radius * radius;
        Vector3? best = null;
        int bestCount = atLeast - 1;
        foreach (Vector3 p in points)
        {
            int count = 0;
            foreach (Vector3 q in points)
            {
                if (Flat(p - q).SqrMagnitude <= r2)
                    count++;
            }

            if (count > bestCount && (!visibleOnly || Reachable(p)))
            {
                bestCount = count;
                best = p;
            }
        }

        return best;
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
        Collect(c.EnemyTeamID, _enemies, _enemyPaths);
        Collect(c.OurTeamID, _own, null);
    }

    /// <summary>Positions of a team's units, and (when asked) the path each one walks (-1: none).</summary>
    private void Collect(int team, List<Vector3> into, List<int>? paths)
    {
        into.Clear();
        paths?.Clear();
        if (SceneObject.FindInScene("PlacementUnit" + Team(team), _host) is not { } parent)
            return;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            SceneObject o = parent.GetChild(i);
            if (o.IsAlive() && o.ActiveSelf && o.GetComponent<Building>() is null)
            {
                into.Add(o.Transform.Position);
                paths?.Add(o.GetComponent<UnitBase>()?.pathIndex ?? -1);
            }
        }
    }

    private static string Team(int team) => team.ToString(CultureInfo.InvariantCulture);

    private static string Slot(string format, int i) => string.Format(CultureInfo.InvariantCulture, format, i);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private Vector2 ScreenOf(Vector3 world) => _gestures.ScreenOf(world);

    private bool OnScreen(Vector2 p) => p.X > 0 && p.Y > 0 && p.X < _host.Screen.Width && p.Y < _host.Screen.Height;

    private bool OverInterface(Vector2 p) => EventSystem.Of(_host).RaycastUI(p).Count > 0;
}
