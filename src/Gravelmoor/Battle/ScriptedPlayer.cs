using System.Globalization;
using Gravelmoor.Data;
using Main;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using Platform.Input;

namespace Gravelmoor.App.Battle;

/// <summary>
/// The built-in player of the story battle, acting on battle state only: a unit card through the HUD
/// whenever mana and population allow, a turret on a free building tile whenever the allowance and mana
/// allow (placed as the placement mode's confirm does), and each skill once, aimed skills at the densest
/// enemy group. An idle player does nothing at all.
/// </summary>
public sealed class ScriptedPlayer(Host host, bool idle)
{
    private const string CardPath = "Canvas/BottomUIPannel/Card{0}/Button-Card";
    private const string SkillPath = "Canvas/SkillUIPannel/Skill{0}/Button-Card";

    /// <summary>Building cells per side, and engine units per cell.</summary>
    private const int Cells = 64;
    private const int CellUnits = 32;

    private readonly ScriptedInput _input = new(host);
    private readonly HashSet<int> _usedCells = [];
    private readonly bool[] _skillUsed = new bool[3];
    private int _stage = -1;

    /// <summary>Why the player had to stop (a refused click), or null.</summary>
    public string? Refusal { get; private set; }

    public int UnitsOrdered { get; private set; }

    public int TurretsBuilt { get; private set; }

    public int SkillsUsed { get; private set; }

    /// <summary>Acts once on the current battle state; call between frames.</summary>
    public void Act(MainGameController c)
    {
        // While the clouds cover the field (a stage opening or closing) there is nothing to press.
        if (idle || Refusal is not null || !c.gameActive || c.touchEventController is not { } touch || c.cloudPannel is { ActiveSelf: true })
            return;
        if (_stage != c.currStageCount)
        {
            _stage = c.currStageCount;
            _usedCells.Clear();
            Array.Clear(_skillUsed);
        }

        int mode = touch.currentMode;
        if (mode != (int)MainTouchEventController.Mode.Main && mode != (int)MainTouchEventController.Mode.MapScroll)
            return;

        UseSkills(c, touch);
        Card[] deck = UserInfo.GetInstance().equipedCard0;
        for (int i = 0; i < deck.Length && c.gameActive; i++)
        {
            Card card = deck[i];
            if (card.type == Card.CardType.Unit && CanProduce(c, card))
            {
                if (!Click(string.Format(CultureInfo.InvariantCulture, CardPath, i)))
                    return;
                UnitsOrdered++;
            }
            else if (card.type == Card.CardType.Weapon && c.mainGameTurret > 0)
            {
                PlaceTurret(c, touch, card, i);
            }
        }
    }

    private static bool CanProduce(MainGameController c, Card card) =>
        c.currUnitProperties?.getByName(PerLevelName.Make(card.name, card.level)) is { } unit
        && c.mainGameCost >= unit.cost && c.mainGamePopulation + unit.population <= c.populationMax;

    private void PlaceTurret(MainGameController c, TouchEventController touch, Card card, int slot)
    {
        WeaponProperty? weapon = c.currWeaponProperties?.getByName(PerLevelName.Make(card.name, card.level));
        if (weapon is null || c.mainGameCost < weapon.cost || FreeCell(c) is not { } cell)
            return;
        if (!Click(string.Format(CultureInfo.InvariantCulture, CardPath, slot)))
            return;
        if (touch.currentMode != (int)MainTouchEventController.Mode.PlaceTurretTower
            || touch.GetTouchEventProcess((int)MainTouchEventController.Mode.PlaceTurretTower) is not MainTouchEventProcessPlaceTurretTower place
            || place.turretTowerProperty?.unitName is not { } tower)
            return;

        // What the placement mode's confirm does: the cost check, the order for team 0 at the cell's centre, the callback.
        string weaponName = place.turretWeaponProperty?.weaponName ?? "";
        if (c.checkTurretTowerCost(weaponName))
        {
            int x = cell % Cells;
            int y = cell / Cells;
            MainGameEngine.BuildBuilding(0, tower, weaponName, x * CellUnits + CellUnits, y * CellUnits + CellUnits, 0);
            c.callBackBuildTurretTower();
            MarkUsed(cell);
            TurretsBuilt++;
        }

        touch.changeMode((int)MainTouchEventController.Mode.Main);
    }

