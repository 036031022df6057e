/*
 * Checks that services, scene managers and engine events belong to one host and do not leak into
 * another. The first test runs two fixtures on two threads in lockstep, and each thread stores
 * what it saw in its own slot for the main thread to compare after joining. The second test
 * creates two harnesses on one thread and switches between them. ProbeManager is the sample
 * manager, stored on creation and looked up through the current host.
 */
using Gravelmoor.GameText;
using Gravelmoor.Tests.Battle.Engine;
using Gravelmoor.Tests.Battle.Events;
using Main;
using Platform;
using Platform.Diagnostics;

namespace Gravelmoor.Game.Tests.Hosting;

/// <summary>A per-scene manager reached through the host's stored instance.</summary>
internal sealed class ProbeManager : Behaviour
{
    public static ProbeManager? instance => SceneSingleton.Get<ProbeManager>();

    protected override void OnCreate() => SceneSingleton.Set(this);
}

public sealed class HostIsolationTests
{
    [Fact]
    public void Two_hosts_stepped_on_two_threads_at_once_keep_their_own_services_and_engine_events()
    {
        // Two participants, one for each thread. The barrier is disposed only after both threads
        // are joined.
        using var bothReady = new Barrier(2);
        // Each thread writes only its own index, and the main thread reads after Join, so no lock
        // is needed.
        var results = new (string Nick, bool SameData, bool SameTexts, bool SameManager, int Spawns, int[] Ticks, string[] Foreign)[2];
        var failures = new Exception?[2];

        void Run(int which)
        {
            try
            {
                // The fixture is created on the thread that uses it, so the lookups below have to
                // find this thread's host.
                using var fixture = new DispatchFixture(cannedEngine: false);
                UserInfo.GetInstance().nickName = "player" + which;
                GameData data = GameData.getInstance();
                LocalizationGameText texts = LocalizationGameText.GetInstance();
                var manager = new SceneObject("Manager").AddComponent<ProbeManager>();
                // The squads differ in size, 1 and 2, so a spawn event delivered to the wrong host
                // changes both counts.
                int squad = which + 1;

                MainGameEngine.CreateRTSEngineControllerClass();
                try
                {
                    MainGameEngine.InitCallback();
                    MainGameEngine.InitRTSEngine(4, 16, 16, 0, 0);
                    MainGameEngine.MapMakeStaticPathNode();
                    int property = BattleFixture.RegisterUnit("Runner:1");
                    BattleFixture.Spawn(1, 100, 100, property, count: squad);
                    for (int tick = 0; tick < 30; tick++)
                    {
                        // Both threads step their host and tick their engine in the same rounds.
                        bothReady.SignalAndWait();
                        fixture.Harness.Step();
                        BattleFixture.Ticks(1);
                    }
                }
                finally
                {
                    // Runs even when a tick throws, and while the fixture that receives the
                    // engine's events still exists.
                    MainGameEngine.DestroyAll();
                }

                // Everything is read before the fixture is disposed at the end of the block, and
                // lists are copied into arrays so that they outlive it.
                results[which] = (
                    UserInfo.GetInstance().nickName,
                    ReferenceEquals(data, GameData.getInstance()),
                    ReferenceEquals(texts, LocalizationGameText.GetInstance()),
                    ReferenceEquals(manager, ProbeManager.instance),
                    fixture.Calls.Count(c => c.StartsWith("Event_onExitSpawn(", StringComparison.Ordinal)),
                    [.. fixture.Controller.Ticks],
                    [.. fixture.Harness.Log.TextsAt(LogLevel.Exception)]);
            }
            catch (Exception e)
            {
                // An exception escaping a thread would end the whole test process, so it is kept
                // here and asserted on the main thread.
                failures[which] = e;
                // Without this the other thread would wait forever for a partner that has stopped.
                // With one participant left, its rounds go on alone.
                bothReady.RemoveParticipant();
            }
        }

        var threads = new[] { new Thread(() => Run(0)), new Thread(() => Run(1)) };
        foreach (Thread t in threads)
        {
            t.Start();
        }

        foreach (Thread t in threads)
        {
            t.Join();
        }

        // Checked first, because a failed thread leaves its result slot at default values, which
        // would give a misleading failure below.
        Assert.Equal([null, null], failures);
        for (int which = 0; which < 2; which++)
        {
            var r = results[which];
            Assert.Equal(("player" + which, true, true, true, which + 1), (r.Nick, r.SameData, r.SameTexts, r.SameManager, r.Spawns));
            // Exactly the ticks 1 to 30 in order: a tick from the other engine would appear as an
            // extra or repeated number.
            Assert.Equal(Enumerable.Range(1, 30), r.Ticks);
            Assert.Empty(r.Foreign);
        }
    }

    [Fact]
    public void A_new_host_starts_with_fresh_services_and_a_stored_manager_goes_with_its_scene()
    {
        using var first = new SceneHarness();
        UserInfo account = UserInfo.GetInstance();
        GameData data = GameData.getInstance();
        var manager = new SceneObject("Manager").AddComponent<ProbeManager>();
        // No step is needed in between: adding the component has already run OnCreate, which
        // stored the manager.
        Assert.Same(manager, ProbeManager.instance);

        // Creating a harness makes it the current one, so the same static calls now reach new
        // services.
        using var second = new SceneHarness();
        Assert.NotSame(account, UserInfo.GetInstance());
        Assert.NotSame(data, GameData.getInstance());
        Assert.Null(ProbeManager.instance);

        first.MakeCurrent();
        Assert.Same(account, UserInfo.GetInstance());
        Assert.Same(manager, ProbeManager.instance);
        EngineObject.Destroy(manager.SceneObject);
        // The destroyed object is gone after a step, and the stored instance must then read as
        // null instead of a dead manager.
        first.Step();
        Assert.Null(ProbeManager.instance);
    }
}
