/*
 * Follows one stored singleton through the events that must make it stop counting: another host
 * becoming current, its object being destroyed, and a scene change.
 */
namespace Platform.Tests.Harness;

public class SceneSingletonTests
{
    [Fact]
    public void The_stored_instance_counts_only_while_alive_and_in_the_hosts_active_scene()
    {
        using var harness = new SceneHarness();
        harness.Host.Scenes.RegisterBuiltIn("Next", _ => { });
        Assert.Null(SceneSingleton.Get<Probe>());

        var first = new SceneObject("Manager").AddComponent<Probe>();
        Assert.Same(first, SceneSingleton.GetOrFind<Probe>());
        Assert.Same(first, SceneSingleton.Get<Probe>());

        using (var other = new SceneHarness())
        {
            Assert.Null(SceneSingleton.Get<Probe>());
        }

        // With the first host current again, the next null can come only from the destruction, not
        // from the host switch above.
        harness.MakeCurrent();
        EngineObject.Destroy(first.SceneObject);
        harness.Step();
        Assert.Null(SceneSingleton.Get<Probe>());

        var second = new SceneObject("Manager").AddComponent<Probe>();
        SceneSingleton.Set(second);
        harness.Host.LoadSceneNow("Next");
        Assert.Null(SceneSingleton.Get<Probe>());
    }
}
