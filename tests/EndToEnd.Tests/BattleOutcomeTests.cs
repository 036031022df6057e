using Gravelmoor.App.Battle;

namespace EndToEnd.Tests;

/// <summary>Whole battles of the shipped chapter 1, from a fresh guest to the result screen.</summary>
public sealed class BattleOutcomeTests
{
    private static Task<BattleSummary> Run(uint seed, Action<BattleSession>? prepare = null)
    {
        TestKey.Configure();
        return BattleRun.RunAsync(new BattleOptions { Seed = seed, Idle = true, MaxFrames = 20_000 }, TextWriter.Null, TextWriter.Null, prepare, enableHooks: prepare is not null);
    }

    [Fact]
    public async Task A_player_that_does_nothing_loses_stage_1_and_reaches_the_defeat_screen_the_same_way_each_time()
    {
        BattleSummary first = await Run(11);
        Assert.Equal("defeat", first.Outcome);
        Assert.Equal((1, 0), (first.Stages, first.Hearts));
        Assert.True(first.EngineTicks > 0);

        // The same seed again, with every server reply held for a few frames: the battle must not notice.
        BattleSummary held = await Run(11, session =>
        {
            string uuid = session.Account.uuid;
            session.AfterFrame = frame =>
            {
                if (frame % 8 == 0)
                    session.Server.Hooks!.Release(uuid);
                else if (frame % 8 == 1)
                    session.Server.Hooks!.Hold(uuid);
            };
        });
        Assert.Equal(first.Deterministic, held.Deterministic);
        Assert.Equal(first.StateHash, held.StateHash);
    }
}
