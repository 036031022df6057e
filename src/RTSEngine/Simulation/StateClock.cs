namespace RTSEngine.Simulation;

/// <summary>
/// The state timer pass count and how far the running pass has got, so an actor's ticks in its state
/// follow from the pass it entered the state in. Slots are ordered by space, then index, as the pass
/// walks them; one before the cursor has been passed this tick. Outside the pass every slot has.
/// </summary>
public sealed class StateClock
{
    private const int SpaceShift = 10;

    public int Pass;
    public int Cursor = int.MaxValue;

    /// <summary>Where a slot comes in the pass (every space holds fewer than 1,024 slots).</summary>
    public static int Position(int space, int index) => (space << SpaceShift) | index;

    /// <summary>The last pass that reached the slot at <paramref name="position"/>.</summary>
    public int PassOf(int position) => position < Cursor ? Pass : Pass - 1;
}
