/*
 * Tests GachaAnim, which runs a highlight frame over a grid of thumbnails to the drawn card, and
 * MasterSkinManager, which repaints the graphics of a scene. Both live on the canvas of a
 * PopupScene and advance when its harness steps frames. Build makes a roulette with its own sprite
 * tables; a test then calls initGachaAnim, which fills the positions and the timing lists, and
 * steps until the run flashes and closes its panel.
 */
using Gravelmoor.Data;
using Gravelmoor.Game.Tests.Popup;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>The roulette reveal and the colour theme, driven directly on a canvas scene.</summary>
public sealed class RouletteAndThemeTests : IDisposable
{
    private readonly PopupScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The numbering starts at 1, so "Turret_T05x" is at index 4; the expected stops depend on
    /// that.
    /// </summary>
    private static Sprite[] Thumbs(int n) => Enumerable.Range(1, n).Select(i => new Sprite($"Turret_T{i:00}x", new Rect(0, 0, 8, 8))).ToArray();

    /// <summary>A roulette under its panel on the canvas, with its highlight frame; the picture tables are the popup service's.</summary>
    internal static (GachaAnim Roulette, SceneObject Panel, SceneObject Frame) Roulette(SceneObject canvas)
    {
        // The roulette needs a parent of its own, because the end of a run hides the panel and not
        // just the roulette.
        var panel = new SceneObject("Panel-Gacha", rectTransform: true);
        panel.SetParent(canvas, keepWorld: false);
        var roulette = new SceneObject("Roulette", rectTransform: true);
        roulette.SetParent(panel, keepWorld: false);
        var frame = new SceneObject("SelectOutLine", rectTransform: true);
        frame.SetParent(roulette, keepWorld: false);
        GachaAnim anim = roulette.AddComponent<GachaAnim>();
        anim.selectOutLine = frame;
        return (anim, panel, frame);
    }

    private (GachaAnim Roulette, SceneObject Panel, SceneObject Frame) Build(int thumbs)
    {
        (GachaAnim anim, SceneObject panel, SceneObject frame) = Roulette(_scene.Canvas);
        // Two grade backgrounds are enough for the grades used here; grade 2 picks the second.
        anim.cardUIData = new CardUIData { weaponThumbs = Thumbs(thumbs), gradeBackground = [new Sprite("CardBG1", new Rect(0, 0, 8, 8)), new Sprite("CardBG2", new Rect(0, 0, 8, 8))] };
        _scene.Harness.Step();
        return (anim, panel, frame);
    }

