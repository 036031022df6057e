/*
 * Checks that an exception thrown inside a battle event hook is not lost. BuildBattle installs a
 * hook that throws on the spawn-exit event, starts an engine with one unit, and adds an
 * EngineTicker, so stepping the harness ticks the engine and raises the event. One test expects
 * the run to fail with the logged exception, and the other declares the exception beforehand and
 * expects to pass. Both destroy the engine before the fixture is disposed.
 */
using Gravelmoor.Tests.Battle.Engine;
using Gravelmoor.Tests.Battle.Events;
using Main;
using Platform;

namespace Gravelmoor.Game.Tests.Hosting;

/// <summary>Ticks the battle engine once a frame, as the battle scene's controller does.</summary>
internal sealed class EngineTicker : Behaviour
{
    protected override void OnUpdate() => MainGameEngine.TickPlay(0.1f);
}

public sealed class HookFaultTests
{
    private static void BuildBattle(DispatchFixture fixture)
    {
        // The throwing hook is in place before the engine starts, so the first spawn event already
        // meets it.
        fixture.Controller.OnHook = (hook, _, _) =>
        {
            if (hook == nameof(GameController.Event_onExitSpawn))
            {
                throw new InvalidOperationException("no view for the unit");
            }
        };
        new SceneObject("Ticker").AddComponent<EngineTicker>();
        MainGameEngine.CreateRTSEngineControllerClass();
        MainGameEngine.InitCallback();
        MainGameEngine.InitRTSEngine(4, 16, 16, 0, 0);
        MainGameEngine.MapMakeStaticPathNode();
        BattleFixture.Spawn(1, 100, 100, BattleFixture.RegisterUnit("Runner:1"));
    }

    [Fact]
    public void A_throwing_event_hook_fails_the_scene_test_and_names_the_hook()
    {
        var fixture = new DispatchFixture(cannedEngine: false);
        try
        {
            BuildBattle(fixture);

            // The condition is never true, so the run can end only through the logged exception or
            // the 20-frame limit, and only the former satisfies the assertion.
            var failure = Assert.Throws<UnexpectedLoggedException>(() => fixture.Harness.RunUntil(() => false, maxFrames: 20));

            Assert.Contains("Event_onExitSpawn", failure.Message, StringComparison.Ordinal);
            Assert.Contains("no view for the unit", failure.Message, StringComparison.Ordinal);
        }
        finally
        {
            MainGameEngine.DestroyAll();
            // The failure was reported once; disposing does not report it again.
            fixture.Dispose();
        }
    }

    [Fact]
    public void A_test_that_declares_the_fault_passes()
    {
        using var fixture = new DispatchFixture(cannedEngine: false);
        // The expectation must be registered before frames are stepped, or the same exception
        // would fail the run as in the test above.
        fixture.Harness.Log.ExpectException<InvalidOperationException>("no view for the unit");
        try
        {
            BuildBattle(fixture);

            // Twenty frames of 0.1 s give the engine 2 s, in which the unit leaves its spawn
            // state.
            fixture.Harness.Step(20);
        }
        finally
        {
            MainGameEngine.DestroyAll();
        }

        // The call is recorded even though its hook threw.
        Assert.Contains("Event_onExitSpawn(1,0)", fixture.Calls);
        fixture.Harness.Log.AssertLogged(Platform.Diagnostics.LogLevel.Exception, "Event_onExitSpawn");
    }
}
