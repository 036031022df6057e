/*
 * Checks how a host switches scenes and how a scene keeps its roots in order. Scenes are built by
 * registered delegates or by a scene source, either at once through LoadSceneNow or at the end of
 * the step that follows a LoadScene request. Each test makes its own TestHost, and Probe
 * components write their callbacks to its log as "object:callback", so the order of the entries
 * shows the order of events.
 */
using Platform;

namespace Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Static state belongs to the process and not to a scene, so the value 7 must outlast the
    /// switch.
    /// </summary>
    private static class Singleton
    {
        public static int Value;
    }

    private sealed class Switcher : Behaviour
    {
        public string? Target;
        public bool SawOwnSceneAfterRequest;

        /// <summary>
        /// Requests the switch once, then looks for a Title object in the same update. Finding one
        /// shows that LoadScene only notes the request and leaves the running scene in place.
        /// </summary>
        protected override void OnUpdate()
        {
            if (Target is null)
            {
                return;
            }

            Host!.Scenes.LoadScene(Target);
            Target = null;
            SawOwnSceneAfterRequest = SceneObject.FindInScene("Title") is not null;
        }
    }

    [Fact]
    public void Scene_switch_happens_at_the_end_of_the_frame_after_destroying_the_old_objects()
    {
        using var t = new TestHost();
        Host host = t.Host;
        host.Scenes.RegisterBuiltIn("Title", _ =>
        {
            new SceneObject("Title").AddComponent<Probe>();
            new SceneObject("Switch").AddComponent<Switcher>();
        });
        host.Scenes.RegisterBuiltIn("Menu", _ => new SceneObject("Menu").AddComponent<Probe>());
        host.LoadSceneNow("Title");
        host.Clock.TimeScale = 1.1f;
        Singleton.Value = 7;
        t.Step();

        var switcher = SceneObject.FindInScene("Switch")!.GetComponent<Switcher>()!;
        switcher.Target = "Menu";
        t.Log.Clear();
        t.Step();

        Assert.True(switcher.SawOwnSceneAfterRequest);
        // The old objects still finish Update and Late before they go, and Menu is created only
        // after the last Destroy. Its Start waits for the next step.
        Assert.Equal(new[] { "Title:Update", "Title:Late", "Title:Disable", "Title:Destroy", "Menu:Create", "Menu:Enable" }, t.Log);
        Assert.Equal("Menu", host.ActiveScene.Name);
        Assert.Null(SceneObject.FindInScene("Title"));
        Assert.False(switcher.IsAlive());
        Assert.Equal(1.1f, host.Clock.TimeScale);
        Assert.Equal(7, Singleton.Value);

        t.Step();
        // The log was not cleared in between, so the six entries of the switching frame are
        // skipped.
        Assert.Equal(new[] { "Menu:Start", "Menu:Update", "Menu:Late" }, t.Log.Skip(6));
    }

    private sealed class Source : ISceneSource
    {
        public bool HasScene(string name) => name == "stage";

        public void BuildScene(string name, Scene scene)
        {
            // A detached object is in no scene until Adopt hands it over.
            SceneObject root = SceneObject.CreateDetached("GameController");
            root.AddComponent<Probe>();
            scene.Adopt(root);
        }
    }

    [Fact]
    public void Scenes_come_from_sources_and_unknown_names_are_refused()
    {
        using var t = new TestHost();
        t.Host.Scenes.AddSource(new Source());
        // An unknown name fails at the request itself, not later at the end of the frame.
        Assert.Throws<ArgumentException>(() => t.Host.Scenes.LoadScene("Nowhere"));
        t.Host.Scenes.LoadScene("stage");
        Assert.Equal("stage", t.Host.Scenes.PendingScene);
        t.Step();
        Assert.Equal(new[] { "GameController:Create", "GameController:Enable" }, t.Log);
        Assert.NotNull(SceneObject.FindInScene("GameController"));
    }

    [Fact]
    public void A_failing_builder_leaves_an_empty_scene_and_reports_the_fault()
    {
        using var t = new TestHost();
        t.Host.Scenes.RegisterBuiltIn("Broken", _ =>
        {
            new SceneObject("Half").AddComponent<Probe>();
            throw new InvalidOperationException("builder failed");
        });
        var e = Assert.Throws<HostFaultException>(() => t.Host.LoadSceneNow("Broken"));
        Assert.Contains("building scene 'Broken'", e.Message, StringComparison.Ordinal);
        Assert.Empty(t.Host.ActiveScene.Roots);
        // Half was made before the throw, yet its Create callback must not have run.
        Assert.DoesNotContain("Half:Create", t.Log);
    }

    [Fact]
    public void Roots_keep_their_order_through_removals_pooled_copies_and_sibling_moves()
    {
        using var t = new TestHost();
        Scene scene = t.Host.ActiveScene;
        var made = new List<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            made.Add(new SceneObject("R" + i));
        }

        // Enough roots leave, in no particular order, for the list to close its gaps on its own.
        for (int i = 0; i < 60; i += 3)
        {
            // Takes 0, 3, 6 up to 57 out of the roots, twenty in all, by making each a child of
            // its neighbour.
            made[i].SetParent(made[i + 1]);
        }

        // Destroys 59, 56 and so on down to 32, ten roots. None of them is a multiple of three or
        // a parent from the loop above.
        for (int i = 59; i > 30; i -= 3)
        {
            EngineObject.Destroy(made[i]);
        }

        t.Step();
        SceneObject template = SceneObject.CreateDetached("Shot");
        SceneObject shot = scene.Pool.Take(template, Vector3.Zero, Quaternion.Identity);
        EngineObject.Destroy(shot);
        t.Step();
        made[4].SetAsFirstSibling();
        EngineObject.Destroy(made[7]);
        t.Step();
        // The pool returns the same instance, which must now stand at the end of the roots and not
        // in its earlier slot.
        SceneObject again = scene.Pool.Take(template, Vector3.Zero, Quaternion.Identity);
        var late = new SceneObject("Late");

        var expected = new List<SceneObject> { made[4] };
        for (int i = 0; i < 60; i++)
        {
            // Leaves out the re-parented, the destroyed, and 4 and 7, which gives 28 roots. With
            // made[4] in front and two at the end there are 31, so Late has index 30.
            if (i % 3 != 0 && !(i > 30 && (59 - i) % 3 == 0) && i != 4 && i != 7)
            {
                expected.Add(made[i]);
            }
        }

        expected.Add(again);
        expected.Add(late);
        Assert.Same(shot, again);
        Assert.Equal(expected, scene.Roots);
        Assert.Equal(expected.Count - 1, late.GetSiblingIndex());
        Assert.Equal(0, made[4].GetSiblingIndex());
    }
}
