using System.Runtime.CompilerServices;
using Platform;
using Platform.Cameras;
using Platform.Input;
using Platform.Services;

namespace Gravelmoor.Testing;

/// <summary>Settings of a <see cref="SceneHarness"/>; each default is deterministic.</summary>
public sealed class HarnessOptions
{
    public ulong Seed { get; set; } = 1;

    /// <summary>Seconds per frame of <see cref="SceneHarness.Step"/> and <see cref="SceneHarness.RunUntil"/>.</summary>
    public float Dt { get; set; } = 0.1f;

    public DateTime UtcNow { get; set; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public SystemLanguage Language { get; set; } = SystemLanguage.English;

    public bool ThrowOnFault { get; set; } = true;

    /// <summary>Adjusts the host options before the host is made (version, platform, …).</summary>
    public Action<HostOptions>? Configure { get; set; }
}

/// <summary>
/// A host for one test: a temporary data folder (removed on dispose), the test cipher key, a
/// manual wall clock, a seeded random source and a capture of its log. Tests read as steps:
/// build the scene, act (<see cref="Click(string)"/>, <see cref="Tap"/>, …), step, assert. An
/// exception that a hook, a receiver or a routine logs fails the test at the next step (or at
/// dispose), naming where, unless the test declared it with <see cref="LogCapture.ExpectException{T}"/>.
/// </summary>
public class SceneHarness : IDisposable
{
    private ScriptedInput? _input;
    private bool _disposed;

    public SceneHarness(HarnessOptions? options = null)
    {
        HarnessOptions o = options ?? new HarnessOptions();
        TestKey.Configure();
        Dt = o.Dt;
        DataRoot = Path.Combine(Path.GetTempPath(), "gravelmoor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        Clock = new ManualWallClock(o.UtcNow);
        var hostOptions = new HostOptions
        {
            PersistentDataRoot = DataRoot,
            WallClock = Clock,
            RandomSeed = o.Seed,
            SystemLanguage = o.Language,
            ThrowOnFault = o.ThrowOnFault,
        };
        o.Configure?.Invoke(hostOptions);
        Host = new Host(hostOptions);
        Log = new LogCapture(Host);
        Host.Systems.Set<ISecureRandom>(new SeededSecureRandom(o.Seed));
    }

    public SceneHarness(ulong seed)
        : this(new HarnessOptions { Seed = seed })
    {
    }

    public Host Host { get; }

    /// <summary>The host's data folder, private to this harness.</summary>
    public string DataRoot { get; }

    public ManualWallClock Clock { get; }

    public float Dt { get; }

    public LogCapture Log { get; }

    /// <summary>Real input through the host's input system, stepping with <see cref="Dt"/>.</summary>
    public ScriptedInput Input => _input ??= new ScriptedInput(Host, Dt);

    /// <summary>Makes this harness's host the current one (for a test that drives two).</summary>
    public void MakeCurrent() => Host.MakeCurrent();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(Dt);
            Log.ThrowOnUnexpectedExceptions();
        }
    }

    /// <summary>
    /// Steps until the condition holds (checked before each frame); returns the frames stepped. Between frames
    /// it waits for the host's pending operations (server replies, downloads, bundle opens) to move on, never a
    /// fixed sleep, so the frames count the game's own work and not how fast a busy machine answers. Fails with
    /// the condition's text and the frame count when it still fails after maxFrames, or when the pending work
    /// is stuck (see <see cref="PeerWait.Limit"/>).
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 100, [CallerArgumentExpression(nameof(condition))] string? description = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return PeerWait.StepUntil(Host, condition, () => Step(), maxFrames, () => description ?? "");
    }

    /// <summary>Taps the centre of the button at path, as a player would (refused when it cannot be clicked).</summary>
    public void Click(string path)
    {
        Input.Click(path);
        Log.ThrowOnUnexpectedExceptions();
    }

    /// <summary>Taps the button on this object (for one of several same-named copies).</summary>
    public void Click(SceneObject target)
    {
        Input.Click(target);
        Log.ThrowOnUnexpectedExceptions();
    }

    /// <summary>Down in one frame, up in the next, at a screen point.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Input.Tap(screenPoint);
        Log.ThrowOnUnexpectedExceptions();
    }

    /// <summary>Taps the screen point of a world position seen through the main camera.</summary>
    public void TapWorld(Vector3 world)
    {
        Camera camera = Camera.MainOf(Host) ?? throw new InvalidOperationException("TapWorld needs a main camera in the scene.");
        Tap((Vector2)camera.WorldToScreenPoint(world));
    }

    /// <summary>Presses the back key for one frame.</summary>
    public void PressBack()
    {
        Input.PressBack();
        Log.ThrowOnUnexpectedExceptions();
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (disposing)
        {
            try
            {
                Log.ThrowOnUnexpectedExceptions();
            }
            finally
            {
                Log.Dispose();
                if (Directory.Exists(DataRoot))
                {
                    Directory.Delete(DataRoot, recursive: true);
                }
            }
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
