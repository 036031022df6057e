namespace RTSEngine;

/// <summary>
/// The 15 receivers as plain managed calls, for a host in the same process: the same arguments as the
/// unmanaged entries, with texts as UTF-8 bytes (no terminator) valid only during the call.
/// </summary>
public interface IEngineReceiver
{
    void OnMain(int result, int space, int containerIndex);

    void OnLog(int tick, ReadOnlySpan<byte> text);

    void OnError(int tick, ReadOnlySpan<byte> text);

    void OnTick(int tick);

    void OnMove(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation);

    void OnStand(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation);

    void OnReload(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation);

    void OnAttack(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation);

    void OnCoolTime(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation);

    void OnWait(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation);

    void OnAttackMove(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation);

    void OnTraceEnemy(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation);

    void OnTurnToEnemy(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation);

    void OnRetreat(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation);

    void OnBullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight);
}
