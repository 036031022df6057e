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

    private sealed class Recorder : NullReceiver
    {
        public int Ticks;
        public readonly List<string> Texts = [];

        public override void OnLog(int tick, ReadOnlySpan<byte> text) => Texts.Add("log " + Encoding.UTF8.GetString(text));
        public override void OnError(int tick, ReadOnlySpan<byte> text) => Texts.Add("error " + Encoding.UTF8.GetString(text));
        public override void OnTick(int tick) => Ticks++;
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
