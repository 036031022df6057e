/*
 * A frame-end hook calls Checks.At while the tutorial client plays through the stage, and At
 * examines each step the first time it is seen in its waiting mode. Faults and measurements are
 * collected in Checks during the walk and asserted after it. Two kinds of step are told apart:
 * those where a single HUD card must take the finger, and those where the overlay must let touches
 * through.
 */
using Main;
using Main.TouchEvent;
using Platform;
using Platform.Diagnostics;
using Platform.UI;
using Mode = Main.TouchEvent.MainTouchEventController.Mode;

namespace EndToEnd.Tests;

/// <summary>
/// The battle tutorial of a new player on the shipped stage scene, its cards drawn at the battle's scale:
/// at every step a grid of touch points over the whole screen is resolved as the event system resolves a
/// tap, and what takes each point is checked against what the step waits for.
/// </summary>
public sealed class BattleTutorialTouchTests
{
    /// <summary>
    /// A target narrower than 16 in either direction can fall between two points and be missed.
    /// </summary>
    private const float GridStep = 16f;
    private const string Overlay = "Canvas/Tutorial";

    /// <summary>The mode each step waits in.</summary>
    private static Mode WaitingMode(int step) => step switch
    {
        15 => Mode.TutorialPinchZoomOut,
        17 => Mode.TutorialSpawnTowerRallyPointStart,
        19 => Mode.TutorialProductInfantrySword,
        21 => Mode.TutorialSelectCrossbow,
        22 => Mode.TutorialPlaceTurretTower,
        23 => Mode.Main,
        _ => Mode.Tutorial,
    };

    /// <summary>
    /// Filled during the walk; the nullable fields stay null if their step was not examined, which
    /// fails the test at the end.
    /// </summary>
    private sealed class Checks(Host host)
    {
        public readonly SortedSet<int> Steps = [];
        public readonly List<string> Faults = [];
        public Rect? SkillFrame;
        public List<Rect> SkillButtons = [];
        public bool? GhostOnFreeSite;
        public (int AtPlacement, int AtLastStep) TurretsLeft;

        public void At(MainGameController c)
        {
            if (c.touchEventController?.GetTouchEventProcess((int)Mode.Tutorial) is not MainTouchEventProcessTutorial guide
                || c.tutorial is not { ActiveSelf: true })
                return;
            int step = guide.currentChildTransform;
            // The step number can be ahead of the controller's mode, so a step is left for a later
            // frame until both agree. Steps already examined are skipped, since the hook runs
            // every frame.
            if (step > 24 || Steps.Contains(step) || (Mode)c.touchEventController.currentMode != WaitingMode(step))
                return;
            Steps.Add(step);
            // Step 19 waits for the card in slot 0 and step 21 for the one in slot 1.
            if (step is 19 or 21)
                OnlyTheCardTakesAFinger(c, step, step == 19 ? 0 : 1);
            else
                TheOverlayTakesNoFinger(step);
            if (step == 5)
            {
                SkillFrame = c.tutorial.Find("Elements/6.EquipedSkills/Frame")!.RectTransform!.WorldRect;
                SkillButtons = c.skillCardButtons.Select(b => b!.Find("Button-Card")!.RectTransform!.WorldRect).ToList();
            }

            if (step == 22 && c.touchEventController.GetTouchEventProcess((int)Mode.TutorialPlaceTurretTower) is MainTouchEventProcessPlaceTurretTower place)
            {
                // IsAvailableBuild gives 1 for a site that can be built on. It is asked here,
                // before the walk confirms the placement.
                GhostOnFreeSite = MainGameEngine.IsAvailableBuild(place.positionXTower, place.positionYTower, place.turretTowerPropertyIndex) == 1;
                TurretsLeft.AtPlacement = c.mainGameTurret;
            }

            if (step == 24)
                TurretsLeft.AtLastStep = c.mainGameTurret;
        }

