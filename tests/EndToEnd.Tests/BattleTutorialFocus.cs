using System.Globalization;
using Gravelmoor.Testing;
using Main;
using Main.TouchEvent;
using Platform;
using Platform.Cameras;

namespace EndToEnd.Tests;

/// <summary>
/// What a shown step of the battle tutorial must show, told from the step's caption: the card its hand points at
/// (steps 19 and 21), and the element its frame encloses (steps 0 to 13): the spawn tower, the enemies' marker,
/// the gate, the rally banner, the cards and skills in the bars, each HUD group.
/// </summary>
internal static class BattleTutorialFocus
{
    private const string Hud = "TopLeftUIPannel/MainStageInfoTL/";

    private static readonly string?[] HudElements =
    [
        null, null, null, null, null, null,
        Hud + "Heart", Hud + "Population", Hud + "Turret", Hud + "Cost", Hud + "Gold", Hud + "Wave",
        "TopRightUIPannel/Button-Speed", "TopRightUIPannel/Button-Gear",
    ];

    /// <summary>The battle and its tutorial while the tutorial's overlay shows, or null.</summary>
    public static (MainGameController Controller, MainTouchEventProcessTutorial Guide)? Shown(Host host) =>
        SceneObject.FindInScene("GameController", host)?.GetComponent<MainGameController>() is { tutorial.ActiveInHierarchy: true } c
        && c.touchEventController?.GetTouchEventProcess((int)MainTouchEventController.Mode.Tutorial) is MainTouchEventProcessTutorial guide
            ? (c, guide)
            : null;

    public static (string Step, ScreenFocus Focus)? Of(Host host, List<SceneObject> windows)
    {
        if (Shown(host) is not { } battle || battle.Guide.tutorialElements is not { } elements || battle.Guide.currentChildTransform >= elements.ChildCount)
            return null;
        (MainGameController c, MainTouchEventProcessTutorial guide) = battle;
        int step = guide.currentChildTransform;
        SceneObject shown = elements.GetChild(step);
        SceneObject? awaited = step is 19 or 21 ? c.cardButtons[step == 19 ? 0 : 1]?.Find("Button-Card") : null;
        SceneObject? frame = shown.Find("Frame");
        Rect? framed = frame is null ? null : Framed(host, c, step);
        string name = "battle step " + step.ToString("00", CultureInfo.InvariantCulture);
        return (name, new ScreenFocus(windows, awaited, shown, awaited is null ? null : guide.handTutorialHandClick, Frame: frame, Framed: framed));
    }

    private static Rect? Framed(Host host, MainGameController c, int step) => step switch
    {
        0 => Point(host, c.objSpawnTower),
        1 => c.canvas?.Find("EnemyPoints") is { ChildCount: > 0 } marks ? marks.GetChild(0).RectTransform?.WorldRect : null,
        2 => Point(host, SceneObject.FindInScene("SharedObjects/FinishPoint", host)),
        3 => Point(host, SceneObject.FindInScene("BannerTarget(Clone)", host)),
        4 => Bounds(c.cardButtons.Where(b => b?.GetComponent<CardController>()?.card is { type: not Card.CardType.Empty }).Select(b => b!.Find("Button-Card"))),
        5 => Bounds(c.skillCardButtons.Select(b => b?.Find("Button-Card"))),
        _ => step < HudElements.Length && HudElements[step] is { } path ? c.canvas?.Find(path)?.RectTransform?.WorldRect : null,
    };

    /// <summary>The screen point of a world object, as a rect without size.</summary>
    private static Rect? Point(Host host, SceneObject? o)
    {
        if (o is null || !o.IsAlive() || Camera.MainOf(host) is not { } camera)
            return null;
        Vector3 p = camera.WorldToScreenPoint(o.Transform.Position);
        return new Rect(p.X, p.Y, 0f, 0f);
    }

    private static Rect? Bounds(IEnumerable<SceneObject?> objects)
    {
        Rect? bounds = null;
        foreach (SceneObject? o in objects)
        {
            if (o?.RectTransform is not { } r || !o.ActiveInHierarchy)
                continue;
            Rect w = r.WorldRect;
            bounds = bounds is { } b
                ? new Rect(Math.Min(b.X, w.X), Math.Min(b.Y, w.Y), Math.Max(b.XMax, w.XMax) - Math.Min(b.X, w.X), Math.Max(b.YMax, w.YMax) - Math.Min(b.Y, w.Y))
                : w;
        }

        return bounds;
    }
}
