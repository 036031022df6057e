/*
 * Runs Readability.Faults over small made-up screens and compares the returned messages with
 * expected fragments. The helpers Box and Text put named objects on a canvas, SignIn, EndlessHud,
 * RankingRow and Victory combine them into screens, and the two TheoryData tables pair each screen
 * with the faults it should give. A test makes a fresh UiRig, lets the row's delegate build under
 * its canvas, then asks for faults with the picture checks off. Object names and label texts
 * appear inside the expected messages, so renaming an object in a helper means changing the tables
 * too.
 */
using Platform.Rendering;
using Platform.Services;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>The screen check's word and heading detectors on screens made after the faulty ones players met, and on their mended forms.</summary>
public sealed class ReadabilityWordsTests
{
    private static readonly Color Panel = new(0.15f, 0.15f, 0.2f, 1f);
    private static readonly Color Grey = new(0.3f, 0.3f, 0.35f, 1f);

    /// <summary>
    /// Adds an Image only when a colour is given. Without one the object is a bare rect that groups
    /// its children and draws nothing, as with Login and ChapterReward. A caller that later fetches
    /// the Image, as Victory does for Goods1, must therefore pass a colour.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Vector2 at, Vector2 size, Color? color = null, bool active = true)
    {
        SceneObject o = UiRig.Rect(parent, name, at, size).SceneObject;
        if (color is { } c)
            o.AddComponent<Image>().Color = c;
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// White is the fallback colour, which suits the dark Panel and Grey backgrounds; a caption on
    /// a light box has to pass its own, as the black heading in Victory does.
    /// </summary>
    private static Label Text(SceneObject parent, string name, string text, Vector2 at, Vector2 size, Color? color = null)
    {
        Label label = UiRig.Rect(parent, name, at, size).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 24;
        label.Color = color ?? Color.White;
        return label;
    }

    /// <summary>A 16 x 16 picture: a dark disc on a light square.</summary>
    private static Sprite Emblem()
    {
        var t = new Texture2D(16, 16);
        // The disc is centred on pixel (8, 8) with a radius just under 5.5 pixels: an offset of
        // (5, 2) gives 25 + 4 = 29 and is dark, while (5, 3) gives 34 and is light.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, (x - 8) * (x - 8) + (y - 8) * (y - 8) < 30 ? new Color32(40, 20, 90, 255) : new Color32(240, 230, 200, 255));
        return Sprite.FromTexture("IconDiamond", t);
    }

    /// <summary>The title's sign-in panel: three buttons and the version label (kr-title-signin-guest-in-english).</summary>
    private static void SignIn(SceneObject canvas, string guest)
    {
        SceneObject login = Box(canvas, "Login", Vector2.Zero, new Vector2(400, 300));
        // Buttons 70 high stand 90 apart, which leaves a gap of 20 between neighbours. Only the
        // guest caption varies between rows; the two platform names stay in Latin letters, so the
        // Korean row without a fault also shows that they are accepted.
        foreach ((string name, string caption, float y) in new[] { ("GoogleButton", "Google", 90f), ("FacebookButton", "Facebook", 0f), ("GuestButton", guest, -90f) })
        {
            SceneObject button = Box(login, name, new Vector2(0, y), new Vector2(300, 70), Grey);
            button.AddComponent<Button>();
            Text(button, "Text", caption, Vector2.Zero, new Vector2(300, 70));
        }

        Text(canvas, "Text-Version", "v1.0.0", new Vector2(500, -300), new Vector2(120, 30));
    }

    /// <summary>The endless HUD's top row: mana, population, speed and the wave label (kr-endless-hud-english-wave).</summary>
    private static void EndlessHud(SceneObject canvas, string wave)
    {
        SceneObject info = Box(canvas, "MainStageInfoTL", new Vector2(-300, 260), new Vector2(500, 110), Panel);
        Text(info, "Text-Cost", "120/120", new Vector2(-150, 25), new Vector2(140, 40));
        Text(info, "Text-Population", "12/12", new Vector2(0, 25), new Vector2(120, 40));
        Text(info, "Text-WaveIndex", wave, new Vector2(-150, -25), new Vector2(140, 40));
        // The speed label hangs on the canvas, to the right of the info box, which ends at x =
        // -300 + 250 = -50.
        Text(canvas, "Text-Speed", "x 1.0", new Vector2(300, 260), new Vector2(100, 40));
    }

    /// <summary>A ranking row: the nickname and its line (ru-ranking-english-killed-wave).</summary>
    private static void RankingRow(SceneObject canvas, string line, string nickname = "Командир")
    {
        // The nickname covers x from -320 to -80 and the line from -30 to 330, so the two don't
        // overlap inside the 700 wide row. The default nickname is Cyrillic, which leaves the line
        // as the row's only Latin text.
        SceneObject row = Box(canvas, "Ranking1", Vector2.Zero, new Vector2(700, 80), Panel);
        Text(row, "Text-NickName", nickname, new Vector2(-200, 0), new Vector2(240, 40));
        Text(row, "Text-RankInfo", line, new Vector2(150, 0), new Vector2(360, 40));
    }

    /// <summary>
    /// Columns: a description used in the failure message, the screen's language, the builder, and
    /// a fragment of the expected fault, where null means the screen must give no fault at all.
    /// Near pairs mark the border: "Killed 12 Wave 3" passes in Russian, while "12 kills, wave 3"
    /// is reported for both of its words.
    /// </summary>
    public static TheoryData<string, SystemLanguage, Action<SceneObject>, string?> LatinScreens => new()
    {
        { "a Korean sign-in with the guest caption in English", SystemLanguage.Korean, c => SignIn(c, "Guest"),
            "Canvas/Login/GuestButton/Text \"Guest\": \"Guest\" on a Korean screen is no fixed word of the game" },
        { "a Korean sign-in in Korean, the platforms by their names", SystemLanguage.Korean, c => SignIn(c, "게스트"), null },
        { "the English sign-in", SystemLanguage.English, c => SignIn(c, "Guest"), null },
        { "a Russian sign-in with the guest caption in English", SystemLanguage.Russian, c => SignIn(c, "Guest"), "\"Guest\" on a Russian screen" },
        { "the Korean endless HUD with its fixed wave label", SystemLanguage.Korean, c => EndlessHud(c, "3 Wave"), null },
        { "a Korean endless HUD with a wave label in other words", SystemLanguage.Korean, c => EndlessHud(c, "Wave three"), "\"three\" on a Korean screen" },
        { "the Russian ranking with its fixed line", SystemLanguage.Russian, c => RankingRow(c, "Killed 12 Wave 3"), null },
        { "a Russian ranking line in English", SystemLanguage.Russian, c => RankingRow(c, "12 kills, wave 3"), "\"kills\", \"wave\" on a Russian screen" },
        { "a Russian ranking row of a player who chose a Latin nickname", SystemLanguage.Russian, c => RankingRow(c, "Killed 12 Wave 3", "Commander"), null },
        { "the Russian settings with the player's id and the version", SystemLanguage.Russian, c =>
            {
                // The label mixes Cyrillic with "ID" and a long id whose digits are interleaved
                // with Latin letters; none of these may count as an English word.
                Text(c, "Text-Vid", "ID игрока : 907936bc35e90375b20dd63a2ef98625", Vector2.Zero, new Vector2(700, 40));
                Text(c, "Text-Version", "v1.0.0", new Vector2(500, -300), new Vector2(120, 30));
            }, null },
        { "a Korean store price with its currency code", SystemLanguage.Korean, c => Text(c, "Text-Price", "USD 0.99", Vector2.Zero, new Vector2(200, 40)), null },
    };

    [Theory]
    [MemberData(nameof(LatinScreens))]
    public void A_latin_word_on_a_korean_or_russian_screen_is_a_fault_but_for_the_fixed_words(string screen, SystemLanguage language, Action<SceneObject> build, string? fault)
    {
        var rig = new UiRig();
        build(rig.CanvasObject);

        // The language has to be passed here, because the same "Guest" caption is a fault in
        // Korean and Russian but not in English.
        List<string> faults = Readability.Faults(rig.Host, new ScreenFocus(Pictures: false, Language: language));

        // A null fault demands an empty list, so an unrelated fault fails the row as well.
        // Otherwise one message containing the fragment is enough, and further messages are
        // tolerated.
        Assert.True(fault is null ? faults.Count == 0 : faults.Any(f => f.Contains(fault, StringComparison.Ordinal)), screen + ": " + string.Join("; ", faults));
    }

    /// <summary>The victory window: its heading, the gold line and the chapter reward with one diamond slot (en-battle-victory-rewards-empty).</summary>
    private static void Victory(SceneObject canvas, string gold, bool rewardShown, string heading = "Victory")
    {
        SceneObject result = Box(canvas, "MainStageResult", Vector2.Zero, new Vector2(1136, 640), new Color(0.35f, 0.35f, 0.38f, 1f));
        SceneObject panel = Box(result, "Panel", Vector2.Zero, new Vector2(640, 560), Panel);
        // The heading text picks the object's name: "Victory" gives Image-Victory and anything
        // else, such as "패배", gives Image-Defeat. The expected paths in HeadingScreens depend on
        // this.
        SceneObject title = Box(panel, heading == "Victory" ? "Image-Victory" : "Image-Defeat", new Vector2(0, 215), new Vector2(360, 90), new Color(0.9f, 0.75f, 0.2f, 1f));
        Text(title, "Text-Caption", heading, Vector2.Zero, new Vector2(360, 90), Color.Black);
        Text(panel, "Text-Gold", gold, new Vector2(0, 140), new Vector2(500, 50));
        SceneObject slot = Box(panel, "ChapterReward", new Vector2(0, -40), new Vector2(600, 400));
        SceneObject reward = Box(slot, "Popup_ClearChapterReward(Clone)", Vector2.Zero, new Vector2(600, 400));
        // When the reward is not shown, this slot is inactive and its count label below is empty,
        // yet the message "Chapter rewards" stays. That leaves a heading with no content under it.
        SceneObject goods = Box(reward, "Goods1", new Vector2(-150, 20), new Vector2(80, 80), Color.White, active: rewardShown);
        goods.GetComponent<Image>()!.Sprite = Emblem();
        // The card is inactive in every row, so the rows without a reward fault show that a
        // visible Goods1 alone satisfies the heading.
        Box(reward, "Card1", new Vector2(-150, 20), new Vector2(120, 160), Grey, active: false);
        Text(reward, "Text-Goods1Count", rewardShown ? "+ 10" : "", new Vector2(-150, -60), new Vector2(160, 40));
        Text(reward, "Text-Message", "Chapter rewards", new Vector2(0, 100), new Vector2(600, 60));
    }

    /// <summary>
    /// The gold line counts as content only when it holds a number: "Gold collected!" is a fault
    /// under the heading, "You got 483 gold!" is not. An empty array means that no fault may be
    /// reported.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, string[]> HeadingScreens => new()
    {
        { "a victory without the gold won or the chapter reward", c => Victory(c, "Gold collected!", rewardShown: false),
            [
                "MainStageResult/Panel/Image-Victory: the heading has nothing under it; Text-Gold shows no number",
                "Popup_ClearChapterReward(Clone)/Text-Message: the heading has nothing under it; Goods1 or Goods2 or Goods3 or Card1 or Card2 or Card3 shows nothing",
            ]
        },
        { "a victory with the gold won and the chapter reward", c => Victory(c, "You got 483 gold!", rewardShown: true), [] },
        { "an endless defeat without the gold won", c => Victory(c, "골드를 얻었습니다!", rewardShown: true, heading: "패배"),
            ["MainStageResult/Panel/Image-Defeat: the heading has nothing under it; Text-Gold shows no number"] },
        { "an endless defeat with the gold won", c => Victory(c, "골드 6을(를) 얻었습니다!", rewardShown: true, heading: "패배"), [] },
    };

    [Theory]
    [MemberData(nameof(HeadingScreens))]
    public void A_heading_the_game_names_a_content_for_shows_only_over_it(string screen, Action<SceneObject> build, string[] expected)
    {
        var rig = new UiRig();
        build(rig.CanvasObject);

        List<string> faults = Readability.Faults(rig.Host, new ScreenFocus(Pictures: false));

        // Each expected fragment must occur in some message, so the first row needs both its gold
        // fault and its reward fault. Extra messages fail only the rows that expect none.
        Assert.True(expected.Length == 0 ? faults.Count == 0 : expected.All(e => faults.Any(f => f.Contains(e, StringComparison.Ordinal))), screen + ": " + string.Join("; ", faults));
    }
}
