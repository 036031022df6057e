using GameServer;
using Gravelmoor.Network;
using Menu;
using Platform;
using Platform.Animation;
using Platform.Services;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>The commander, ranking and mail screens on the shipped "Menu", driven by clicks against the stand-in server.</summary>
public class LobbyScreensOnMenuTests
{
    private const string Commander = "Canvas/MainPanel/Panel-CommanderManager/";
    private const string Block = "Canvas/MainPanel/Panel-TouchBlock";
    private const string Gold = "Canvas/StatusPanel/Panel-Money/Image-GoldBackGround/Text-Gold";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    [Theory]
    [InlineData("Panel-SpawnTower", "LevelUpSpawn", 500, "x 1000")]
    [InlineData("Panel-TurretTower", "LevelUpTurret", 400, "x 800")]
    [InlineData("Panel-MagicRune", "LevelUpMagicRune", 300, "x 600")]
    public void A_level_up_blocks_the_lobby_through_its_animation_and_refreshes_only_at_its_end(string kind, string trigger, int cost, string nextCost)
    {
        using var lobby = new LobbyScene(grade: LobbyScene.ServerGrade());
        lobby.Click("Canvas/MainPanel/TabButtons/Button-CommanderMgr");
        Assert.Equal("Lv 1", lobby.Text(Commander + kind + "/Text-Level"));
        Assert.Equal("x " + cost, lobby.Text(Commander + kind + "/Button-LevelUp/Text-LevelUpCost"));
        int gold = lobby.Account.gold;
        Func<int> level = kind switch
        {
            "Panel-SpawnTower" => () => lobby.Account.spawn_level,
            "Panel-TurretTower" => () => lobby.Account.turret_level,
            _ => () => lobby.Account.skill_level,
        };

        lobby.Harness.Click(Commander + kind + "/Button-LevelUp");
        lobby.Harness.RunUntil(() => level() == 2, 600, Timeout);

        // The reply is in: levels and gold are the server's, the screen still shows the old ones under the block.
        Assert.Equal(gold - cost, lobby.Account.gold);
        Assert.Contains(trigger, lobby.Find(Commander.TrimEnd('/')).GetComponent<Animator>()!.TriggerLog);
        Assert.True(lobby.Active(Block));
        Assert.False(lobby.Harness.Input.CanClick("Canvas/MainPanel/TabButtons/Button-Store", out _, out string covered));
        Assert.Contains("Panel-TouchBlock", covered);
        Assert.Equal("Lv 1", lobby.Text(Commander + kind + "/Text-Level"));
        Assert.Equal(gold.ToString(Invariant.Culture), lobby.Text(Gold));

        int frames = lobby.Harness.RunUntil(() => !lobby.Active(Block), 120);

        // The clips last 1 s.
        Assert.InRange(frames * lobby.Harness.Dt, 0.7f, 1.05f);
        Assert.Equal("Lv 2", lobby.Text(Commander + kind + "/Text-Level"));
        Assert.Equal(nextCost, lobby.Text(Commander + kind + "/Button-LevelUp/Text-LevelUpCost"));
        Assert.Equal((gold - cost).ToString(Invariant.Culture), lobby.Text(Gold));
        Assert.Single(lobby.Requests, r => r.Type is >= (int)PacketType.ReqSpawnLevelUp and <= (int)PacketType.ReqMagicRuneLevelUp);
    }
}
