using System.Globalization;
using Gravelmoor.Data;
using Main;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using Platform.UI;

namespace Gravelmoor.App.Battle;

/// <summary>The built-in player's turrets: which path each covers and the placement gesture.</summary>
public sealed partial class ScriptedPlayer
{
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
            if (!Reachable(target) || !ConfirmPanelFits(target))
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
            _turretPaths.Add(_sitePath);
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

    /// <summary>The confirm panel, centred under the ghost, stays whole on the screen so its buttons can be pressed.</summary>
    private bool ConfirmPanelFits(Vector3 target)
    {
        float x = ScreenOf(target).X;
        return x > ConfirmPanelHalfWidth && x < _host.Screen.Width - ConfirmPanelHalfWidth;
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
        _sitePath = path;
        return _sites.Best(area, _paths, path, range, c.scaleRTSEngineCoordToWorld, c.mainTick);
    }
}
