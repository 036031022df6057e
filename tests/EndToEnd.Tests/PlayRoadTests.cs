/*
 * Plays whole rounds of the play command through PlayRoad, then checks the exit code, the printed
 * output and the state the session is left in. Every test makes its own PlayRoad, so several Run
 * calls within one test share a data folder, and that is how a restart with the same account is
 * played. The callback given to Run gets the session before the title opens; tests keep it in a
 * local and read the account and the open lobby from it once Run has returned. Tests that reach
 * for Server.Hooks have to pass hooks: true.
 */
using Gravelmoor.App.Play;
using Menu;
using Platform;
using Platform.UI;

namespace EndToEnd.Tests;

/// <summary>Rounds of the play command in this process: a story chapter won, the endless mode, and the account across a restart.</summary>
public sealed class PlayRoadTests
{
    /// <summary>
    /// Names are joined in slot order with empty slots left out, so two decks compare equal only
    /// with the same cards in the same order.
    /// </summary>
    private static string Deck(UserInfo account) =>
        string.Join(", ", account.equipedCard0.Where(c => c.type != Card.CardType.Empty).Select(c => c.name));

    /// <summary>The deck as the lobby first opens, before a round changes it.</summary>
    private sealed class LobbyDeck : Gravelmoor.App.Screens.IScreenObserver
    {
        /// <summary>
        /// Null until the first menu scene is met, then fixed for the rest of the run.
        /// </summary>
        public string? Deck { get; private set; }

        public void ScreenMet(Host host, string name)
        {
            // Deck() never returns null, so even a deck without cards counts as taken and a later
            // lobby cannot overwrite it. The account comes from the singleton because the observer
            // is handed only the host.
            if (Deck is null && name.StartsWith("scene-menu", StringComparison.Ordinal))
                Deck = PlayRoadTests.Deck(UserInfo.GetInstance());
        }
    }

    /// <summary>
    /// False both for a hidden object and for a path that finds nothing, so a path used with
    /// Assert.False must be kept in step with the scene.
    /// </summary>
    private static bool Shown(PlaySession s, string path) => SceneObject.FindInScene(path, s.Host) is { ActiveInHierarchy: true };

