/*
 * Exercises the template loader from JSON text to finished objects. The Card document sets a field
 * of each supported kind, and the faulty documents check that errors name file, object path and
 * field. Loaders come from the Loader helper, with CardView registered and Assets answering asset
 * lookups, except in the live-scene test, which uses the host's own registry. Loaded objects stay
 * outside any scene until a caller adopts them, which that test does through a registered scene
 * builder.
 */
using Platform;
using Platform.Templates;

namespace Platform.Tests.Templates;

public class TemplateLoaderTests
{
    /// <summary>
    /// Enum fields accept a name or a number: in Card, "Rere" gives the third value and 1 gives
    /// Normal.
    /// </summary>
    public enum Grade
    {
        None,
        Normal,
        Rere,
    }

    public sealed class Stats
    {
        public int Hp;
        public string Label = "";
    }

    public sealed class Sprite : EngineObject
    {
    }

    /// <summary>
    /// The type of a field decides how its JSON is read: the same kind of string is plain text for
    /// Title, an object path for ImgLock, and for Peer a path to an object that must carry a
    /// CardView. The class name also matters, as the JSON "type" key and the error labels use it.
    /// </summary>
    public sealed class CardView : Behaviour
    {
        public int Level;
        public float Speed;
        public string Title = "";
        public bool Locked;
        public Grade Grade;
        public Grade OtherGrade;
        public Vector2 Size;
        public Vector3 Offset;
        public Color Tint;
        public Color Hex;
        public int[] Costs = Array.Empty<int>();
        public List<string> Names = new();
        public Stats Stats = new();
        public SceneObject? ImgLock;
        public CardView? Peer;
        public SceneObject[] Slots = Array.Empty<SceneObject>();
        public Sprite? Icon;
        /// <summary>
        /// Has the same type as ImgLock but is written as an asset object in Card, so it is filled
        /// by the resolver and not by a path lookup.
        /// </summary>
        public SceneObject? Popup;
    }

    /// <summary>
    /// Keeps one instance of each asset, so a test can check by reference that the loader assigned
    /// exactly what the resolver returned.
    /// </summary>
    private sealed class Assets : IAssetResolver
    {
        public readonly Sprite Gold = new() { Name = "icon_gold" };
        public readonly SceneObject Template = SceneObject.CreateDetached("PopupTemplate");

        public bool TryResolve(string kind, string name, Type expectedType, out object? asset, out string error)
        {
            // Kind and name must both match; the expected type is not looked at here. A miss
            // returns false with a null asset and a non-empty error.
            asset = (kind, name) switch
            {
                ("sprite", "icon_gold") => Gold,
                ("template", "Popup") => Template,
                _ => null,
            };
            error = asset is null ? "unknown" : "";
            return asset is not null;
        }
    }

    private static TemplateLoader Loader(Assets? assets = null)
    {
        var registry = new ComponentRegistry();
        registry.Register<CardView>();
        return new TemplateLoader(registry, assets ?? new Assets());
    }

