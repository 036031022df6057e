using Main.Unit;
using Platform;

namespace Main;

// The selection and targeting of units.
public partial class GameController
{
    /// <summary>Clears the selection mark of every ground and air unit view.</summary>
    public virtual void unselectedUnits()
    {
        ForEachUnitView(static v => v.Unselect());
    }

    /// <summary>Marks the views of the units the engine holds selected for team 0, ground then air.</summary>
    public virtual void selectedUnits()
    {
        int n = MainGameEngine.GetSelectedGroundUnitContainerIndiese(0, ref int20);
        SelectListed(1, n);
        n = MainGameEngine.GetSelectedAirUnitContainerIndiese(0, ref int20);
        SelectListed(0, n);
    }

    private void SelectListed(int space, int count)
    {
        int[] listed = int20.value;
        for (int i = 0, n = Math.Clamp(count, 0, listed.Length); i < n; i++)
        {
            ViewAt(space, listed[i])?.Select();
        }
    }

    /// <summary>Clears the target mark of every ground and air unit view.</summary>
    public virtual void beUntargetedUnits()
    {
        ForEachUnitView(static v => v.BeUntargetted());
    }

    /// <summary>Distance (world x and z) under which a selected enemy counts as under the finger.</summary>
    public const float TargetPickDistance = 1.6f;

    /// <summary>
    /// Of the units the engine holds selected for team 1 (ground, then air), the one nearest the
    /// point in x and z, nearer than 1.6, gets the target mark; its unit id, or -1 for none.
    /// </summary>
    public virtual int beTargettedUnits(Vector3 hitPoint)
    {
        UnitBase? best = null;
        float bestDistance = TargetPickDistance;
        int n = MainGameEngine.GetSelectedGroundUnitContainerIndiese(1, ref int20);
        NearestListed(1, n, hitPoint, ref best, ref bestDistance);
        n = MainGameEngine.GetSelectedAirUnitContainerIndiese(1, ref int20);
        NearestListed(0, n, hitPoint, ref best, ref bestDistance);
        if (best is null)
        {
            return -1;
        }
        best.BeTargetted();
        return best.UnitID;
    }

    private void NearestListed(int space, int count, Vector3 hitPoint, ref UnitBase? best, ref float bestDistance)
    {
        int[] listed = int20.value;
        for (int i = 0, n = Math.Clamp(count, 0, listed.Length); i < n; i++)
        {
            if (ViewAt(space, listed[i]) is not { } view)
            {
                continue;
            }
            Vector3 p = view.Transform.Position;
            float dx = p.X - hitPoint.X;
            float dz = p.Z - hitPoint.Z;
            float distance = MathF.Sqrt(dx * dx + dz * dz);
            if (distance < bestDistance)
            {
                best = view;
                bestDistance = distance;
            }
        }
    }

    private void ForEachUnitView(Action<UnitBase> action)
    {
        foreach (SceneObject? obj in unitContainer)
        {
            if (obj.IsAlive() && obj.GetComponent<UnitBase>() is { } view)
            {
                action(view);
            }
        }
        foreach (SceneObject? obj in airUnitContainer)
        {
            if (obj.IsAlive() && obj.GetComponent<UnitBase>() is { } view)
            {
                action(view);
            }
        }
    }
}
