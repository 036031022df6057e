using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using RTSEngine.Simulation;

namespace RTSEngine.Tests;

public unsafe class ReceiverTests
{
    [ThreadStatic] private static int t_pointerTicks;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void PointerTick(int tick) => t_pointerTicks++;

    private sealed class Recorder : IEngineReceiver
    {
        public int Ticks;
        public readonly List<string> Texts = [];

        public void OnMain(int result, int space, int containerIndex) { }
        public void OnLog(int tick, ReadOnlySpan<byte> text) => Texts.Add("log " + Encoding.UTF8.GetString(text));
        public void OnError(int tick, ReadOnlySpan<byte> text) => Texts.Add("error " + Encoding.UTF8.GetString(text));
        public void OnTick(int tick) => Ticks++;
        public void OnMove(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) { }
        public void OnStand(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) { }
        public void OnReload(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) { }
        public void OnAttack(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) { }
        public void OnCoolTime(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) { }
        public void OnWait(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) { }
        public void OnAttackMove(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) { }
        public void OnTraceEnemy(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) { }
        public void OnTurnToEnemy(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) { }
        public void OnRetreat(int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) { }
        public void OnBullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight) { }
    }

    [Fact]
    public void Last_registration_wins_per_slot_between_pointer_and_managed_receiver()
    {
        var sim = new Sim();
        sim.InitMap(4, 16, 16, 0, 0);
        var managed = new Recorder();
        t_pointerTicks = 0;

        sim.Receivers.SetManaged(managed);
        sim.LogText("h\u00e9");
        sim.TickPlay(0.2f);
        Assert.Equal((1, 0), (managed.Ticks, t_pointerTicks));
        Assert.Equal(["log h\u00e9"], managed.Texts);

        // A pointer takes back its own slot only; texts still go to the managed receiver.
        sim.Receivers.Tick = &PointerTick;
        sim.LogText("e", error: true);
        sim.TickPlay(0.2f);
        Assert.Equal((1, 1), (managed.Ticks, t_pointerTicks));
        Assert.Equal(["log h\u00e9", "error e"], managed.Texts);

        sim.Receivers.SetManaged(managed);
        sim.TickPlay(0.2f);
        Assert.Equal((2, 1), (managed.Ticks, t_pointerTicks));
    }
}
