/*
 * Checks that Camera.MainOf agrees with the scene after each kind of change that can decide the
 * main camera: tag, enabled flag, activity, order, parent, destruction and scene load. NewCamera
 * builds the cameras, and the tests ask MainOf right after a change, often before any host step,
 * so a result that waits for the next frame fails. The last test applies random changes and
 * compares MainOf with Walked, which searches the scene afresh and serves as the reference.
 */
using Platform.Cameras;

namespace Platform.Tests.Cameras;

/// <summary>The main camera kept by the host follows every change that decides it, as a walk of the scene would find it.</summary>
public class MainCameraTests
{
    /// <summary>
    /// The tag is set before the camera is added, so the component joins an object that already
    /// qualifies. A null parent leaves the object at the scene's root.
    /// </summary>
    private static Camera NewCamera(string name, string tag = Camera.MainCameraTag, SceneObject? parent = null)
    {
        var o = new SceneObject(name) { Tag = tag };
        if (parent is not null)
            o.SetParent(parent);
        return o.AddComponent<Camera>();
    }

    /// <summary>What a walk of the active scene finds: the first active, enabled, tagged camera in tree order.</summary>
    private static Camera? Walked(Host host) =>
        host.ActiveScene.FindComponents<Camera>().FirstOrDefault(c => c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag));

    [Fact]
    public void A_tag_change_moves_the_main_camera_on_and_off()
    {
        using var t = new TestHost();
        Camera camera = NewCamera("Cam", SceneObject.DefaultTag);
        Assert.Null(Camera.MainOf(t.Host));

        // The camera already exists, so the tag change alone has to be noticed.
        camera.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(camera, Camera.MainOf(t.Host));

        camera.SceneObject.Tag = "Other";
        Assert.Null(Camera.MainOf(t.Host));
    }

    [Fact]
    public void Disabling_the_camera_or_deactivating_it_or_a_parent_hides_it_until_it_is_back()
    {
        using var t = new TestHost();
        var rig = new SceneObject("Rig");
        Camera camera = NewCamera("Cam", parent: rig);
        Assert.Same(camera, Camera.MainOf(t.Host));

        // Each pair hides and restores the camera by a different route. The last acts on the
        // parent, so the camera's own active flag stays true while it is inactive in the
        // hierarchy.
        foreach ((Action off, Action on) in new (Action, Action)[]
        {
            (() => camera.Enabled = false, () => camera.Enabled = true),
            (() => camera.SceneObject.SetActive(false), () => camera.SceneObject.SetActive(true)),
            (() => rig.SetActive(false), () => rig.SetActive(true)),
        })
        {
            off();
            Assert.Null(Camera.MainOf(t.Host));
            // The answer is checked on both sides of a step, so frame work must not bring a hidden
            // camera back.
            t.Step();
            Assert.Null(Camera.MainOf(t.Host));
            on();
            Assert.Same(camera, Camera.MainOf(t.Host));
        }
    }

    [Fact]
    public void A_destroyed_camera_is_gone_at_once_and_a_second_one_takes_over_in_tree_order()
    {
        using var t = new TestHost();
        Camera late = NewCamera("Late");
        Camera early = NewCamera("Early");
        Assert.Same(late, Camera.MainOf(t.Host));

        // Tree order decides, not the order the cameras were made in.
        early.SceneObject.SetAsFirstSibling();
        Assert.Same(early, Camera.MainOf(t.Host));

        // Destroys the whole object here, and just the component further down, where the tagged
        // object stays behind. Both must take effect before the next step and still hold after it.
        EngineObject.Destroy(early.SceneObject);
        Assert.Same(late, Camera.MainOf(t.Host));
        t.Step();
        Assert.Same(late, Camera.MainOf(t.Host));

        EngineObject.Destroy(late);
        Assert.Null(Camera.MainOf(t.Host));
        t.Step();
        Assert.Null(Camera.MainOf(t.Host));
    }

    [Fact]
    public void The_camera_of_a_newly_loaded_scene_replaces_the_old_one()
    {
        using var t = new TestHost();
        Camera old = NewCamera("Old");
        Camera? next = null;
        // The callback builds the scene's content when it is loaded, not when it is registered, so
        // the old camera is still main on the next line.
        t.Host.Scenes.RegisterBuiltIn("Next", _ => next = NewCamera("New"));
        Assert.Same(old, Camera.MainOf(t.Host));

        t.Host.Scenes.LoadScene("Next");
        // The load takes effect during a step; next stays null until the callback has run.
        t.Step();
        Assert.NotNull(next);
        Assert.Same(next, Camera.MainOf(t.Host));
    }

    [Fact]
    public void Any_mix_of_changes_gives_what_a_walk_of_the_scene_finds()
    {
        using var t = new TestHost();
        // A fixed seed repeats the same sequence of changes on each run, so a failure can be
        // reproduced.
        var random = new Random(7);
        var objects = new List<SceneObject>();
        var cameras = new List<Camera>();
        // These holders are never put under a camera object, so they are never destroyed and the
        // list below always has something to pick from.
        for (int i = 0; i < 4; i++)
            objects.Add(new SceneObject("Holder" + i));

        for (int step = 0; step < 600; step++)
        {
            SceneObject o = objects[random.Next(objects.Count)];
            // The camera list can be empty at the start or after destruction, and the guards on
            // the cases skip camera changes then.
            Camera? c = cameras.Count > 0 ? cameras[random.Next(cameras.Count)] : null;
            // A draw of 8 or a failed guard changes nothing, but the comparison after the switch
            // still runs.
            switch (random.Next(9))
            {
                case 0:
                    cameras.Add(NewCamera("Cam" + step, random.Next(3) == 0 ? "Other" : Camera.MainCameraTag, random.Next(2) == 0 ? o : null));
                    objects.Add(cameras[^1].SceneObject);
                    break;
                case 1 when c is not null:
                    c.SceneObject.Tag = random.Next(2) == 0 ? Camera.MainCameraTag : SceneObject.DefaultTag;
                    break;
                case 2 when c is not null:
                    c.Enabled = !c.Enabled;
                    break;
                case 3:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 4:
                    // The index can lie past the last sibling, so SetSiblingIndex has to cope with
                    // that.
                    o.SetSiblingIndex(random.Next(4));
                    break;
                // The second IsChildOf check prevents a cycle, which would arise from putting a
                // camera object under its own descendant.
                case 5 when c is not null && !c.SceneObject.IsChildOf(o) && !o.IsChildOf(c.SceneObject):
                    c.SceneObject.SetParent(random.Next(2) == 0 ? o : null);
                    break;
                case 6 when c is not null && random.Next(4) == 0:
                    EngineObject.Destroy(random.Next(2) == 0 ? c.SceneObject : c);
                    // Destroying an object also takes cameras on its children, hence the
                    // IsDestroyed check. If just the component was destroyed its object lives on,
                    // so the camera itself is matched by reference.
                    cameras.RemoveAll(x => x.SceneObject.IsDestroyed || ReferenceEquals(x, c));
                    objects.RemoveAll(x => x.IsDestroyed);
                    break;
                case 7:
                    t.Step();
                    break;
            }

            // Runs after each change, while the host steps in just one case, so MainOf must be
            // right between frames too.
            Assert.Same(Walked(t.Host), Camera.MainOf(t.Host));
        }
    }
}