    /// <summary>
    /// The invariant culture keeps the comparison with label texts independent of the machine's
    /// regional settings.
    /// </summary>
    private static string Invariant(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_story_chapter_won_shows_its_rewards_in_the_status_bar_and_the_next_chapter_on_the_pager()
    {
        using var road = new PlayRoad();
        PlaySession? session = null;
        int reports = 0;
        PlayRoad.Outcome run = road.Run(1, s =>
        {
            session = s;
            // PastTutorial only builds the step, and the trailing (s) installs it. The hook itself
            // is registered later, when the tutorial step runs, so it reads the uuid of the
            // account already signed in.
            PlayRoad.PastTutorial(p => p.Server.Hooks!.Reply(p.Account.uuid, packet =>
            {
                if (packet.type == (int)Gravelmoor.Network.PacketType.ReqClearChapterReward2)
                    Interlocked.Increment(ref reports);
                // Null supplies no reply of its own: the hook just counts, and the server still
                // handles the packet and stores the win.
                return null;
            }))(s);
        }, hooks: true);

        Assert.True(run.Exit == 0, run.ToString());
        Assert.Contains("battle: chapter 1 through the skill shop", run.Output);
        Assert.Contains("battle: victory after 3 stage(s)", run.Output);
        // Exactly one report: a second would mean the chapter's reward was asked for twice.
        Assert.Equal(1, reports);

        // The lobby rebuilt after the battle holds what the server stored: progress, gold and the reward's diamonds.
        UserInfo client = session!.Account;
        // Read from the database file itself, so the client's numbers are held against what was
        // stored and not against another copy in the client.
        ServerDatabase.StoredAccount server = ServerDatabase.Account(Path.Combine(road.Data, "server", "gameserver.db"), client.loginData.vid);
        // Winning chapter 1 moves all three from 1 to 2: the client's progress, its chosen chapter
        // and the stored chapter.
        Assert.Equal((2, 2, 2), (client.chapterProgress, client.currChapter, server.Chapter));
        Assert.Equal((server.Gold, server.Diamond), (client.gold, client.diamond));
        Assert.Contains($"gold {server.Gold}, diamonds {server.Diamond}", run.Output);
        Assert.Equal(Invariant(server.Gold), PlayRoad.StatusLabel(session, "Image-GoldBackGround/Text-Gold"));
        Assert.Equal(Invariant(server.Diamond), PlayRoad.StatusLabel(session, "Image-DiamondBackGround/Text-Diamond"));

        // The pager opens on chapter 2: unlocked, chosen, and the battle button offers it.
        const string pages = PlaySession.ChapterPanel + "ScrollPage/Viewport/Content/Page-1/";
        ScrollPage pager = SceneObject.FindInScene(PlaySession.ChapterPanel + "ScrollPage", session.Host)!.GetComponent<ScrollPage>()!;
        Assert.Equal(2, pager.chapterProgress);
        Assert.False(Shown(session, pages + "Chapter-2/Image-Lock"), "chapter 2 is still locked");
        Assert.True(Shown(session, pages + "Chapter-2/Image-SelectChapter"), "chapter 2 is not the chosen one");
        Assert.False(Shown(session, pages + "Chapter-1/Image-SelectChapter"), "chapter 1 is still chosen");
        Assert.True(Shown(session, pages + "Chapter-3/Image-Lock"), "chapter 3 is open before chapter 2 is won");
        Assert.True(pager.battleButton!.Interactable);
        string battleText = SceneObject.FindInScene(PlaySession.ChapterPanel + "BattleButton/Text-Battle", session.Host)!.GetComponent<Label>()!.Text;
        // The spaces make the number stand alone: " 2 " is not found in a text with 12 or 20.
        Assert.Contains(" 2 ", battleText);
    }

    [Fact]
    public void An_account_past_both_story_chapters_plays_the_endless_mode_from_chapter_3_and_finds_its_ranking_entry()
    {
        using var road = new PlayRoad();
        PlayRoad.Outcome run = road.Run(1, PlayRoad.PastTutorial(p =>
        {
            // Server and client both get 3, one past the two story chapters, because the client's
            // copy was filled before this seed runs.
            p.Server.Hooks!.SetChapterProgress(p.Account.loginData.vid, 3);
            (p.Account.chapterProgress, p.Account.currChapter) = (3, 3);
        }), hooks: true);

        Assert.True(run.Exit == 0, run.ToString());
        Assert.Contains("battle: endless battle through the skill shop", run.Output);
        // Rank and wave depend on how the battle went, so the pattern fixes the shape of the line
        // and leaves the numbers open.
        Assert.Matches(@"ranking: own entry at rank \d+, wave \d+", run.Output);
        Assert.Contains("progress 3", run.Output);
    }

    [Fact]
    public void A_first_run_stopped_before_the_tutorials_end_shows_them_on_the_next_run()
    {
        using var road = new PlayRoad();
        PlaySession? first = null;
        // The run ends in the lobby as the tutorials begin, as a stop or a kill there would end it.
        PlayRoad.Outcome stopped = road.Run(1, s =>
        {
            first = s;
            // Replaces the tutorial walk. The exception ends the run with the Stopped exit code,
            // after the walk was announced but before it could be reported as done.
            s.Tutorial = _ => throw new Gravelmoor.App.RunStoppedException();
        });
        Assert.True(stopped.Exit == PlayCommand.Stopped, stopped.ToString());
        Assert.Contains("New player: walking through the lobby tutorial", stopped.Output);
        Assert.DoesNotContain("Tutorials done", stopped.Output);
        string vid = first!.Account.loginData.vid;

        PlaySession? second = null;
        // Nothing replaces the tutorial this time, so the real walk runs on the folder the stopped
        // run left behind.
        PlayRoad.Outcome again = road.Run(1, s => second = s);
        Assert.True(again.Exit == 0, again.ToString());
        Assert.Contains("Signing in with the saved login record.", again.Output);
        // The same vid shows that the saved record led back to the first account and that no new
        // one was made.
        Assert.Equal(vid, second!.Account.loginData.vid);
        Assert.Contains("New player: walking through the lobby tutorial and the battle tutorial.", again.Output);
        Assert.Contains("Tutorials done", again.Output);

        // The tutorial battle started a story battle: the run after has no tutorial.
        PlayRoad.Outcome third = road.Run(1);
        Assert.True(third.Exit == 0, third.ToString());
        Assert.DoesNotContain("New player", third.Output);
    }

    [Fact]
    public void A_run_stopped_between_frames_in_the_middle_of_a_battle_leaves_the_account_whole_for_the_next_run()
    {
        using var road = new PlayRoad();
        using var stop = new CancellationTokenSource();
        PlaySession? first = null;
        PlayRoad.Outcome stopped = road.Run(1, s =>
        {
            first = s;
            PlayRoad.PastTutorial()(s);
            // The callback already in place is kept and called after the new check, so whatever
            // depended on it goes on working.
            Action<int>? step = s.Battle.AfterFrame;
            s.Battle.AfterFrame = frame =>
            {
                // Outside a battle no controller matches, so the stop waits for an active battle
                // past tick 600. Later frames may match and cancel again, which has no further
                // effect on the token source.
                if (Gravelmoor.App.Battle.BattlePlayer.FindController(s.Host) is { gameActive: true, mainTick: > 600 })
                    stop.Cancel();
                step?.Invoke(frame);
            };
        }, stop: stop.Token);
        Assert.True(stopped.Exit == PlayCommand.Stopped, stopped.ToString());
        Assert.Contains("Stopped between frames", stopped.Error);
        // The numbers and the deck are taken into locals before the next run starts, so nothing
        // that run does to the account can change what it is compared with.
        UserInfo left = first!.Account;
        (string vid, int gold, int diamonds, int thunder) = (left.loginData.vid, left.gold, left.diamond, left.thunder);
        string deck = Deck(left);
        // Without this, two empty decks would pass the comparison at the end.
        Assert.NotEmpty(deck);

        PlaySession? second = null;
        var opened = new LobbyDeck();
        PlayRoad.Outcome again = road.Run(1, s =>
        {
            second = s;
            // The observer is set before the title opens, so it is in place when the lobby first
            // appears.
            s.Screens = opened;
        });
        Assert.True(again.Exit == 0, again.ToString());
        Assert.Contains("Signing in with the saved login record.", again.Output);
        Assert.DoesNotContain("New player", again.Output);
        Assert.Equal(vid, second!.Account.loginData.vid);
        // The lobby opens with what the last reply before the stop left, and the saved deck.
        Assert.Contains($"gold {gold}, diamonds {diamonds}, thunder {thunder}, progress 1.", again.Output);
        Assert.Equal(deck, opened.Deck);
        Assert.Contains("battle: chapter 1 through the skill shop", again.Output);
    }
}
