using Platform;
using Platform.Animation;
using Platform.Rendering;

namespace Main.Unit;

/// <summary>A sprite unit drawn in eight facing sectors by its animator.</summary>
public class UnitGround2D : Unit
{
    public Animator? animator;
    public SpriteRenderer? spriteRenderer;

    /// <summary>Facing sector 0..7 last shown.</summary>
    public int _currentAngle;

    /// <summary>The facing sector of an engine angle (0..255 a turn): sector k covers 32k - 16 .. 32k + 15.</summary>
    public static int Sector(int angle) => (angle + 16) / 32 % 8;
}

/// <summary>A sprite unit carrying a 3-D turret (Control, Turret, TurretBody).</summary>
public class UnitGround2DTurret3D : UnitGround2D
{
    public SceneObject? rotationTurretObject;
    public SceneObject? rotationTurretBodyObject;
    public int turretRotation;
}
