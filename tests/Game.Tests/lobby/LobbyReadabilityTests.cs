/*
 * Opens the shipped lobby with its shipped texts and runs the readability check on what is on
 * screen. ShippedTexts runs in LobbyScene's account callback, after the "Table.Key" texts are
 * loaded and before the scene opens, so the labels are built from the real wording. Pictures are
 * not judged, as the scene's sprites have no pixels.
 */
using GameServer;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>The shipped lobby with the shipped texts, read as a player reads it: every label visible, whole and in contrast.</summary>
public sealed class LobbyReadabilityTests
{
    private static void ShippedTexts(UserInfo _)
    {
        LocalizationGameText texts = LocalizationGameText.GetInstance();
        foreach (string table in new[] { "Menu", "Unit", "Turret", "Skill", "Price", "Game", "State" })
        {
            texts.loadGameTextToJson(File.ReadAllText(Path.Combine(LobbyScene.ContentRoot(), "texts", table + ".json")), table);
        }
    }

    [Fact]
    public void Every_tab_of_the_lobby_is_readable()
    {
        using var lobby = new LobbyScene(a =>
        {
            ShippedTexts(a);
            a.tutorial = 100;
        }, grade: LobbyScene.ServerGrade());
        // Costs come from the balance tables, so the tabs are read only once these are loaded.
        lobby.WaitForBalance();
        // A full page of the widest rows the ranking shows.
        lobby.Replies[(int)PacketType.ReqRankingData] = _ =>
        {
            // Row 1 reads Commander01x with score 1999991; the two-digit format keeps all names
            // equally long.
            IEnumerable<string> rows = Enumerable.Range(1, 10).Select(r =>
                $"{{\"nickName\":\"Commander{r:00}x\",\"score\":{1999990 + r},\"lastWave\":{1999990 + r},\"cardList\":\"ArcherA:1,\"}}");
            return new HookReply.Envelope((int)PacketType.ReqRankingData,
                $"{{\"result\":100,\"rankingListCount\":10,\"reqNextStartRank\":-1,\"myRank\":0,\"myScore\":0,\"myRankData\":null,\"rankingList\":[{string.Join(',', rows)}]}}");
        };
        // Faults are gathered over all tabs and asserted once at the end, so one run reports them
        // all, each with its tab.
        var faults = new List<string>();
        foreach (string tab in new[] { "Button-StageSelect", "Button-CardComposer", "Button-CommanderMgr", "Button-Ranking", "Button-Store" })
        {
            // The lobby opens on the battle tab.
            if (tab != "Button-StageSelect")
            {
                lobby.Click("Canvas/MainPanel/TabButtons/" + tab);
            }

            lobby.Step(60);
            if (tab == "Button-Ranking")
            {
                SceneObject list = lobby.Find("Canvas/MainPanel/Panel-InfiniteWave/Panel-Ranking/Scroll View/Viewport/Content");
                // Without this check an empty ranking would pass, having no labels to find fault
                // with.
                Assert.True(list.ChildCount >= 10, "ranking rows: " + list.ChildCount);
            }

            faults.AddRange(Gravelmoor.Testing.Readability.Faults(lobby.Host, LobbyScene.WithoutPictures).Select(f => tab + ": " + f));
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_thunder_countdown_is_readable()
    {
        using var lobby = new LobbyScene(a =>
        {
            ShippedTexts(a);
            a.tutorial = 100;
            a.thunder = 4;
            a.setThunderInfo(100);
        });
        lobby.Step(30);

        // Makes sure the countdown is on screen; hidden, it could not fail the check that follows.
        Assert.True(lobby.Active("Canvas/StatusPanel/Panel-Money/Image-ThunderGround/ThunderChargeTimer"));
        List<string> faults = Gravelmoor.Testing.Readability.Faults(lobby.Host, LobbyScene.WithoutPictures);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