    /// <summary>The free 2 × 2 building block nearest the player's spawn tower, by its lower-left cell; null when none is left.</summary>
    private int? FreeCell(MainGameController c)
    {
        StageMapData? map = GameData.getInstance().stageMapData;
        char[]? area = map?.mapBuildingArea;
        if (map is null || area is null || area.Length < Cells * Cells)
            return null;
        SpwanUnit? own = map.placementUnitList0.Find(u => u.space == UnitBaseProperty.ESpace.Building);
        int ox = (own?.x ?? 0) / CellUnits;
        int oy = (own?.y ?? 0) / CellUnits;
        int best = -1;
        int bestDistance = int.MaxValue;
        for (int y = 0; y + 1 < Cells; y += 2)
        {
            for (int x = 0; x + 1 < Cells; x += 2)
            {
                int cell = x + Cells * y;
                if (!Open(area, cell) || !Open(area, cell + 1) || !Open(area, cell + Cells) || !Open(area, cell + Cells + 1))
                    continue;
                int d = ((x - ox) * (x - ox)) + ((y - oy) * (y - oy));
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = cell;
                }
            }
        }

        return best < 0 ? null : best;
    }

    private bool Open(char[] area, int cell) => area[cell] is >= '0' and <= '3' && !_usedCells.Contains(cell);

    private void MarkUsed(int cell)
    {
        _usedCells.Add(cell);
        _usedCells.Add(cell + 1);
        _usedCells.Add(cell + Cells);
        _usedCells.Add(cell + Cells + 1);
    }

    /// <summary>Each skill once per stage, once enemies are on the field; an aimed one at the densest group.</summary>
    private void UseSkills(MainGameController c, TouchEventController touch)
    {
        Card[] skills = UserInfo.GetInstance().skillCard0;
        List<Vector3> enemies = Enemies(c);
        if (enemies.Count < 3)
            return;
        for (int i = 0; i < skills.Length; i++)
        {
            if (_skillUsed[i] || skills[i].type != Card.CardType.Skill)
                continue;
            _skillUsed[i] = true;
            if (!Click(string.Format(CultureInfo.InvariantCulture, SkillPath, i)))
                return;
            SkillsUsed++;
            if (touch.currentMode == (int)MainTouchEventController.Mode.WeaponSelect
                && touch.GetTouchEventProcess((int)MainTouchEventController.Mode.WeaponLaunch) is MainTouchEventProcessWeaponLaunch launch
                && launch.skillWeaponProperty?.weaponName is { } weaponName)
            {
                float radius = Math.Max(1f, (launch.skillBulletProperty?.splashDamageRange ?? 0) * c.scaleRTSEngineCoordToWorld);
                Vector3 target = Densest(enemies, radius);
                int tx = (int)(target.X / c.scaleRTSEngineCoordToWorld);
                int ty = (int)(target.Z / c.scaleRTSEngineCoordToWorld);
                MainGameEngine.ShootBulletToTargetPosition(weaponName, launch.teamID, launch.shooterUnitID, 0, tx, ty, tx, ty);
                touch.changeMode((int)MainTouchEventController.Mode.Main);
            }
        }
    }

    /// <summary>World positions of the enemy views on the field.</summary>
    private static List<Vector3> Enemies(MainGameController c)
    {
        var found = new List<Vector3>();
        if (SceneObject.FindInScene("PlacementUnit" + (1 - c.OurTeamID).ToString(CultureInfo.InvariantCulture), c.Host) is not { } parent)
            return found;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            SceneObject o = parent.GetChild(i);
            if (o.IsAlive() && o.ActiveSelf && o.GetComponent<Building>() is null)
                found.Add(o.Transform.Position);
        }

        return found;
    }

    private static Vector3 Densest(List<Vector3> points, float radius)
    {
        float r2 = radius * radius;
        Vector3 best = points[0];
        int bestCount = -1;
        foreach (Vector3 p in points)
        {
            int count = 0;
            foreach (Vector3 q in points)
            {
                float dx = p.X - q.X;
                float dz = p.Z - q.Z;
                if ((dx * dx) + (dz * dz) <= r2)
                    count++;
            }

            if (count > bestCount)
            {
                bestCount = count;
                best = p;
            }
        }

        return best;
    }

    private bool Click(string path)
    {
        if (_input.TryClick(path, out string reason))
            return true;
        Refusal = $"The click on {path} was refused: {reason}";
        return false;
    }
}