    /// <summary>
    /// The root is rounded up. For 13 the root of 6.5 is 2.55, which gives 3 and so 6 columns; for
    /// 3 the root of 1.5 is 1.22, which gives 2 and so 4, where rounding to the nearest would give
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(13, 6)]
    [InlineData(8, 4)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    public void The_grid_has_twice_the_rounded_root_of_half_the_thumbnails_as_columns(int n, int columns) =>
        Assert.Equal(columns, GachaAnim.Columns(n));

    [Fact]
    public void Thirteen_thumbnails_fill_three_rows_of_six_and_the_thirteenth_opens_row_two()
    {
        (GachaAnim anim, _, _) = Build(13);
        anim.initGachaAnim(false, "Turret_T05x", 2);

        Assert.Equal(13, anim.cardObjs.Count);
        Assert.All(anim.cardObjs, o => Assert.Equal(GachaAnim.ThumbObjName, o.Name));
        Vector2Rect first = anim.positions[0];
        // Six cells of 0.1 with five gaps of 0.01 take up 0.65 of the width, and half of the
        // remaining 0.35 is this left margin.
        Assert.Equal(0.175f, first.min.X, 5);
        Assert.Equal(1f - 0.075f, first.max.Y, 5);
        Assert.Equal(first.min.X + 0.1f, first.max.X, 5);
        // Index 12 in six columns is row 2, column 0, counting from zero, so it shares its left
        // edge with index 0. Its top lies two row heights of 0.8/3 and two gaps below the first,
        // at about 0.372.
        Assert.Equal(anim.positions[0].min.X, anim.positions[12].min.X, 5);
        Assert.Equal(1f - (0.075f + 0.8f / 3 * 2 + 0.01f * 2), anim.positions[12].max.Y, 5);
        Assert.Equal("CardBG2", anim.selectedCardBg!.Name);
        Assert.Equal("Turret_T05x", anim.selectedCardSpr!.Name);
    }

    [Fact]
    public void A_run_speeds_up_slows_down_stops_on_the_drawn_card_flashes_four_times_and_ends()
    {
        (GachaAnim anim, SceneObject panel, SceneObject frame) = Build(13);
        // The account is a shared instance, so cards drawn earlier could still be in it.
        UserInfo.GetInstance().gachaCards.Clear();
        anim.initGachaAnim(false, "Turret_T05x", 1);

        // Two full rounds of 13 cells plus the drawn card's index 4 plus one.
        Assert.Equal(31, anim.maxCount);
        // The wait falls from 1 to 0.05 over ten moves, 0.095 at a time, while the scale rises
        // from 0.4 to 2.4 by 0.2. Both hold up to index 21, then go back by the same steps for the
        // nine moves up to index 30.
        Assert.Equal(1f, anim.deltaTimes[0]);
        Assert.Equal(0.4f, anim.deltaScles[0]);
        Assert.Equal(0.05f, anim.deltaTimes[10], 4);
        Assert.Equal(2.4f, anim.deltaScles[10], 4);
        Assert.Equal(0.05f, anim.deltaTimes[21], 4);
        Assert.Equal(0.05f + 9 * 0.095f, anim.deltaTimes[30], 4);
        Assert.Equal(2.4f - 9 * 0.2f, anim.deltaScles[30], 4);
        // Summed now because the end of the run empties the list.
        float moving = anim.deltaTimes.Sum();

        int frames = 0;
        // The frame limit keeps a run that never starts flashing from hanging the test.
        while (anim.flashCount == 0 && frames++ < 1000)
            _scene.Harness.Step();

        Assert.Equal(31, anim.currCount);
        Assert.True(frames * _scene.Harness.Dt >= moving - 0.01f, "each move waits its time in game time");
        // The last of 31 moves is number 30 from zero, and 30 modulo 13 is 4, the index of the
        // drawn card.
        Assert.Equal(anim.positions[4].min, frame.RectTransform!.AnchorMin);

        var shown = new List<bool>();
        // The frame's state is noted before each step, so the list starts with the state at the
        // moment flashing began.
        for (int i = 0; i < 25 && panel.ActiveSelf; i++)
        {
            shown.Add(frame.ActiveSelf);
            _scene.Harness.Step();
        }

        Assert.Equal(4, anim.flashCount);
        Assert.False(panel.ActiveSelf);
        Assert.Empty(anim.cardObjs);
        Assert.Empty(anim.deltaTimes);
        // Toggled every 0.5 s (five frames of 0.1 s).
        Assert.Equal([false, false, false, false, false, true, true, true, true, true, false, false, false, false, false], shown.Take(15));
    }

    [Fact]
    public void A_name_without_a_thumbnail_runs_to_the_last_cell()
    {
        (GachaAnim anim, _, SceneObject frame) = Build(8);
        anim.initGachaAnim(false, "Nothing", 1);

        // A name that is not found counts as index -1, which leaves 16 moves over 8 cells. The
        // last is number 15, and 15 modulo 8 is cell 7.
        Assert.Equal(-1 + 1 + 8 * 2, anim.maxCount);
        _scene.Harness.RunUntil(() => anim.flashCount > 0, 400);
        Assert.Equal(anim.positions[7].min, frame.RectTransform!.AnchorMin);
    }

    [Fact]
    public void The_theme_paints_images_basic_labels_and_shadows_keeping_alpha_and_skipping_the_tagged()
    {
        SceneObject Make(string name, string? tag = null)
        {
            var o = new SceneObject(name, rectTransform: true);
            o.SetParent(_scene.Canvas, keepWorld: false);
            if (tag != null)
                o.Tag = tag;
            return o;
        }

        Image half = Make("Half").AddComponent<Image>();
        // The alpha differs from the theme's, so the check can tell that the colour was replaced
        // and the alpha kept.
        half.Color = new Color(0.2f, 0.3f, 0.4f, 0.5f);
        Image kept = Make("Kept", MasterSkinManager.IgnoreTag).AddComponent<Image>();
        kept.Color = new Color(0.2f, 0.3f, 0.4f, 1f);
        SceneObject hidden = Make("Hidden");
        Image off = hidden.AddComponent<Image>();
        off.Color = new Color(0.2f, 0.3f, 0.4f, 1f);
        // Switched off before the theme's first frame: an inactive image must keep its colour.
        hidden.SetActive(false);
        SceneObject texts = Make("Texts");
        Label label = texts.AddComponent<Label>();
        Outline outline = texts.AddComponent<Outline>();
        RichLabel rich = Make("Rich").AddComponent<RichLabel>();
        rich.Color = new Color(1f, 0f, 0f, 1f);

        var theme = Make("Theme").AddComponent<MasterSkinManager>();
        // Set before the first step, since painting happens in a frame. The label and outline
        // colours are not set here, so the black and grey expected below come from the component
        // itself.
        theme.masterImageColor = new Color(0.9f, 0.8f, 0.7f, 1f);
        theme.realTimeUpdate = false;
        _scene.Harness.Step();

        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 0.5f), half.Color);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), kept.Color);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), off.Color);
        Assert.Equal(new Color(0f, 0f, 0f, label.Color.A), label.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), outline.EffectColor);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), rich.Color);

        // Without real-time updates a later image keeps its colour; with them it is painted at the next frame.
        Image late = Make("Late").AddComponent<Image>();
        late.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        _scene.Harness.Step();
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1f), late.Color);
        // The switch is read while running, so turning it on reaches an image added after the
        // first paint.
        theme.realTimeUpdate = true;
        _scene.Harness.Step();
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f), late.Color);
    }
}
