using Platform;
using Platform.Animation;

namespace Main.Unit;

/// <summary>A 3-D unit whose child "Control" turns as a whole, animated by the triggers Idle, Walk, Attack, Death.</summary>
public class Unit3D : Unit
{
    public Animator? animator;
    public SceneObject? rotationObject;
}

/// <summary>3-D air unit; no behaviour of its own.</summary>
public class UnitAir3D : Unit3D
{
}

/// <summary>3-D ground unit; no behaviour of its own.</summary>
public class UnitGround3D : Unit3D
{
}

/// <summary>3-D ground unit with a turret ("Turret" under "Control") that turns on its own.</summary>
public class UnitGround3DTurret3D : Unit3D
{
    public SceneObject? rotationTurretObject;
}
