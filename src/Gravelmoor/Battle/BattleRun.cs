using System.Diagnostics;
using System.Globalization;
using Main;
using Main.TouchEvent;
using Platform;
using Platform.Rendering;

namespace Gravelmoor.App.Battle;

/// <summary>What a battle ended with. Wall-clock and frame figures differ between equal runs; the rest must not.</summary>
public sealed record BattleSummary(
    string Outcome, int Stages, int Hearts, int Kills, int Gold, float PlayTimeTicks, long EngineTicks, ulong StateHash,
    int Frames, int UnitsOrdered, int TurretsBuilt, int SkillsUsed, TimeSpan BattleWall, TimeSpan TotalWall)
{
    /// <summary>The figures two runs with one seed must share.</summary>
    public (string, int, int, int, int, float, long) Deterministic => (Outcome, Stages, Hearts, Kills, Gold, PlayTimeTicks, EngineTicks);
}

/// <summary>The whole road from an empty data folder to the battle's result screen, with progress lines.</summary>
public static class BattleRun
{
    public const string StorySceneName = "stage";
    public const string EndlessSceneName = "InfiniteWaveStage";

    /// <summary>Runs one battle; <paramref name="session"/> lets a caller hold server replies (<see cref="BattleSession.AfterFrame"/>).</summary>
    public static async Task<BattleSummary> RunAsync(BattleOptions options, TextWriter output, TextWriter error, Action<BattleSession>? prepare = null, bool enableHooks = false)
    {
        var total = Stopwatch.StartNew();
        DirectoryInfo sources = options.ContentFolder
            ?? ContentPack.FindSources(Environment.CurrentDirectory, AppContext.BaseDirectory)
            ?? throw new BattleRoadException("The content sources (content/ with account.json) were found neither above the working folder nor above the program.");
        (string pack, bool built) = ContentPack.Ensure(sources, Path.Combine(Path.GetTempPath(), "gravelmoor-pack"));
        output.WriteLine(built ? $"Built the content pack from {sources.FullName}." : "Content pack: cached build of the current sources.");

        await using BattleSession session = await BattleSession.StartAsync(options, pack, enableHooks, ContentPack.Balance(sources)).ConfigureAwait(false);
        output.WriteLine($"Servers on loopback: game https://127.0.0.1:{session.Server.GamePort}, content {session.Server.ContentUrl}");
        return RunOnThread(session, options, output, error, prepare, total);
    }

    private static BattleSummary RunOnThread(BattleSession session, BattleOptions options, TextWriter output, TextWriter error, Action<BattleSession>? prepare, Stopwatch total)
    {
        // The simulation takes its seed from the thread that creates it, when the battle scene makes its engine.
        MainGameEngine.SetRandomSeed(options.Seed);
        session.ConfigureClient();
        using Platform.Diagnostics.LogFile log = new RunLog(new DirectoryInfo(session.ClientFolder), options.Verbose).Open(session.Host, error);
        prepare?.Invoke(session);
        session.SignIn();
        output.WriteLine($"Signed in as a guest: {session.Account.nickName} (gold {session.Account.gold}, thunder {session.Account.thunder}).");
        session.DownloadContent();
        output.WriteLine($"Content downloaded into {session.ClientFolder}; texts and balance loaded.");
        session.EquipStarterDeck();
        output.WriteLine("Deck: " + string.Join(", ", session.Account.equipedCard0.Where(c => c.type != Card.CardType.Empty).Select(c => c.name))
            + "; skills: " + string.Join(", ", session.Account.skillCard0.Where(c => c.type == Card.CardType.Skill).Select(c => c.name))
            + $" ({session.Account.skillCardCost} gold).");
        session.StartGame();
        string scene = options.Endless ? EndlessSceneName : StorySceneName;
        session.EnterBattle(scene);
        MainGameController controller = SceneObject.FindInScene("GameController", session.Host)?.GetComponent<MainGameController>()
            ?? throw new BattleRoadException("The battle scene has no \"GameController\" with a battle controller.");
        output.WriteLine(options.Endless ? "Endless battle started." : $"Chapter {options.Chapter} started.");
        return Play(session, controller, options, output, total);
    }

