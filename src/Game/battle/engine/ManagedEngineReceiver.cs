using RTSEngine;

namespace Main;

/// <summary>
/// The receivers for the in-process library as plain managed calls: the same bodies as the unmanaged
/// entries of <see cref="EngineReceivers"/> (sink, text-copy rule, every exception caught and logged),
/// without the managed/unmanaged transition per report.
/// </summary>
internal sealed class ManagedEngineReceiver : IEngineReceiver
{
    public static readonly ManagedEngineReceiver Instance = new();

    private ManagedEngineReceiver()
    {
    }

    public void OnMain(int result, int space, int containerIndex) => EngineReceivers.Main(result, space, containerIndex);

    public void OnLog(int tick, ReadOnlySpan<byte> text) => EngineReceivers.Text(tick, text, error: false);

    public void OnError(int tick, ReadOnlySpan<byte> text) => EngineReceivers.Text(tick, text, error: true);

    public void OnTick(int tick) => EngineReceivers.Tick(tick);

    public void OnMove(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) =>
        EngineReceivers.Direct(DirectReceiver.Move, space, containerIndex, hp, x, y, height, rotation, turretRotation);

    public void OnStand(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) =>
        EngineReceivers.Direct(DirectReceiver.Stand, space, containerIndex, hp, x, y, height, rotation, turretRotation);

    public void OnReload(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) =>
        EngineReceivers.Direct(DirectReceiver.Reload, space, containerIndex, hp, x, y, height, rotation, turretRotation);

    public void OnAttack(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) =>
        EngineReceivers.Direct(DirectReceiver.Attack, space, containerIndex, hp, x, y, height, rotation, turretRotation);

    public void OnCoolTime(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) =>
        EngineReceivers.Direct(DirectReceiver.CoolTime, space, containerIndex, hp, x, y, height, rotation, turretRotation);

    public void OnWait(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) =>
        EngineReceivers.Direct(DirectReceiver.Wait, space, containerIndex, hp, x, y, height, rotation, turretRotation);

    public void OnAttackMove(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) =>
        EngineReceivers.Direct(DirectReceiver.AttackMove, space, containerIndex, hp, x, y, height, rotation, turretRotation);

    public void OnTraceEnemy(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) =>
        EngineReceivers.Direct(DirectReceiver.TraceEnemy, space, containerIndex, hp, x, y, height, rotation, turretRotation);

    public void OnTurnToEnemy(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) =>
        EngineReceivers.Direct(DirectReceiver.TurnToEnemy, space, containerIndex, hp, x, y, height, rotation, turretRotation);

    public void OnRetreat(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) =>
        EngineReceivers.Direct(DirectReceiver.Retreat, space, containerIndex, hp, x, y, height, rotation, turretRotation);

    public void OnBullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight) =>
        EngineReceivers.Bullet(containerIndex, angle, gradient, x, y, height, finishX, finishY, finishHeight);
}
