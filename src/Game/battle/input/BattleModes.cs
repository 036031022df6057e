using Platform;

namespace Main.TouchEvent;

/// <summary>What the battle touch controllers share when they build their modes.</summary>
internal static class BattleModes
{
    /// <summary>The modes from <c>Main</c> to <c>Option</c>, in that order, with their start values.</summary>
    public static void AddSharedModes(List<TouchEventProcess> modes)
    {
        modes.Add(new MainTouchEventProcessMainBase());
        modes.Add(new MainTouchEventProcessMapScroll());
        modes.Add(new MainTouchEventProcessUnitSelectArea { startScaleUnitSelectCheckArea = 12 });
        modes.Add(new MainTouchEventProcessUnitControl { targettedUnitID = -1 });
        modes.Add(new MainTouchEventProcessBuildingSelect());
        modes.Add(new MainTouchEventProcessProductionUnitSelect { buttonBuildingSelectProductUnits = null });
        modes.Add(new MainTouchEventProcessManageTurret { buttonBuildingSelectTurretManage = null });
        modes.Add(new MainTouchEventProcessBuildingControl());
        modes.Add(new MainTouchEventProcessStageDefeat());
        modes.Add(new MainTouchEventProcessStageVictory { delayTime = 0.5f, currDelayTime = 0.5f });
        modes.Add(new MainTouchEventProcessPlaceTurretTower());
        modes.Add(new MainTouchEventProcessOption());
    }

    /// <summary>
    /// Gives every mode of the controller its back references to the controller and to the
    /// battle controller of the scene object "GameController", then calls <c>init()</c> on each
    /// in order. Without a battle controller nothing is wired and none is returned.
    /// </summary>
    public static GameController? Wire(GameTouchEventController owner)
    {
        GameController? controller = SceneObject.FindInScene("GameController", owner.Host)?.GetComponent<GameController>();
        if (controller is null)
        {
            Debug.LogError($"'{owner.Name}' found no battle controller on a \"GameController\" object; its modes stay unwired and no mode is current.");
            return null;
        }

        foreach (TouchEventProcess mode in owner.eventProcessors)
        {
            if (mode is MainTouchEventProcess battleMode)
            {
                battleMode.gameTouchEventController = owner;
                battleMode.gameController = controller;
            }

            mode.init();
        }

        return controller;
    }
}
