/*
 * Checks that animator controllers and animation clips written into a bundle load as assets and
 * are linked to each other by name. Each test writes a bundle to a temporary folder with
 * BundleWriter, opens it through the store and loads all its assets. xUnit creates a new instance
 * per test, so the folder, store and log are not shared, and Dispose removes the folder
 * afterwards.
 */
using Platform.Animation;
using Platform.Content;

namespace Platform.Tests.Content;

public sealed class BundleAnimationTests : IDisposable
{
    /// <summary>
    /// JSON keys match these field names and the "$type" value matches the class name, so renaming
    /// either side breaks the load.
    /// </summary>
    public sealed class PopupDef
    {
        public string name = "";
        public AnimatorController? animator;
        public AnimationClip? showClip;
    }

    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];
    private readonly BundleStore _store;

    public BundleAnimationTests()
    {
        // The store reports problems through this callback, which lets a test assert that a load
        // was quiet.
        _store = new BundleStore(_log.Add);
        _store.Types.Register<PopupDef>();
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Controllers_and_clips_load_as_assets_and_fill_data_fields_by_reference()
    {
        string path = _folder.File("popup.assetBundle");
        // The data record comes first and refers to assets added after it, and the controller does
        // the same with its clip, so references must resolve whatever the order.
        new BundleWriter()
            .AddDataJson("Popup", """{"$type":"PopupDef","name":"reward","animator":{"$ref":"popup_anim"},"showClip":{"$ref":"popup_show"}}""")
            .AddAnimatorController("popup_anim", """
                { "parameters": [ { "name": "show", "type": "Trigger" } ],
                  "states": [ { "name": "hidden" }, { "name": "shown", "clip": "popup_show" } ],
                  "transitions": [ { "to": "shown", "conditions": [ { "parameter": "show", "mode": "If" } ] } ] }
                """)
            .AddAnimationClip("popup_show", """{ "length": 0.3, "events": [ { "time": 0.3, "function": "OnShown" } ] }""")
            .WriteFile(path);

        AssetBundle bundle = _store.Open(path)!;
        IReadOnlyList<BundleAsset> assets = bundle.LoadAllAssets();
        // Assets come back in the order they were added, which is why they can be picked by index.
        var popup = (PopupDef)((DataAsset)assets[0]).Value;
        AnimatorController controller = Assert.IsType<AnimatorControllerAsset>(assets[1]).Controller;
        AnimationClip clip = Assert.IsType<AnimationClipAsset>(assets[2]).Clip;

        // Checks identity, not equality: the record, the controller's state and the asset list
        // must share one clip, not hold copies.
        Assert.Same(controller, popup.animator);
        Assert.Same(clip, popup.showClip);
        Assert.Same(clip, controller.FindState("shown")!.Clip);
        Assert.Equal((0.3f, "OnShown"), (clip.Length, clip.Events[0].FunctionName));
        Assert.Empty(_log);

        bundle.Unload(true);
        // The record still holds its reference after unloading, but the controller behind it no
        // longer counts as alive.
        Assert.False(BundleAsset.IsAliveObject(popup.animator));
    }

    [Fact]
    public void A_faulty_controller_fails_the_bundle_load_with_its_reason()
    {
        string path = _folder.File("bad.assetBundle");
        // The state names a clip that the bundle does not contain. The load throws instead of
        // leaving the state without a clip, and the message names the clip.
        new BundleWriter().AddAnimatorController("anim", """{ "states": [ { "name": "a", "clip": "missing" } ] }""").WriteFile(path);
        var e = Assert.Throws<BundleFormatException>(() => _store.Open(path)!.LoadAllAssets());
        Assert.Contains("no clip 'missing'", e.Message, StringComparison.Ordinal);
    }
}