        private IEnumerable<Vector2> Grid()
        {
            // Starts half a step in, so the points are 8, 24, 40 and so on, the centres of 16 by
            // 16 cells.
            for (float y = GridStep / 2; y < host.Screen.Height; y += GridStep)
            {
                for (float x = GridStep / 2; x < host.Screen.Width; x += GridStep)
                    yield return new Vector2(x, y);
            }
        }

        /// <summary>
        /// A point may hit the card itself or something under the overlay, which blocks it. A hit
        /// elsewhere, or no hit at all, means the tap gets past the overlay and is a fault.
        /// </summary>
        private void OnlyTheCardTakesAFinger(MainGameController c, int step, int slot)
        {
            SceneObject card = c.cardButtons[slot]!.Find("Button-Card")!;
            bool cardTaken = false;
            foreach (Vector2 p in Grid())
            {
                Graphic? top = UIRaycaster.RaycastTop(host, p);
                string? path = top?.SceneObject.Path;
                if (top?.SceneObject == card)
                    cardTaken = true;
                else if (path is null || !path.StartsWith(Overlay + "/", StringComparison.Ordinal))
                    Faults.Add($"step {step}: a tap at {p} reaches {path ?? "the map"}");
            }

            if (!cardTaken)
                Faults.Add($"step {step}: no tap reaches HUD card {slot + 1}");
        }

        /// <summary>
        /// Here the overlay must not be hit, but other HUD elements may be. A null path means that
        /// no UI takes the point and the tap goes to the map.
        /// </summary>
        private void TheOverlayTakesNoFinger(int step)
        {
            int map = 0;
            foreach (Vector2 p in Grid())
            {
                string? path = UIRaycaster.RaycastTop(host, p)?.SceneObject.Path;
                if (path is null)
                    map++;
                else if (path.StartsWith(Overlay, StringComparison.Ordinal))
                    Faults.Add($"step {step}: the overlay's {path} takes a tap at {p}");
            }

            // Guards against a screen wholly covered by UI, where no overlay fault need show up.
            if (map == 0)
                Faults.Add($"step {step}: no tap reaches the map");
        }
    }

    [Fact]
    public void Each_step_lets_a_finger_reach_only_what_it_waits_for_and_frames_what_it_explains()
    {
        using var client = new TutorialClient(seed: 4);
        var checks = new Checks(client.Host);
        // Added before the walk starts, so that the first steps are not missed.
        client.Host.Hooks.Add(HostPhase.FrameEnd, () =>
        {
            // The hook also runs in the lobby and while scenes change, when there is no stage
            // controller to check.
            if (client.Host.ActiveScene.Name.EndsWith("/stage.scene", StringComparison.Ordinal)
                && SceneObject.FindInScene("GameController", client.Host)?.GetComponent<MainGameController>() is { } c)
                checks.At(c);
        });

        client.Walk.EnterLobby();
        client.Walk.Run();

        // Steps 0 to 24 must all have been examined; otherwise an empty fault list could mean that
        // nothing was checked.
        Assert.Equal(Enumerable.Range(0, 25), checks.Steps);
        Assert.Empty(checks.Faults);

        // Step 6 frames the three equipped skill buttons, and every highlight found its target.
        Rect frame = checks.SkillFrame!.Value;
        // Assert.All passes on an empty list, so the count comes first.
        Assert.Equal(3, checks.SkillButtons.Count);
        Assert.All(checks.SkillButtons, b => Assert.True(frame.X <= b.X && frame.Y <= b.Y && frame.XMax >= b.XMax && frame.YMax >= b.YMax, $"{frame} does not cover {b}"));
        Assert.DoesNotContain(client.Harness.Log.TextsAt(LogLevel.Warning), t => t.Contains("Tutorial step", StringComparison.Ordinal) || t.Contains("tutorial step", StringComparison.Ordinal));

        // The turret step's ghost starts where the engine builds, so the confirm the walk gives without moving it builds a turret.
        Assert.True(checks.GhostOnFreeSite);
        // The remaining turret count drops by one when a turret is built between steps 22 and 24.
        Assert.Equal(checks.TurretsLeft.AtPlacement - 1, checks.TurretsLeft.AtLastStep);
    }
}
