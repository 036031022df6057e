using Platform;

namespace Main;

/// <summary>A marker kept inside the screen edge that points at an enemy position.</summary>
public class EnemyPoint : Behaviour
{
    public Vector3 enemyPosition { get; set; }
}
