using Gravelmoor.App.Battle;
using Main;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using Platform.Cameras;
using Platform.Input;
using Platform.UI;
using Mode = Main.TouchEvent.MainTouchEventController.Mode;

namespace Gravelmoor.App.Play;

/// <summary>
/// The battle tutorial of the first story battle, walked as a player: taps beside the HUD through the
/// explanations, a pinch to the widest zoom, the rally point dragged from the own tower beyond world
/// x 100, squads from card 1 until three units have spawned, card 2 placed and confirmed, a plain move
/// order, the last tap; then the battle to its result and the result screen's way back to the lobby.
/// </summary>
internal sealed class BattleTutorialWalk(FrameWaiter wait, TextWriter progress)
{
    /// <summary>The step whose tap ends the tutorial; after it the account's value is 8.</summary>
    private const int LastStep = 24;

    /// <summary>World x the rally point must be dropped beyond.</summary>
    private const float RallyTargetX = 100f;

    private const int CardPresses = 3;

    private Host Host => wait.Host;

    private ScriptedInput Input => wait.Input;

    /// <summary>
    /// Waits for the transition into the story battle and for its tutorial's first step. From the battle
    /// scene on, frames are a gesture's length of battle time, whatever the speed of the lobby's frames,
    /// so the tutorial's touches fall on the same engine ticks at every speed.
    /// </summary>
    public MainGameController Enter()
    {
        MainGameController? c = null;
        wait.Until(() => (c = SceneObject.FindInScene("GameController", Host)?.GetComponent<MainGameController>()) is not null,
            "the battle scene after the transition", maxFrames: 20_000);
        Input.Dt = (float)(BattlePace.GestureTicks * BattlePace.TickFrameSeconds(c!));
        wait.Until(() => ModeOf(c!) == Mode.Tutorial, "the battle tutorial after the opening zoom", maxFrames: 20_000);
        progress.WriteLine($"Battle: chapter {UserInfo.GetInstance().currChapter} (thunder left {UserInfo.GetInstance().thunder}), the battle tutorial begins.");
        return c!;
    }

    /// <summary>Every step of the tutorial, each checked to move on; ends with the account's value at 8.</summary>
    public void Run(MainGameController c)
    {
        MainTouchEventProcessTutorial guide = Guide(c);
        Vector2 beside = Beside(c);
        while (guide.currentChildTransform <= LastStep)
        {
            int step = guide.currentChildTransform;
            switch (step)
            {
                case 15:
                    ZoomOut(c);
                    break;
                case 17:
                    DragRallyPoint(c);
                    break;
                case 19:
                    ProduceSquads(c);
                    break;
                case 21:
                    PlaceTurret(c);
                    break;
                case 23:
                    MoveOrder(c);
                    break;
                default:
                    if (ModeOf(c) != Mode.Tutorial)
                        throw new WalkException($"Battle tutorial step {step} waits for a tap, but the battle input is in mode {ModeOf(c)}.");
                    Input.Tap(beside);
                    break;
            }

            wait.Until(() => guide.currentChildTransform > step, $"battle tutorial step {step} to move on", maxFrames: 30);
        }

        wait.Until(() => UserInfo.GetInstance().tutorial == MainTouchEventProcessTutorial.FinishedTutorialStep,
            "the end of the battle tutorial", maxFrames: 10);
        progress.WriteLine($"Battle tutorial done: {c.spawnedUnitCount[0]} own unit(s) spawned, waves on.");
    }

    /// <summary>Plays the battle (or lets it run) until its victory or defeat screen, each frame as long as the player asks; returns which.</summary>
    public string PlayToResult(MainGameController c, Func<MainGameController, float>? player)
    {
        wait.Until(() =>
        {
            if (player is not null)
                Input.Dt = player(c);
            return ModeOf(c) is Mode.StageVictory or Mode.StageDefeat;
        }, "the tutorial battle's result", maxFrames: 400_000);
        string outcome = ModeOf(c) == Mode.StageVictory ? "victory" : "defeat";
        progress.WriteLine($"Battle: {outcome} at stage {c.currStageCount + 1}; back to the lobby.");
        return outcome;
    }

