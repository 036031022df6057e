using System.Diagnostics;
using System.Globalization;
using Main;
using Main.TouchEvent;
using Platform;
using Platform.UI;

namespace Gravelmoor.App.Battle;

/// <summary>How the built-in player plays one battle.</summary>
public sealed record BattlePlayerOptions
{
    /// <summary>The player does nothing (it must lose).</summary>
    public bool Idle { get; init; }

    /// <summary>An endless battle is given up once its wave passes this; 0: never.</summary>
    public int WaveCap { get; init; }

    /// <summary>Upper bound of frames (a battle that never ends is a fault, not a hang).</summary>
    public int MaxFrames { get; init; } = 400_000;

    /// <summary>How fast frames run on while the player waits (game seconds per frame as a multiple of 1/30 s); the play itself is the same at every speed.</summary>
    public float Speed { get; init; } = 1f;
}

/// <summary>What one battle ended with. Wall-clock and frame figures differ between equal runs; the rest must not.</summary>
public sealed record BattleResult(
    string Outcome, int Stages, int Hearts, int Kills, int Gold, float PlayTimeTicks, long EngineTicks, ulong StateHash,
    int Frames, int UnitsOrdered, int TurretsBuilt, int SkillsUsed, TimeSpan Wall);

/// <summary>
/// Plays the battle scene open on a host with the built-in player until the result screen opens
/// (the report's reply moved the battle input to its victory or defeat mode), writing a progress
/// line per stage and wave. The caller steps the frames (and may do its own work after each one).
/// </summary>
public sealed class BattlePlayer
{
    private readonly Host _host;
    private readonly Action<float> _stepFrame;
    private readonly BattlePlayerOptions _options;

    /// <param name="stepFrame">Steps the host by one frame of the given time.</param>
    public BattlePlayer(Host host, Action<float> stepFrame, BattlePlayerOptions? options = null)
    {
        _host = host;
        _stepFrame = stepFrame;
        _options = options ?? new BattlePlayerOptions();
    }

    /// <summary>The battle controller of the open scene's "GameController".</summary>
    public static MainGameController? FindController(Host host) =>
        SceneObject.FindInScene("GameController", host)?.GetComponent<MainGameController>();

    /// <summary>
    /// Texts of the open message boxes, bottom first; empty when none is open. A window without a message
    /// text is named by its object, or left out when <paramref name="windowsToo"/> is false.
    /// </summary>
    public static List<string> MessageBoxes(bool windowsToo = true)
    {
        if (SceneSingleton.Get<PopupManager>() is not { } popups)
            return [];
        return popups.popUpStack.Reverse().Where(w => w.IsAlive())
            .Select(w => w.Find("Text-Message")?.GetComponent<Label>()?.Text ?? (windowsToo ? w.Name : null))
            .OfType<string>().ToList();
    }

    /// <summary>Game seconds the result screen takes to lay out all it shows (the victory's card row, caption and back button come by 3 s).</summary>
    public const float ResultRevealSeconds = 3.5f;

    /// <summary>Lets the open result screen stand until it shows all it has to show, as a player sees it before tapping.</summary>
    public void StandAtResult()
    {
        int frames = (int)Math.Ceiling(ResultRevealSeconds / BattleOptions.FrameSeconds);
        for (int i = 0; i < frames; i++)
            _stepFrame(BattleOptions.FrameSeconds);
    }

    /// <summary>The result screen is open.</summary>
    public static bool AtResult(MainGameController c) =>
        c.touchEventController?.currentMode is (int)MainTouchEventController.Mode.StageVictory or (int)MainTouchEventController.Mode.StageDefeat;

