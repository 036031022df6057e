/*
 * Each run of the theory builds its own battle, registers a unit and a template for every mark,
 * then spawns three units and feeds start and finish event numbers to MainGameEvents. The marks
 * are read back from the view's children, so the test sees what the event handling attached and
 * not a flag.
 */
using Gravelmoor.Data;
using Main;
using Main.Unit;
using Platform;
using S = Main.Unit.UnitBase.FSMState;

namespace Gravelmoor.Tests.Battle.Control;

/// <summary>The engine's status events, dispatched by number, mark the unit they name for as long as the status lasts.</summary>
public sealed class StatusMarkTests
{
    /// <summary>
    /// Holds all six marks because a leftover of the wrong kind must be seen too, not just the
    /// expected one.
    /// </summary>
    private static readonly string[] Marks =
    [
        nameof(StageUIData.effectInfluence_PoisionInfection_Small), nameof(StageUIData.effectInfluence_Burning_Small),
        nameof(StageUIData.effectInfluence_Exhaustion_Small), nameof(StageUIData.effectInfluence_PowerUp_Small),
        nameof(StageUIData.effectInfluence_Defence_Small), nameof(StageUIData.effectInfluence_ElectricShock_Small),
    ];

    /// <summary>
    /// Each row pairs a start with its own finish. Electric shock has no such pair of constants:
    /// its numbers are derived from entering and leaving the FSM state.
    /// </summary>
    public static TheoryData<string, int, int, string> Statuses() => new()
    {
        { "poison", EngineEventCode.StartPoisonInfection, EngineEventCode.FinishPoisonInfection, nameof(StageUIData.effectInfluence_PoisionInfection_Small) },
        { "burning", EngineEventCode.StartBurning, EngineEventCode.FinishBurning, nameof(StageUIData.effectInfluence_Burning_Small) },
        { "exhaustion", EngineEventCode.StartExhaustion, EngineEventCode.FinishExhaustion, nameof(StageUIData.effectInfluence_Exhaustion_Small) },
        { "attack boost", EngineEventCode.StartAddOffence, EngineEventCode.FinishAddOffence, nameof(StageUIData.effectInfluence_PowerUp_Small) },
        { "protection", EngineEventCode.StartProtection, EngineEventCode.FinishProtection, nameof(StageUIData.effectInfluence_Defence_Small) },
        { "electric shock", EngineEventCode.Entry(S.ElectricShock), EngineEventCode.Exit(S.ElectricShock), nameof(StageUIData.effectInfluence_ElectricShock_Small) },
    };

    /// <summary>
    /// The engine record must be in place before the spawn event, which is raised by hand; the view
    /// is then fetched under the same space and index.
    /// </summary>
    private static SceneObject Spawn(CannedBattle t, int space, int index)
    {
        // The index goes into one value, so units 3 and 4 get 43 and 44 there.
        t.Engine.Unit = [0, 0, 0, 100, 200, 0, 0, 40 + index, 55, 0, 0];
        t.C.Event_onExitSpawn(space, index);
        return t.C.GetUnitFromContainer(space, index)!;
    }

    /// <summary>The status marks standing on the view now, by template name.</summary>
    private static List<string> MarksOn(SceneObject view) =>
        Enumerable.Range(0, view.ChildCount).Select(view.GetChild).Where(c => c.IsAlive())
            .Select(c => Marks.FirstOrDefault(m => c.Name.StartsWith(m, StringComparison.Ordinal))).OfType<string>().ToList();

    [Theory]
    [MemberData(nameof(Statuses))]
    public void A_status_shows_its_mark_on_its_unit_from_its_start_until_its_finish(string status, int start, int finish, string mark)
    {
        using var t = new CannedBattle();
        StageUIData ui = t.F.Data.stageUIData!;
        foreach (string name in Marks)
        {
            // The fields are set by reflection so that one list of names serves both for the
            // templates and for recognising their copies.
            typeof(StageUIData).GetField(name)!.SetValue(ui, SceneObject.CreateDetached(name));
        }

        var unit = new UnitProperty { unitName = "Scout:1", unitSize = UnitBaseProperty.EUnitSize.Small, maxHP = 70 };
        // Both view fields share one template, so the spawned view is the same whichever is used.
        unit.unitGameObject = unit.unitGameObjectBlue = StageFixture.ViewTemplate<Main.Unit.Unit>("ScoutView");
        t.C.currUnitProperties!.list.Add(unit);
        SceneObject view = Spawn(t, 1, 3);
        SceneObject neighbour = Spawn(t, 1, 4);
        // Same index as the first unit but in the other space: an event that looked at the index
        // alone would mark this one as well.
        SceneObject flyer = Spawn(t, 0, 3);

        // A finish with no start before it must pass quietly and leave no mark.
        MainGameEvents.asyncMainCallback(finish, 1, 3);
        Assert.Empty(MarksOn(view));

        MainGameEvents.asyncMainCallback(start, 1, 3);
        MainGameEvents.asyncMainCallback(start, 1, 3);
        // Two starts were sent, yet the list must hold exactly one entry, so a repeated start does
        // not stack marks.
        Assert.Equal([mark], MarksOn(view));
        Assert.Empty(MarksOn(neighbour));
        Assert.Empty(MarksOn(flyer));

        // A frame passes to show that the mark does not expire by itself.
        t.F.Harness.Step();
        Assert.True(MarksOn(view).SequenceEqual([mark]), status + " lasts until its finish");

        MainGameEvents.asyncMainCallback(finish, 1, 3);
        Assert.Empty(MarksOn(view));
        t.F.Harness.Step();
        Assert.Empty(MarksOn(view));
        Assert.True(view.IsAlive(), "the unit stays");

        // A second bout shows the mark again.
        MainGameEvents.asyncMainCallback(start, 1, 3);
        Assert.Equal([mark], MarksOn(view));
    }
}
