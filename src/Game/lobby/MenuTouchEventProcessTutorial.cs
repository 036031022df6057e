namespace Menu;

/// <summary>The lobby tutorial (lobby screen 6); its steps are filled in with the tutorial itself.</summary>
public class MenuTouchEventProcessTutorial : MenuTouchEventProcess
{
    public enum Step
    {
        None = 0,
        TabCards = 1,
        SelectCardInfantrySword = 2,
        EquipCardInfantrySword = 3,
        SelectCardCrossbow = 4,
        EquipCardCrossbow = 5,
        TabBattleMap = 6,
        StartBattle = 7,
        LevelUpTabCards = 8,
        LevelUpSelectUnit = 9,
        LevelUpUnitInfo = 10,
        LevelUpUnit = 11,
        LevelUpCloseUnitInfo = 12,
        LevelUpSelectTurret = 13,
        LevelUpTurretInfo = 14,
        LevelUpTurret = 15,
        LevelUpCloseTurretInfo = 16,
        LevelUpTabCommander = 17,
        LevelUpSpawnTower = 18,
        LevelUpTurretTower = 19,
        LevelUpFinish = 20,
    }

    /// <summary>The step shown last.</summary>
    public int step;
}
