/*
 * Drives the client by hand through a BattleSession, one call after another, and checks the
 * account or the scene between the calls. The calls build on each other: sign-in gives the account
 * that the deck and the start work on, and the scene is entered once the start has been accepted.
 * The refusal test hands the same road to BattleRun and changes one server reply through a hook,
 * and the option test goes through Cli.Run.
 */
using GameServer;
using Gravelmoor.App;
using Gravelmoor.App.Battle;
using Main;
using Platform;

namespace EndToEnd.Tests;

/// <summary>
/// The road a player runs, in this process over real loopback HTTPS: the pack built (cached), the
/// stand-in servers, a guest signed in, the content downloaded, the deck equipped, the start confirmed
/// and the transition into the story battle scene.
/// </summary>
public sealed class BattleRoadTests
{
    private static string Pack => SharedPack.Folder;

    [Fact]
    public async Task A_fresh_guest_reaches_the_first_stage_of_chapter_1_with_the_hud_bound()
    {
        TestKey.Configure();
        var options = new BattleOptions { Seed = 7 };
        await using BattleSession s = await BattleSession.StartAsync(options, Pack);
        await Task.Run(() =>
        {
            MainGameEngine.SetRandomSeed(options.Seed);
            s.ConfigureClient();
            s.SignIn();
            s.DownloadContent();
            s.EquipStarterDeck();
            Assert.Equal(["InfantrySword", "Turret_Crossbow1"], s.Account.equipedCard0.Where(c => c.type != Card.CardType.Empty).Select(c => c.name));
            Assert.All(s.Account.skillCard0, c => Assert.Equal(Card.CardType.Skill, c.type));
            // Read before the start, because an accepted start takes one thunder from the account.
            int thunder = s.Account.thunder;
            s.StartGame();
            Assert.Equal(thunder - 1, s.Account.thunder);
            s.EnterBattle(BattleRun.StorySceneName);

            MainGameController c = SceneObject.FindInScene("GameController", s.Host)!.GetComponent<MainGameController>()!;
            // Entering the scene does not make it playable at once, so frames are pumped until the
            // game is active and the cloud panel is hidden; the HUD is checked after that.
            s.PumpUntil(() => c.gameActive && c.cloudPannel is { ActiveSelf: false }, "the clouds to open");
            Assert.Equal(0, c.currStageCount);
            Assert.True(c.mainGameHeart > 0, "hearts " + c.mainGameHeart);
            Assert.All(c.cardButtons, b => Assert.NotNull(b));
            Assert.Equal("InfantrySword", c.cardButtons[0]!.GetComponent<CardController>()!.card!.name);
            Assert.Empty(s.MessageBoxes());
        });
    }

    [Fact]
    public async Task A_start_the_server_refuses_ends_the_run_with_its_message()
    {
        TestKey.Configure();
        var output = new StringWriter();
        var error = new StringWriter();
        // The hook answers packet type 112 with result 104 and returns null for other packets, so
        // sign-in and download go on as usual and the run stops at the start.
        var e = await Assert.ThrowsAsync<BattleRoadException>(() => BattleRun.RunAsync(new BattleOptions(), output, error, s =>
            s.Server.Hooks!.Reply(s.Account.uuid, p => p.type == 112 ? new HookReply.Envelope(112, "{\"result\":104,\"gold\":0,\"thunder\":0}") : null),
            enableHooks: true));
        Assert.True(e.Message.Contains("(ReqGameStart)", StringComparison.Ordinal), e.Message);
        // Shows that the run got past sign-in before the refusal.
        Assert.Contains("Signed in as a new guest", output.ToString());
    }

    [Theory]
    [InlineData(new[] { "battle", "--chapter", "0" }, "--chapter")]
    [InlineData(new[] { "battle", "--speed", "0" }, "--speed")]
    [InlineData(new[] { "battle", "--wave-cap", "0" }, "--wave-cap")]
    public void Bad_options_are_refused_with_exit_code_2(string[] args, string named)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, Cli.Run(args, output, error));
        Assert.StartsWith(named, error.ToString());
    }
}