    /// <summary>
    /// In a repeated node {i} counts from 0 and {n} from 1, so the third Slot is "Slot3" and its
    /// child "Icon2". The root's fields point at objects written further down, such as
    /// "Slots/Slot1", so paths can be resolved only once the whole tree exists. The override with
    /// path "." addresses the copy itself.
    /// </summary>
    private const string Card = """
    {
      "templates": {
        "Slot": { "name": "Slot{n}", "rect": { "anchoredPosition": [10, 0], "sizeDelta": [90, 120] },
                  "components": [ { "type": "CardView", "fields": { "Level": 1, "ImgLock": "Icon{i}" } } ],
                  "children": [ { "name": "Icon", "active": true } ] }
      },
      "root": {
        "name": "Card", "tag": "IgnoreMasterColor",
        "transform": { "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 2] },
        "components": [ { "type": "CardView", "fields": {
          "Level": 3, "Speed": 1.5, "Title": "Knight", "Locked": true, "Grade": "Rere", "OtherGrade": 1,
          "Size": [4, 5], "Offset": { "x": 1, "y": 2, "z": 3 }, "Tint": [1, 0, 0], "Hex": "#00FF0080",
          "Costs": [1, 2, 3], "Names": ["a", "b"], "Stats": { "Hp": 10, "Label": "x" },
          "ImgLock": "Lock", "Peer": "/Card/Other", "Slots": ["Slots/Slot1", "Slots/Slot2", "Slots/Slot3"],
          "Icon": { "asset": "sprite", "name": "icon_gold" }, "Popup": { "asset": "template", "name": "Popup" }
        } } ],
        "children": [
          { "name": "Lock", "active": false },
          { "name": "Other", "components": [ { "type": "CardView", "enabled": false } ] },
          { "name": "Slots", "children": [
            { "use": "Slot", "repeat": 3, "step": [100, 0],
              "overrides": [ { "path": "Icon", "name": "Icon{i}" },
                             { "path": ".", "component": "CardView", "fields": { "Title": "T{n}" } } ] }
          ] }
        ]
      }
    }
    """;

    [Fact]
    public void Template_sets_fields_of_every_kind_and_resolves_paths_assets_and_shared_repeats()
    {
        var assets = new Assets();
        SceneObject card = Loader(assets).LoadTemplate(Card, "card.template.json");
        CardView v = card.GetComponent<CardView>()!;

        Assert.True(card.IsDetached);
        Assert.Equal("IgnoreMasterColor", card.Tag);
        Assert.Equal(new Vector3(1, 2, 3), card.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), card.Transform.LocalScale);
        Assert.Equal((3, 1.5f, "Knight", true), (v.Level, v.Speed, v.Title, v.Locked));
        Assert.Equal((Grade.Rere, Grade.Normal), (v.Grade, v.OtherGrade));
        Assert.Equal((new Vector2(4, 5), new Vector3(1, 2, 3)), (v.Size, v.Offset));
        // Three numbers leave alpha at 1.
        Assert.Equal(new Color(1, 0, 0, 1), v.Tint);
        Assert.Equal(0f, v.Hex.R);
        // The last hex pair is alpha: 80 is 128, and 128 / 255 is about 0.502, compared to four
        // decimals.
        Assert.Equal(128 / 255f, v.Hex.A, 4);
        Assert.Equal(new[] { 1, 2, 3 }, v.Costs);
        Assert.Equal(new[] { "a", "b" }, v.Names);
        Assert.Equal((10, "x"), (v.Stats.Hp, v.Stats.Label));
        // A plain path starts at the object that owns the component, whereas Peer's leading slash
        // starts at the root and includes the root's own name.
        Assert.Same(card.Find("Lock"), v.ImgLock);
        Assert.False(v.ImgLock!.ActiveSelf);
        Assert.Same(card.Find("Other")!.GetComponent<CardView>(), v.Peer);
        Assert.False(v.Peer!.Enabled);
        Assert.Same(assets.Gold, v.Icon);
        Assert.Same(assets.Template, v.Popup);