    internal static BattleSummary Play(BattleSession session, MainGameController c, BattleOptions options, TextWriter output, Stopwatch total)
    {
        var player = new ScriptedPlayer(session.Host, options.Idle);
        var battle = Stopwatch.StartNew();
        int startFrames = session.Frames;
        int stage = -1;
        int wave = -1;
        long engineTicks = 0;
        int lastTick = c.mainTick;
        int stages = 0;
        int snapshots = 0;
        if (options.SnapshotFolder is { } folder)
            Directory.CreateDirectory(folder.FullName);

        while (!AtResult(c))
        {
            if (session.Frames - startFrames > options.MaxFrames)
                throw new BattleRoadException($"The battle did not reach its result within {options.MaxFrames} frames"
                    + $" (stage {c.currStageCount + 1}, outcome {c.stageResult}, input mode {c.touchEventController?.currentMode}, clouds {(c.cloudPannel is { ActiveSelf: true } ? "shown" : "hidden")} in state {c.cloudAnimator?.CurrentStateName}).");
            List<string> boxes = session.MessageBoxes();
            if (boxes.Count > 0)
                throw new BattleRoadException("The battle showed a message: " + string.Join(" / ", boxes));

            player.Act(c);
            if (player.Refusal is { } refused)
                throw new BattleRoadException(refused);
            session.Step();

            engineTicks += c.mainTick >= lastTick ? c.mainTick - lastTick : c.mainTick;
            lastTick = c.mainTick;
            if (c.currStageCount != stage && c.gameActive)
            {
                stage = c.currStageCount;
                wave = -1;
                stages++;
                output.WriteLine($"Stage {stage + 1}: hearts {c.mainGameHeart}, mana {c.mainGameCost}, turrets allowed {c.mainGameTurret}.");
            }

            if (c.currentWaveIndex != wave && c.gameActive)
            {
                wave = c.currentWaveIndex;
                output.WriteLine($"  wave {wave + 1}: tick {c.mainTick}, kills {c.chapterClearContent.totalDiedEnemyCount}, hearts {c.mainGameHeart}, gold {c.rewardGold}, units ordered {player.UnitsOrdered}, turrets {player.TurretsBuilt}.");
            }

            if (options.SnapshotFolder is { } shots && (session.Frames - startFrames) % options.SnapshotEvery == 0)
            {
                string file = Path.Combine(shots.FullName, $"battle-{snapshots++:0000}.png");
                SceneSnapshot.WritePng(session.Host, file, session.Host.Screen.Width, session.Host.Screen.Height);
            }
        }

        battle.Stop();
        string outcome = c.touchEventController!.currentMode == (int)MainTouchEventController.Mode.StageVictory ? "victory" : "defeat";
        return new BattleSummary(outcome, stages, c.mainGameHeart, c.chapterClearContent.totalDiedEnemyCount, c.chapterClearContent.rewardGold,
            c.chapterClearContent.playTime, engineTicks, MainGameEngine.StateHash(), session.Frames - startFrames,
            player.UnitsOrdered, player.TurretsBuilt, player.SkillsUsed, battle.Elapsed, total.Elapsed);
    }

    /// <summary>The result screen is open: the report's reply moved the battle input to its victory or defeat mode.</summary>
    private static bool AtResult(MainGameController c) =>
        c.touchEventController?.currentMode is (int)MainTouchEventController.Mode.StageVictory or (int)MainTouchEventController.Mode.StageDefeat;

    public static void WriteSummary(BattleSummary s, TextWriter output)
    {
        double seconds = Math.Max(s.BattleWall.TotalSeconds, 1e-9);
        output.WriteLine($"Result: {s.Outcome} after {s.Stages} stage(s).");
        output.WriteLine($"  hearts {s.Hearts}, kills {s.Kills}, gold {s.Gold}, play time {s.PlayTimeTicks.ToString("0", CultureInfo.InvariantCulture)} ticks");
        output.WriteLine($"  player: {s.UnitsOrdered} unit(s), {s.TurretsBuilt} turret(s), {s.SkillsUsed} skill(s)");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {s.Frames} frames in {s.BattleWall.TotalMilliseconds:0} ms ({s.Frames / seconds:0} frames/s, {s.EngineTicks / seconds:0} engine ticks/s); whole run {s.TotalWall.TotalMilliseconds:0} ms"));
    }
}
