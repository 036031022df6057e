/*
 * Stands in as the engine's event sink and writes down the receiver calls for a test to inspect.
 * Each receiver passes through Enter, which counts nesting, then stores its entry and runs the
 * matching optional hook. Constructing the recorder installs it and disposing it clears the sink,
 * so two recorders must not overlap.
 */
using Main;
using RTSEngine;

namespace Gravelmoor.Tests.Battle.Engine;

/// <summary>Records every receiver call of this thread's engine, in order; optional reactions run inside them.</summary>
internal sealed class EngineRecorder : IEngineEventSink, IDisposable
{
    /// <summary>
    /// One list keeps the order across kinds of call: E for events, T for ticks, R for state
    /// reports and B for bullets. Texts are kept apart, in Texts.
    /// </summary>
    public readonly List<string> Log = [];
    public readonly List<(int Code, int Space, int Index)> Events = [];
    public readonly List<(DirectReceiver Receiver, int Space, int Index, int Hp, int X, int Y)> Reports = [];
    public readonly List<int> Ticks = [];
    public readonly List<string> Texts = [];

    /// <summary>Depth of receiver calls in progress; must never exceed 1.</summary>
    public int Depth { get; private set; }
    /// <summary>
    /// The highest Depth seen so far, so nesting can be checked afterwards, when Depth is back at
    /// 0.
    /// </summary>
    public int MaxDepth { get; private set; }

    /// <summary>
    /// Hooks run inside the receiver call, after the entry is stored, so a hook that throws still
    /// leaves its call on record.
    /// </summary>
    public Action<int, int, int>? OnEvent;
    public Action<int>? OnTick;
    public Action<DirectReceiver, int, int, int, int>? OnReport;
    public Action<int>? OnBullet;
    public Action<string>? OnText;

    public EngineRecorder() => EngineReceivers.Sink = this;

    public void Dispose() => EngineReceivers.Sink = null;

    public void Main(int result, int space, int containerIndex) => Enter(() =>
    {
        Events.Add((result, space, containerIndex));
        Log.Add($"E{result}:{space}:{containerIndex}");
        OnEvent?.Invoke(result, space, containerIndex);
    });

    public void Text(int tick, string text, bool error) => Enter(() =>
    {
        Texts.Add((error ? "error " : "log ") + text);
        OnText?.Invoke(text);
    });

    public void Tick(int tick) => Enter(() =>
    {
        Ticks.Add(tick);
        Log.Add($"T{tick}");
        OnTick?.Invoke(tick);
    });

    /// <summary>
    /// The hook gets the position but not hp, which is found in Reports; height and both rotations
    /// are not kept.
    /// </summary>
    public void Direct(DirectReceiver receiver, int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation) => Enter(() =>
    {
        Reports.Add((receiver, space, containerIndex, hp, x, y));
        Log.Add($"R{receiver}:{space}:{containerIndex}");
        OnReport?.Invoke(receiver, space, containerIndex, x, y);
    });

    public void Bullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight) =>
        Enter(() =>
        {
            Log.Add($"B{containerIndex}");
            OnBullet?.Invoke(containerIndex);
        });

    public IEnumerable<int> Codes => Events.Select(e => e.Code);

    /// <summary>
    /// The finally restores Depth when a hook throws. Without it, one exception would leave Depth
    /// at 1 and the next plain call would raise MaxDepth to 2.
    /// </summary>
    private void Enter(Action a)
    {
        Depth++;
        MaxDepth = Math.Max(MaxDepth, Depth);
        try
        {
            a();
        }
        finally
        {
            Depth--;
        }
    }
}