    /// <summary>The result screen's way back, through the transition into the lobby.</summary>
    public void BackToLobby(MainGameController c)
    {
        SceneObject? panel = SceneObject.FindInScene("Canvas", Host)?.Find("MainStageResult");
        SceneObject? back = new[] { "Panel/Button-BackToMenu", "Panel/Defeat-Obj/Button-BackToMenu" }
            .Select(p => panel?.Find(p)).FirstOrDefault(b => b is { ActiveInHierarchy: true });
        if (back is null)
            throw new WalkException($"The result screen (mode {ModeOf(c)}) shows no way back to the lobby.");
        Click(back, "the result screen's back button");
    }

    private void ZoomOut(MainGameController c)
    {
        GameTouchEventController camera = c.touchEventController ?? throw new WalkException("The battle input has no camera controller.");
        Vector2 centre = Centre();
        for (int tries = 0; tries < 4 && Guide(c).currentChildTransform == 15; tries++)
            Input.Pinch(centre, 400f, 20f, 6);
        if (Guide(c).currentChildTransform == 15)
            throw new WalkException($"Four pinches did not zoom the battle camera out fully (zoom {camera.cachedCamera.OrthographicSize}, widest {camera.maxScale}).");
    }

    /// <summary>Finger down on the own tower, moved to a floor point beyond x 100, lifted.</summary>
    private void DragRallyPoint(MainGameController c)
    {
        SceneObject tower = c.objSpawnTower ?? throw new WalkException("The battle has no own spawn tower to drag the rally point from.");
        Vector2 from = Input.ScreenOfWorld(tower.Transform.Position);
        Vector3 at = tower.Transform.Position;
        Vector2 to = OnScreenFloorPoint(c, new Vector3(MathF.Max(at.X, RallyTargetX) + 12f, 0f, at.Z), p => p.X > RallyTargetX)
            ?? throw new WalkException($"No floor point beyond world x {RallyTargetX} is on screen to drop the rally point.");
        ScriptedFinger f = Press(c, from, Mode.TutorialSpawnTowerRallyPointBuildingSelectArea, "the own tower", "take hold of the rally point");
        DragAndLift(f, from, to);
    }

    /// <summary>A finger down at a screen point, checked to have put the battle input into the mode it should.</summary>
    private ScriptedFinger Press(MainGameController c, Vector2 at, Mode expected, string what, string should)
    {
        ScriptedFinger f = Input.Finger(1);
        f.Down(at);
        Input.Step();
        if (ModeOf(c) == expected)
            return f;

        f.Up();
        Input.Step();
        string cover = UIRaycaster.RaycastTop(Host, at) is { } top ? $"covered by '{top.SceneObject.Path}'" : "not covered";
        throw new WalkException($"A touch on {what} at {at} ({cover}, floor {c.touchEventController!.GetHitPosition(at)}) did not {should} (mode {ModeOf(c)}).");
    }

    /// <summary>The finger moved to the point in four frames, then lifted.</summary>
    private void DragAndLift(ScriptedFinger f, Vector2 from, Vector2 to)
    {
        for (int i = 1; i <= 4; i++)
        {
            f.MoveTo(Vector2.Lerp(from, to, i / 4f));
            Input.Step();
        }

        f.Up();
        Input.Step();
    }

    /// <summary>Card 1 pressed up to three times, each once the squad before it is out; the step ends at three more units.</summary>
    private void ProduceSquads(MainGameController c)
    {
        SceneObject card = CardButton(c, 0);
        for (int press = 0; press < CardPresses && Guide(c).currentChildTransform == 19; press++)
        {
            int before = c.spawnedUnitCount[0];
            Click(card, "card 1 (battle tutorial step 19)");
            wait.Until(() => c.spawnedUnitCount[0] > before || Guide(c).currentChildTransform != 19,
                "a squad of card 1 to spawn", maxFrames: 3000);
        }

        wait.Until(() => Guide(c).currentChildTransform != 19, "three units of card 1", maxFrames: 3000);
    }

    private void PlaceTurret(MainGameController c)
    {
        Click(CardButton(c, 1), "card 2 (battle tutorial step 21)");
        if (ModeOf(c) != Mode.TutorialPlaceTurretTower)
            throw new WalkException($"Card 2 did not start the tutorial's turret placement (mode {ModeOf(c)}).");
        var place = (MainTouchEventProcessPlaceTurretTower?)c.touchEventController!.GetTouchEventProcess((int)Mode.TutorialPlaceTurretTower);
        Button confirm = place?.buttonTurretTowerConfirmButtons?.GetComponentsInChildren<Button>().FirstOrDefault()
            ?? throw new WalkException("The turret placement shows no confirm button.");
        Click(confirm.SceneObject, "the placement's confirm button");
    }

