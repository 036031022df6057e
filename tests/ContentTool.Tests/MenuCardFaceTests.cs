/*
 * Builds the shipped content into a pack, loads its menu scene on a harness host and draws the
 * scene's card widgets to see which pictures, frames and texts they show. The constructor does the
 * building and loading, and leaves the scene's root objects in a field from which the tests
 * collect their widgets. xUnit creates a new instance for each test case, so cards set and widgets
 * drawn in one case do not carry over to the next. A test gives a widget its card first, then
 * calls drawCard with a state, then reads the widget's parts.
 */
using Gravelmoor.Data;
using Platform;
using Platform.Content;
using Platform.Templates;

namespace ContentTool.Tests;

/// <summary>The card widgets of the shipped lobby scene, as the content tool builds it, drawn as the lobby draws them.</summary>
public sealed class MenuCardFaceTests : IDisposable
{
    private readonly SceneHarness _harness = new();
    private readonly IReadOnlyList<SceneObject> _roots;

    public MenuCardFaceTests()
    {
        BuiltPack pack = PackBuilder.Build(ContentSources.Read(ContentFolder.Shipped));
        // Build errors are checked before anything is loaded, so faulty content fails here with
        // its own messages and not later as a missing bundle or scene.
        Assert.Empty(pack.Errors);
        GameContent.Configure(_harness.Host);
        PackLayout.WriteCache(pack, _harness.DataRoot);
        // The path must match the layout WriteCache has just written under the same data root:
        // platform, then bundle kind, then bundle name.
        string file = Path.Combine(_harness.DataRoot, "Assets/AssetBundles", PackLayout.PlatformName, "scene", "menu" + BundleFormat.BundleFileExtension);
        AssetBundle bundle = GameContent.Store(_harness.Host).Open(file)!;
        // Single throws unless exactly one scene path matches. The leading slash demands the whole
        // file name, so a scene called MainMenu would not match.
        string scene = bundle.ScenePaths.Single(p => p.EndsWith("/Menu" + BundleFormat.SceneFileExtension, StringComparison.Ordinal));
        // The scene may name assets of its own bundle as well as the host's built-in resources, so
        // the loader gets a resolver over both.
        var loader = new TemplateLoader(_harness.Host.Components, new CompositeAssetResolver(bundle.OwnAssets, new ResourceAssetResolver(_harness.Host.Resources)));
        _roots = loader.LoadScene(bundle.GetScene(scene)!.Text, scene);
    }

    public void Dispose()
    {
        // The store is looked up through the host, so the bundles are unloaded while the harness
        // still exists.
        GameContent.Store(_harness.Host).UnloadAll(true);
        _harness.Dispose();
    }

    /// <summary>Every card widget of the scene except the card books', which show pictures only.</summary>
    private List<CardController> Widgets() => _roots
        .SelectMany(r => r.GetComponentsInChildren<CardController>(includeInactive: true))
        .Where(w => !w.SceneObject.Path.Contains("Illustrate", StringComparison.Ordinal))
        .ToList();

    /// <summary>The part and every object between it and the widget are active (the widget itself may be a hidden template).</summary>
    private static bool Shown(SceneObject part, CardController widget)
    {
        // The walk goes from the part up through its parents and stops before the widget. A part
        // outside the widget is followed to its root, and then each object on the way must be
        // active.
        for (SceneObject? o = part; o != null && o != widget.SceneObject; o = o.Parent)
        {
            if (!o.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    private static Card Make(string name, Card.CardType type, Card.Grade grade, int level) =>
        new() { name = name, type = type, grade = grade, level = level, uniqueID = 1, equipedSlot = -1, state = global::Card.CardState.Using };

    [Theory]
    [InlineData("ArcherA", global::Card.CardType.Unit, global::Card.Grade.Rere, 3, "CardFrameGreen")]
    [InlineData("Turret_Crossbow1", global::Card.CardType.Weapon, global::Card.Grade.Legend, 7, "CardFramePurple")]
    public void Every_lobby_card_widget_shows_the_picture_grade_frame_and_level_of_its_card(string name, Card.CardType type, Card.Grade grade, int level, string frame)
    {
        List<CardController> widgets = Widgets();
        // The lower bound keeps the loop below from passing because the scene yielded few widgets
        // or none.
        Assert.True(widgets.Count >= 24, widgets.Count + " widgets");

        foreach (CardController widget in widgets)
        {
            string at = widget.SceneObject.Path;
            widget.card = Make(name, type, grade, level);
            widget.drawCard(0.9f, CardController.STATE.ACTIVE);

            Assert.True(widget.imgContent is { SceneObject.ActiveSelf: true }, at + ": no picture shown");
            Assert.Equal(name, widget.imgContent!.Sprite?.Name);
            Assert.True(widget.imgGrade is { SceneObject.ActiveSelf: true }, at + ": no grade background shown");
            // The background's name ends in the grade's numeric value, not its enum name, so
            // renumbering the grades would change the expected sprite.
            Assert.Equal("CardBG" + (int)grade, widget.imgGrade!.Sprite?.Name);
            Assert.True(widget.textLv != null && Shown(widget.textLv.SceneObject, widget), at + ": no level shown");
            Assert.Equal("Lv " + level, widget.textLv!.Text);
            Assert.False(widget.imgNotActive!.SceneObject.ActiveSelf, at);
            // Only widgets with a button are held to the grade's frame; the others may have no
            // frame image.
            if (widget.cardButton != null)
            {
                Assert.Equal(frame, widget.imgCardFrame?.Sprite?.Name);
            }
        }
    }

    [Fact]
    public void A_locked_team_slot_shows_its_price_and_an_empty_one_no_face()
    {
        List<CardController> slots = Widgets().Where(w => w.SceneObject.Path.Contains("/Panel-TeamCard/", StringComparison.Ordinal)).ToList();
        Assert.Equal(8, slots.Count);

        foreach (CardController slot in slots)
        {
            // Each slot is first drawn with a real card, so the later checks show that the locked
            // state hides a face and not just that none was ever drawn.
            slot.card = Make("ArcherA", global::Card.CardType.Unit, global::Card.Grade.Normal, 1);
            slot.drawCard(1f, CardController.STATE.ACTIVE);
            slot.card = new Card { name = "", type = global::Card.CardType.Empty };
            slot.setOpenCardSlotPrice(2500);
            slot.drawCard(1f, CardController.STATE.EMPTY_LOCK_COST);

            Assert.Equal("2500", slot.textSlotOpenCost?.Text);
            Assert.True(slot.objSlotOpen is { ActiveSelf: true } && Shown(slot.textSlotOpenCost!.SceneObject, slot), slot.SceneObject.Path);
            Assert.True(slot.imgLock!.SceneObject.ActiveSelf);
            Assert.False(slot.imgContent!.SceneObject.ActiveSelf);
            Assert.False(slot.imgLvBackground!.SceneObject.ActiveSelf);
            Assert.Equal("CardFrameJust", slot.imgCardFrame?.Sprite?.Name);

            // Redrawing the same slot as merely empty must take the price away again, although the
            // price set above is still 2500.
            slot.drawCard(1f, CardController.STATE.EMPTY);
            Assert.False(slot.objSlotOpen.ActiveSelf);
        }
    }
}
