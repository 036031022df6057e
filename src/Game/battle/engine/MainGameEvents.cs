namespace Main;

/// <summary>
/// The 15 engine receivers. The engine gateway registers them through <see cref="MainGameEngine.InitCallback"/>;
/// each is reached through a boundary thunk that already catches and logs any exception.
/// </summary>
public static partial class MainGameEvents
{
    public static void asyncMainCallback(int result, int space, int containerIndex)
    {
    }

    public static void asyncLogCallback(int tick, string logString)
    {
    }

    public static void asyncErrorCallback(int tick, string errString)
    {
    }

    public static void asyncCallbackTick(int tick)
    {
    }

    public static void asyncEventDirectCallback_onUpdateMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public static void asyncEventDirectCallback_onUpdateStand(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public static void asyncEventDirectCallback_onUpdateReload(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public static void asyncEventDirectCallback_onUpdateAttack(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public static void asyncEventDirectCallback_onUpdateCoolTime(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public static void asyncEventDirectCallback_onUpdateWait(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public static void asyncEventDirectCallback_onUpdateAttackMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public static void asyncEventDirectCallback_onUpdateTraceEnemy(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public static void asyncEventDirectCallback_onUpdateTurnToEnemy(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public static void asyncEventDirectCallback_onUpdateRetreat(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public static void asyncEventDirectCallback_onUpdateBullet(int containerIndex, int angle, int gradient, int positionX, int positionY, int height, int finishPositionX, int finishPositionY, int finishHeight)
    {
    }
}