    /// <summary>A drag from an own unit to an open floor point beside it: a plain move order.</summary>
    private void MoveOrder(MainGameController c)
    {
        SceneObject unit = c.unitContainer.FirstOrDefault(u => u.IsAlive() && u!.GetComponent<UnitBase>() is { TeamID: 0 } && OnScreen(Input.ScreenOfWorld(u.Transform.Position)))
            ?? throw new WalkException("No own unit is on screen to give a move order.");
        Vector3 at = unit.Transform.Position;
        Vector2 from = Input.ScreenOfWorld(at);
        // Units gather at the rally point; the order goes a few world units on toward the enemy side.
        Vector2 to = OnScreenFloorPoint(c, at + new Vector3(0f, 0f, -12f), p => Vector3.Distance(p, at) > 4f)
            ?? throw new WalkException("No floor point is on screen for a move order.");
        ScriptedFinger f = Press(c, from, Mode.UnitSelectArea, "an own unit", "start a selection");

        // Held until the growing circle has taken in a unit, then dragged out as the order arrow.
        var select = (MainTouchEventProcessUnitSelectArea)c.touchEventController!.GetTouchEventProcess((int)Mode.UnitSelectArea)!;
        for (int held = 0; select.selectedUnitCount == 0 && held < 30; held++)
            Input.Step();
        DragAndLift(f, from, to);
        if (ModeOf(c) != Mode.Tutorial)
            throw new WalkException($"A drag from an own unit at {from} to {to} gave no plain move order ({select.selectedUnitCount} unit(s) selected, mode {ModeOf(c)}).");
    }

    /// <summary>The screen point of a floor point near the wanted one that the camera hits, passes the test and no HUD covers.</summary>
    private Vector2? OnScreenFloorPoint(MainGameController c, Vector3 wanted, Func<Vector3, bool> accept)
    {
        GameTouchEventController camera = c.touchEventController!;
        foreach (Vector3 offset in new[] { Vector3.Zero, new(0f, 0f, 10f), new(0f, 0f, -10f), new(10f, 0f, 0f), new(20f, 0f, 0f), new(10f, 0f, 10f), new(10f, 0f, -10f) })
        {
            Vector2 p = Input.ScreenOfWorld(wanted + offset);
            if (!OnScreen(p) || UIRaycaster.RaycastTop(Host, p) is not null)
                continue;
            Vector3 hit = camera.GetHitPosition(p);
            if (hit != Vector3.Zero && accept(hit))
                return p;
        }

        return null;
    }

    /// <summary>A screen point over the map that no HUD element takes.</summary>
    private Vector2 Beside(MainGameController c)
    {
        float w = Host.Screen.Width;
        float h = Host.Screen.Height;
        foreach (Vector2 p in new Vector2[] { new(w * 0.75f, h * 0.6f), new(w * 0.5f, h * 0.5f), new(w * 0.25f, h * 0.6f), new(w * 0.6f, h * 0.4f) })
        {
            if (UIRaycaster.RaycastTop(Host, p) is null)
                return p;
        }

        throw new WalkException($"Every point tried over the battle map is covered by the HUD (input mode {ModeOf(c)}).");
    }

    private Vector2 Centre() => new(Host.Screen.Width / 2f, Host.Screen.Height / 2f);

    private bool OnScreen(Vector2 p) => p.X > 0f && p.Y > 0f && p.X < Host.Screen.Width && p.Y < Host.Screen.Height;

    private static SceneObject CardButton(MainGameController c, int slot) =>
        c.cardButtons[slot]?.Find("Button-Card") ?? throw new WalkException($"The battle HUD has no card {slot + 1}.");

    private static MainTouchEventProcessTutorial Guide(MainGameController c) =>
        c.touchEventController?.GetTouchEventProcess((int)Mode.Tutorial) as MainTouchEventProcessTutorial
        ?? throw new WalkException("The battle input has no tutorial mode.");

    private static Mode ModeOf(MainGameController c) => (Mode)(c.touchEventController?.currentMode ?? 0);

    private void Click(SceneObject target, string what) => wait.Click(target, what);
}