        SceneObject slots = card.Find("Slots")!;
        Assert.Equal(3, slots.ChildCount);
        Assert.Equal(new[] { "Slot1", "Slot2", "Slot3" }, Enumerable.Range(0, 3).Select(i => slots.GetChild(i).Name));
        // The step is added once per copy before this one: 10 + 2 × 100 = 210.
        Assert.Equal(new Vector2(210, 0), slots.GetChild(2).RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(90, 120), slots.GetChild(2).RectTransform!.SizeDelta);
        Assert.NotNull(slots.GetChild(1).Find("Icon1"));
        Assert.Same(slots.GetChild(2), v.Slots[2]);
        CardView third = slots.GetChild(2).GetComponent<CardView>()!;
        // The override changes only the field it lists: Title becomes "T3" while Level keeps the 1
        // from the shared template.
        Assert.Equal(("T3", 1), (third.Title, third.Level));
        // The shared template calls this child "Icon" and only the override renames it to "Icon2",
        // so overrides must be applied before reference paths are resolved.
        Assert.Same(slots.GetChild(2).Find("Icon2"), third.ImgLock);
    }

    /// <summary>
    /// Each row breaks one field in one way. 1.5 is refused for an int instead of being rounded, an
    /// unknown enum name is answered with the valid names, and a bad array element is labelled with
    /// its index, here 1 because "Lock" at index 0 is found.
    /// </summary>
    [Theory]
    [InlineData("\"Levle\": 3", "/Card", "CardView.Levle", "no public field")]
    [InlineData("\"ImgLock\": \"Lokc\"", "/Card", "CardView.ImgLock", "'Lokc'")]
    [InlineData("\"Level\": \"three\"", "/Card", "CardView.Level", "expected a Int32")]
    [InlineData("\"Level\": 1.5", "/Card", "CardView.Level", "whole number")]
    [InlineData("\"Grade\": \"Legend\"", "/Card", "CardView.Grade", "Rere")]
    [InlineData("\"Peer\": \"Lock\"", "/Card", "CardView.Peer", "has no CardView")]
    [InlineData("\"Slots\": [\"Lock\", \"Nope\"]", "/Card", "CardView.Slots[1]", "'Nope'")]
    [InlineData("\"Icon\": { \"asset\": \"sprite\", \"name\": \"missing\" }", "/Card", "CardView.Icon", "missing")]
    [InlineData("\"Size\": [1]", "/Card", "CardView.Size", "Vector2")]
    public void Faulty_field_is_rejected_naming_file_object_path_and_field(string field, string objectPath, string fieldLabel, string hint)
    {
        // The Lock child has no components, so the Peer row gets past the path lookup and fails on
        // the missing CardView.
        string json = "{ \"root\": { \"name\": \"Card\", \"children\": [ { \"name\": \"Lock\" } ], " +
            "\"components\": [ { \"type\": \"CardView\", \"fields\": { " + field + " } } ] } }";
        var e = Assert.Throws<TemplateException>(() => Loader().LoadTemplate(json, "bad.template.json"));
        TemplateError error = Assert.Single(e.Errors);
        Assert.Equal(("bad.template.json", objectPath, fieldLabel), (error.File, error.ObjectPath, error.Field));
        Assert.Contains(hint, error.Message, StringComparison.Ordinal);
        Assert.Contains("bad.template.json: /Card: " + fieldLabel, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The path in the error must be useful even when the object has no proper name: a missing
    /// shared template is placed under the name it was asked for, an object without a usable name
    /// appears as "?", and text that does not parse has neither path nor field.
    /// </summary>
    [Theory]
    [InlineData("{ \"roots\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Nope\" } ] } ] }", "/A", "Nope", "unknown component type")]
    [InlineData("{ \"roots\": [ { \"name\": \"A\", \"activ\": false } ] }", "/A", "activ", "unknown key")]
    [InlineData("{ \"roots\": [ { \"name\": \"A\", \"children\": [ { \"use\": \"Missing\" } ] } ] }", "/A/Missing", "use", "no shared template")]
    [InlineData("{ \"roots\": [ { \"name\": \"A\", \"transform\": { \"position\": \"here\" } } ] }", "/A", "transform.position", "numbers")]
    [InlineData("{ \"roots\": [ { \"name\": 5 } ] }", "/?", "name", "string")]
    [InlineData("{ \"roots\": [ ", "", "", "not a JSON object")]
    public void Faulty_structure_is_rejected_with_its_place(string json, string objectPath, string field, string hint)
    {
        var e = Assert.Throws<TemplateException>(() => Loader().LoadScene(json, "menu.scene.json"));
        // Only the first error is compared, so these rows do not fix how many errors a faulty
        // structure gives.
        TemplateError error = e.Errors[0];
        Assert.Equal(("menu.scene.json", objectPath, field), (error.File, error.ObjectPath, error.Field));
        Assert.Contains(hint, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Date_like_strings_stay_as_written()
    {
        // Some JSON readers turn ISO-style strings into date values, and turning those back into
        // text can change their form. Both a plain string field and a list element are covered.
        const string json = """
        { "root": { "name": "Card", "components": [ { "type": "CardView", "fields": { "Title": "2026-01-02T03:04:05", "Names": ["2026-01-02"] } } ] } }
        """;
        CardView card = Loader().LoadTemplate(json, "t.json").GetComponent<CardView>()!;
        Assert.Equal("2026-01-02T03:04:05", card.Title);
        Assert.Equal(["2026-01-02"], card.Names);
    }

    [Fact]
    public void Every_fault_of_a_file_is_reported_and_nothing_reaches_the_scene()
    {
        using var t = new TestHost();
        string json = """
        { "roots": [
          { "name": "Ok", "components": [ { "type": "CardView", "fields": { "Level": 1 } } ] },
          { "name": "Bad", "components": [ { "type": "CardView", "fields": { "Levle": 1, "ImgLock": "X" } } ] }
        ] }
        """;
        var e = Assert.Throws<TemplateException>(() => Loader().LoadScene(json, "s.json"));
        // Both faults sit on one object: an unknown field, and a path that leads nowhere. The
        // first must not stop the second from being found, and the valid object "Ok" must not be
        // kept on its own.
        Assert.Equal(2, e.Errors.Count);
        Assert.Empty(t.Host.ActiveScene.Roots);
    }

    [Fact]
    public void Loaded_scene_goes_live_with_creation_steps_after_every_object_exists()
    {
        using var t = new TestHost();
        // The probe goes into the host's own registry, which the loader then shares.
        t.Host.Components.Register<Probe>();
        var loader = new TemplateLoader(t.Host.Components);
        string json = """
        { "roots": [
          { "name": "Canvas", "rect": {}, "children": [ { "name": "Panel", "active": false, "components": [ { "type": "Probe" } ] } ] },
          { "name": "Controller", "components": [ { "type": "Probe" } ] }
        ] }
        """;
        IReadOnlyList<SceneObject> roots = loader.LoadScene(json, "x.json");
        // The roots were built beforehand; adopting them inside the scene builder is what brings
        // them into the scene when LoadSceneNow runs it.
        t.Host.Scenes.RegisterBuiltIn("X", scene =>
        {
            foreach (SceneObject r in roots)
            {
                scene.Adopt(r);
            }
        });
        t.Host.LoadSceneNow("X");
        // Panel is inactive, so its probe records nothing, not even Create. The exact match also
        // shows that loading the JSON added no step to the host's log.
        Assert.Equal(new[] { "Controller:Create", "Controller:Enable" }, t.Log);
        // The inactive Panel can still be found by path, which proves that it was adopted and
        // merely not started.
        Assert.NotNull(SceneObject.FindInScene("Canvas/Panel"));
    }

    [Fact]
    public void A_repeated_node_numbers_its_copies_with_zero_padded_counters()
    {
        // The zeros after the colon set the least number of digits: the first copy's tag is
        // "t000-1-0" and the twentieth's "t019-20-19". Twenty copies cover both padded and
        // naturally two-digit numbers.
        const string json = """
        { "templates": { "Turret": { "name": "Turret{n:00}", "tag": "t{i:000}-{n}-{i}" } },
          "root": { "name": "Base", "children": [ { "use": "Turret", "repeat": 20 } ] } }
        """;
        SceneObject root = Loader().LoadTemplate(json, "base.template.json");
        Assert.Equal(Enumerable.Range(1, 20).Select(n => "Turret" + n.ToString("00", System.Globalization.CultureInfo.InvariantCulture)),
            Enumerable.Range(0, 20).Select(i => root.GetChild(i).Name));
        Assert.Equal(("t000-1-0", "t019-20-19"), (root.GetChild(0).Tag, root.GetChild(19).Tag));
    }
}
