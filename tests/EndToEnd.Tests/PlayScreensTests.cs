/*
 * Plays one round as a new player on a device set to Korean, with no tutorial skipped, and checks
 * the screens by name. The Recorder is installed as the session's observer before the title opens
 * and gathers names, undrawable texts, the language and the victory heading as each screen is
 * told. When the run is over, the test walks the recorded names once against an ordered list of
 * expected fragments.
 */
using Gravelmoor.App.Play;
using Gravelmoor.App.Screens;
using Gravelmoor.GameText;
using Platform;
using Platform.Rendering;
using Platform.Services;
using Platform.UI;

namespace EndToEnd.Tests;

/// <summary>A new player's play run told screen by screen, in the language its device is set to.</summary>
public sealed class PlayScreensTests
{
    /// <summary>Each screen's name, with what a Korean player reads on it that the shipped fonts cannot draw.</summary>
    private sealed class Recorder : IScreenObserver
    {
        /// <summary>
        /// Kept in the order met with repeats left in, since the checks on order and on steps told
        /// once both depend on it.
        /// </summary>
        public List<string> Names { get; } = [];

        public List<string> Unreadable { get; } = [];

        public string? VictoryHeading { get; private set; }

        public Language? Language { get; private set; }

        public void ScreenMet(Host host, string name)
        {
            Names.Add(name);
            // Only the first screen sets it, so the test's check covers the language from the very
            // start of the run.
            Language ??= LocalizationGameText.GetInstance().currLanguage;
            foreach (Label label in host.ActiveScene.FindComponents<Label>())
            {
                // Hidden labels are passed over, since the player cannot read them.
                if (label.SceneObject.ActiveInHierarchy && ShippedFonts.Missing(label.PlainText) is { Count: > 0 } missing)
                    Unreadable.Add($"{name}: {label.SceneObject.Path} \"{label.PlainText}\" lacks {string.Join(" ", missing)}");
            }

            // The run meets two victories; the first heading found is kept, and a screen where the
            // label is missing leaves the field null for the next.
            if (name.StartsWith("battle-result-victory", StringComparison.Ordinal))
                VictoryHeading ??= SceneObject.FindInScene("Canvas/MainStageResult/Panel/Image-Victory/Text-Caption", host)?.GetComponent<Label>()?.Text;
        }
    }

    [Fact]
    public void A_new_korean_player_meets_the_title_every_tutorial_step_the_windows_tabs_and_battles_in_order_each_told_once()
    {
        using var road = new PlayRoad();
        var recorder = new Recorder();
        PlayRoad.Outcome run = road.Run(1, s => s.Screens = recorder, language: SystemLanguage.Korean);

        Assert.True(run.Exit == 0, run.ToString());
        Assert.Equal(Language.KR, recorder.Language);
        Assert.Equal("승리", recorder.VictoryHeading);
        Assert.Empty(recorder.Unreadable);

        // Each entry is a fragment of a name. The second argument of Range is a count: Range(1, 7)
        // gives 01 to 07, step 08 arrives joined to the menu scene, and Range(9, 12) gives 09 to
        // 20.
        string[] expected =
        [
            "scene-title--title-sign-in", "popup-Popup_YesNo", "title-touch-to-start",
            .. Enumerable.Range(1, 7).Select(step => $"lobby-tutorial-{step:00}-"),
            "popup-Popup_BuySkill", "scene-loading-scene", "scene-stage",
            .. Enumerable.Range(0, 26).Select(step => $"battle-tutorial-{step:00}"),
            "battle-0000", "battle-result-victory", "scene-menu--lobby-tutorial-08-",
            .. Enumerable.Range(9, 12).Select(step => $"lobby-tutorial-{step:00}-"),
            "popup-Popup_BuySkill", "scene-stage", "battle-0000", "battle-result-victory", "lobby-round-1",
        ];
        // Index of the next fragment to meet. A name moves it by at most one, and names that do
        // not match are skipped, so extra screens in between are allowed but a missing or
        // misplaced one leaves it short.
        int at = 0;
        foreach (string name in recorder.Names)
        {
            if (at < expected.Length && name.Contains(expected[at], StringComparison.Ordinal))
                at++;
        }

        // The message is built even when the check passes, and then at equals the length, so the
        // inner condition keeps the index in range.
        Assert.True(at == expected.Length, $"not met in order: {(at < expected.Length ? expected[at] : "")}{Environment.NewLine}{string.Join(Environment.NewLine, recorder.Names)}");
        Assert.Contains("lobby-tutorial-11-level-up-unit--popup-Popup_CardInfo", recorder.Names);
        // A step is told once, as it comes up.
        Assert.All(recorder.Names.Where(n => n.Contains("tutorial-", StringComparison.Ordinal)).GroupBy(n => n, StringComparer.Ordinal), g => Assert.Single(g));
    }
}