    /// <summary>Plays to the result screen; a refused touch, a message box or the frame bound ends it with <see cref="BattleRoadException"/>.</summary>
    public BattleResult PlayToResult(TextWriter progress)
    {
        MainGameController c = FindController(_host)
            ?? throw new BattleRoadException("The battle scene has no \"GameController\" with a battle controller.");
        var player = new ScriptedPlayer(_host, _options.Idle, _options.WaveCap);
        var pace = new BattlePace(_options.Speed);
        var wall = Stopwatch.StartNew();
        int frames = 0;
        int stage = -1;
        int wave = -1;
        long engineTicks = 0;
        int lastTick = c.mainTick;
        int stages = 0;

        while (!AtResult(c))
        {
            if (frames > _options.MaxFrames)
                throw new BattleRoadException($"The battle did not reach its result within {_options.MaxFrames} frames"
                    + $" (stage {c.currStageCount + 1}, outcome {c.stageResult}, input mode {c.touchEventController?.currentMode}, clouds {(c.cloudPannel is { ActiveSelf: true } ? "shown" : "hidden")} in state {c.cloudAnimator?.CurrentStateName}).");
            List<string> boxes = MessageBoxes();
            if (boxes.Count > 0 && !player.GivingUp)
                throw new BattleRoadException("The battle showed a message: " + string.Join(" / ", boxes));

            player.Act(c);
            if (player.Refusal is { } refused)
                throw new BattleRoadException(refused);
            _stepFrame(pace.FrameSeconds(c, player));
            frames++;

            engineTicks += c.mainTick >= lastTick ? c.mainTick - lastTick : c.mainTick;
            lastTick = c.mainTick;
            if (c.currStageCount != stage && c.gameActive)
            {
                stage = c.currStageCount;
                wave = -1;
                stages++;
                progress.WriteLine($"Stage {stage + 1}: hearts {c.mainGameHeart}, mana {c.mainGameCost}, turrets allowed {c.mainGameTurret}.");
            }

            int shownWave = c is InfiniteWaveGameController endless ? endless.currentWave - 1 : c.currentWaveIndex;
            if (shownWave != wave && c.gameActive)
            {
                wave = shownWave;
                progress.WriteLine($"  wave {wave + 1}: tick {c.mainTick}, kills {Kills(c)}, hearts {c.mainGameHeart}, gold {c.rewardGold}, units ordered {player.UnitsOrdered}, turrets {player.TurretsBuilt}.");
            }
        }

        wall.Stop();
        string outcome = c.touchEventController!.currentMode == (int)MainTouchEventController.Mode.StageVictory ? "victory" : "defeat";
        // The endless run reports its own count and play time rather than a chapter's.
        (int gold, float playTime) = c is InfiniteWaveGameController run ? (run.rewardGold, (float)run.mainTick) : (c.chapterClearContent.rewardGold, c.chapterClearContent.playTime);
        return new BattleResult(outcome, stages, c.mainGameHeart, Kills(c), gold,
            playTime, engineTicks, MainGameEngine.StateHash(), frames,
            player.UnitsOrdered, player.TurretsBuilt, player.SkillsUsed, wall.Elapsed);
    }

    private static int Kills(MainGameController c) =>
        c is InfiniteWaveGameController run ? run.currentDieEnemyUnit : c.chapterClearContent.totalDiedEnemyCount;

    public static void WriteSummary(BattleResult s, TimeSpan totalWall, TextWriter output)
    {
        double seconds = Math.Max(s.Wall.TotalSeconds, 1e-9);
        output.WriteLine($"Result: {s.Outcome} after {s.Stages} stage(s).");
        output.WriteLine($"  hearts {s.Hearts}, kills {s.Kills}, gold {s.Gold}, play time {s.PlayTimeTicks.ToString("0", CultureInfo.InvariantCulture)} ticks");
        output.WriteLine($"  player: {s.UnitsOrdered} unit(s), {s.TurretsBuilt} turret(s), {s.SkillsUsed} skill(s)");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {s.Frames} frames in {s.Wall.TotalMilliseconds:0} ms ({s.Frames / seconds:0} frames/s, {s.Wall.TotalMilliseconds / Math.Max(1, s.Frames):0.00} ms/frame, {s.EngineTicks / seconds:0} engine ticks/s); whole run {totalWall.TotalMilliseconds:0} ms"));
    }
}
