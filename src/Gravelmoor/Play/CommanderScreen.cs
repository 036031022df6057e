using System.Globalization;
using Gravelmoor.App.Battle;
using Menu;
using Platform;
using Platform.UI;

namespace Gravelmoor.App.Play;

/// <summary>
/// The lobby's Commander tab, pressed as a player would: a tower's level-up button, whose label must ask
/// the balance's cost, then the level-up animation to its end, when the screen shows the new level.
/// </summary>
public sealed class CommanderScreen(PlaySession session)
{
    public const string Tab = "Button-CommanderMgr";

    public enum Tower
    {
        Spawn,
        Turret,
    }

    private UserInfo Account => session.Account;

    private static MenuTouchEventProcessCommanderManager Screen =>
        PlaySession.LobbyScreen<MenuTouchEventProcessCommanderManager>(MenuTouchEventController.Mode.CommanderManager, "commander");

    public static string Name(Tower tower) => tower == Tower.Spawn ? "spawn tower" : "turret tower";

    public void Open() => session.OpenTab(MenuTouchEventController.Mode.CommanderManager, Tab, "Commander");

    /// <summary>Buys the tower's next level for <paramref name="cost"/>; returns the gold the reply took.</summary>
    public int LevelUp(Tower tower, int cost)
    {
        Open();
        MenuTouchEventProcessCommanderManager screen = Screen;
        (SceneObject? button, Label? label) = tower == Tower.Spawn ? (screen.buttonSpawnLv, screen.textSpawnLv) : (screen.buttonTurretLv, screen.textTurretLv);
        string name = Name(tower);
        string asked = button?.Find("Text-LevelUpCost")?.GetComponent<Label>()?.Text ?? "";
        if (!string.Equals(asked, "x " + cost.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
            throw new BattleRoadException($"The {name}'s level-up button asks \"{asked}\"; the balance says {cost} gold.");

        int level = Level(tower);
        int gold = Account.gold;
        session.Click(button, $"the {name}'s level-up button");
        // The reply raises the level; the screen shows it once the animation has ended and lifted the touch block.
        session.WaitFor(() => session.BoxOpen || Level(tower) > level && screen.panelTouchBlock is not { ActiveSelf: true }, $"the {name}'s level-up (its request and animation)");
        if (Level(tower) != level + 1)
            throw new BattleRoadException($"The {name}'s level-up button left it at level {Level(tower)}{session.BoxesSuffix()}.");
        string shown = label?.Text ?? "";
        if (!string.Equals(shown, "Lv " + Level(tower).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal))
            throw new BattleRoadException($"After its level-up the commander screen shows the {name} at \"{shown}\", not level {Level(tower)}.");
        session.Snapshot("lobby-commander-level-up");
        return gold - Account.gold;
    }

    private int Level(Tower tower) => tower == Tower.Spawn ? Account.spawn_level : Account.turret_level;
}
