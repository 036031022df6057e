using Platform;

namespace Main.Unit;

/// <summary>The working 3-D building view; the turn-turret event writes its aim points.</summary>
public class Building3D : Building
{
    /// <summary>Aim origin in world units; zero when the building has no weapon.</summary>
    public Vector3 currentPosition;

    /// <summary>Aimed point in world units; zero when the building has no weapon.</summary>
    public Vector3 targetPosition;
}
