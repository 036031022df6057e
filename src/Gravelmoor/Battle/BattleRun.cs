using System.Diagnostics;
using Gravelmoor.App.Play;
using Gravelmoor.App.Screens;
using Main;

namespace Gravelmoor.App.Battle;

/// <summary>A battle's result and the wall time of the whole road.</summary>
public sealed record BattleSummary(BattleResult Battle, TimeSpan TotalWall)
{
    public string Outcome => Battle.Outcome;

    public int Stages => Battle.Stages;

    public int Hearts => Battle.Hearts;

    public int Kills => Battle.Kills;

    public ulong StateHash => Battle.StateHash;

    public long EngineTicks => Battle.EngineTicks;

    /// <summary>The figures two runs with one seed must share.</summary>
    public (string, int, int, int, int, float, long) Deterministic =>
        (Battle.Outcome, Battle.Stages, Battle.Hearts, Battle.Kills, Battle.Gold, Battle.PlayTimeTicks, Battle.EngineTicks);
}

/// <summary>The whole road from an empty data folder to the battle's result screen, with progress lines.</summary>
public static class BattleRun
{
    public const string StorySceneName = "stage";
    public const string EndlessSceneName = "InfiniteWaveStage";

    /// <summary>The pack cache of battles without a data folder, shared on purpose (each build is made aside and moved in whole).</summary>
    public static string SharedPackCache => Path.Combine(Path.GetTempPath(), "gravelmoor-pack");

    /// <summary>Runs one battle; <paramref name="session"/> lets a caller hold server replies (<see cref="BattleSession.AfterFrame"/>).</summary>
    public static async Task<BattleSummary> RunAsync(BattleOptions options, TextWriter output, TextWriter error, Action<BattleSession>? prepare = null, bool enableHooks = false,
        CancellationToken stop = default)
    {
        var total = Stopwatch.StartNew();
        DirectoryInfo sources = options.ContentFolder
            ?? ContentPack.FindSources(Environment.CurrentDirectory, AppContext.BaseDirectory)
            ?? throw new BattleRoadException("The content sources (content/ with account.json) were found neither above the working folder nor above the program.");
        if (options.DataFolder is { } data)
            PlayFolder.CheckServerFiles(data.FullName);
        else
            ServerFiles.Require(null, "");
        // A kept folder is held as play holds it, so a battle never signs in beside another run on it.
        using PlayFolder? folder = options.DataFolder is { } kept ? PlayFolder.Take(kept.FullName) : null;
        (string pack, bool built) = folder?.Pack(sources) ?? PlayFolder.Pack(sources, SharedPackCache);
        output.WriteLine(built ? $"Built the content pack from {sources.FullName}." : "Content pack: cached build of the current sources.");
        if (!options.Endless && ContentPack.StoryChapters(pack) is { } chapters && !chapters.Contains(options.Chapter))
            throw new BadOptionException($"--chapter {options.Chapter}: the pack has no such chapter; it has chapter {string.Join(", ", chapters)}.");

        await using BattleSession session = await BattleSession.StartAsync(options, pack, enableHooks).ConfigureAwait(false);
        session.Stop = stop;
        output.WriteLine($"Servers on loopback: game https://127.0.0.1:{session.Server.GamePort}, content {session.Server.ContentUrl}");
        return RunOnThread(session, options, output, error, prepare, total);
    }

    private static BattleSummary RunOnThread(BattleSession session, BattleOptions options, TextWriter output, TextWriter error, Action<BattleSession>? prepare, Stopwatch total)
    {
        // The simulation takes its seed from the thread that creates it, when the battle scene makes its engine.
        MainGameEngine.SetRandomSeed(options.Seed);
        session.ConfigureClient();
        using Platform.Diagnostics.LogFile log = session.OpenLog(options.Verbose, error);
        using ScreenWatch? screens = options.SnapshotFolder is { } shots
            ? ScreenWatch.Attach(session.Host, new SnapshotRecorder(shots), new ScreenWatchOptions { BattleFrameEvery = options.SnapshotEvery })
            : null;
        prepare?.Invoke(session);
        _ = session.HasLoginRecord(out string? setAside);
        if (setAside != null)
            output.WriteLine(setAside);
        bool returning = session.SignIn();
        string nick = session.Account.nickName;
        output.WriteLine($"Signed in {(returning ? "with the saved login record" : "as a new guest")}{(string.IsNullOrEmpty(nick) ? ", no nickname yet" : ": " + nick)} (gold {session.Account.gold}, thunder {session.Account.thunder}).");
        session.DownloadContent();
        output.WriteLine($"Content downloaded into {session.ClientFolder}; texts and balance loaded.");
        session.EquipStarterDeck();
        output.WriteLine("Deck: " + string.Join(", ", session.Account.equipedCard0.Where(c => c.type != Card.CardType.Empty).Select(c => c.name))
            + "; skills: " + string.Join(", ", session.Account.skillCard0.Where(c => c.type == Card.CardType.Skill).Select(c => c.name))
            + $" ({session.Account.skillCardCost} gold).");
        session.StartGame();
        string scene = options.Endless ? EndlessSceneName : StorySceneName;
        session.EnterBattle(scene);
        output.WriteLine(options.Endless ? $"Endless battle started (gives up after wave {options.WaveCap})." : $"Chapter {options.Chapter} started.");
        var player = new BattlePlayer(session.Host, session.Step, new BattlePlayerOptions
        {
            Idle = options.Idle,
            WaveCap = options.Endless ? options.WaveCap : 0,
            MaxFrames = options.MaxFrames,
            Speed = options.Speed,
        });
        BattleResult result = player.PlayToResult(output);
        player.StandAtResult();
        screens?.Flush();
        return new BattleSummary(result, total.Elapsed);
    }

    public static void WriteSummary(BattleSummary s, TextWriter output) => BattlePlayer.WriteSummary(s.Battle, s.TotalWall, output);
}
