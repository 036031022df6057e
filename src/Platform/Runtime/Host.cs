using System.Globalization;

namespace Platform;

/// <summary>
/// The headless engine: one active scene, the frame loop and the host services.
/// Frames are stepped by the caller with a fixed dt (<see cref="Step(float)"/>); nothing
/// here reads a real clock. The host created last on a thread (or flow) is <see cref="Current"/>.
/// </summary>
public sealed partial class Host
{
    private static readonly AsyncLocal<Host?> s_current = new();
    private readonly List<(Exception Error, string Context)> _faults = new();
    private int _faultsThrown;

    public Host(HostOptions? options = null)
    {
        _reportFault = ReportFault;
        Options = options ?? new HostOptions();
        if (Options.PinInvariantCulture)
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
            // Pool threads (bundle opens, downloads) format their texts the same way.
            CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        }

        Clock = new Clock();
        MainCameras = new Cameras.MainCameraIndex(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        ActiveScene = new Scene(this, Options.InitialSceneName);
        string dataRoot = Options.PersistentDataRoot
            ?? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Gravelmoor");
        Files = new Services.FileStore(dataRoot);
        Application = new Services.ApplicationInfo(Files.Root, this)
        {
            Version = Options.Version,
            Platform = Options.Platform,
            SystemLanguage = Options.SystemLanguage,
        };
        WallClock = Options.WallClock ?? new Services.ManualWallClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Random = new Services.RandomSource(Options.RandomSeed);
        Components = new Templates.ComponentRegistry();
        Components.RegisterAssembly(typeof(Host).Assembly);
        Resources = new Resources.ResourceStore();
        MakeCurrent();
    }

    /// <summary>Files under the persistent data root.</summary>
    public Services.FileStore Files { get; }

    public Services.ApplicationInfo Application { get; }

    public Services.ScreenInfo Screen { get; } = new();

    public Services.IWallClock WallClock { get; set; }

    public Services.RandomSource Random { get; }

    /// <summary>Component types by name, for template and scene files.</summary>
    public Templates.ComponentRegistry Components { get; }

    /// <summary>Built-in resources by path.</summary>
    public Resources.ResourceStore Resources { get; }

    /// <summary>The host game code talks to when it has no object at hand.</summary>
    public static Host? Current => s_current.Value;

    /// <summary>The current host, for static facades and game services; throws when there is none.</summary>
    public static Host RequireCurrent() =>
        s_current.Value ?? throw new InvalidOperationException("No host is current: create a Host first.");

    public HostOptions Options { get; }

    public Clock Clock { get; }

    public SceneManager Scenes { get; }

    public FrameHooks Hooks { get; } = new();

    /// <summary>This host's log: every line written while it is current (engine and game alike).</summary>
    public Diagnostics.HostLog Log { get; } = new();

    /// <summary>Work running off the host's thread (bundle opens, downloads).</summary>
    public PendingOperations Pending { get; } = new();

    /// <summary>Systems other layers attach to this host (input, UI events, animators).</summary>
    public HostSystems Systems => _systems ??= new HostSystems(this);

    private HostSystems? _systems;

    public Scene ActiveScene { get; internal set; }

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>The main camera, kept up to date instead of searched for.</summary>
    internal Cameras.MainCameraIndex MainCameras { get; }

    /// <summary>Reference maps of finished template copies, reused by the next ones.</summary>
    internal ReferenceMapPool ReferenceMaps { get; } = new();

    /// <summary>Number of routines still tracked (running or finished this frame).</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Exceptions thrown by steps, hooks and routines, with where they happened.</summary>
    public IReadOnlyList<(Exception Error, string Context)> Faults => _faults;

    public void MakeCurrent() => s_current.Value = this;

    // Counts the changes of transforms' placement and activity in this host (see Transform.ChangeStamp).
    private long _changeCount;

    internal long NextChangeStamp() => ++_changeCount;

    // The change count when a subtree stamp was last read (see Transform.MarkChanged).
    internal long SubtreesReadAt { get; private set; }

    internal void NoteSubtreeRead() => SubtreesReadAt = _changeCount;

    /// <summary>Counts the changes of objects on a watched chain (see <see cref="SceneObject.OnWatchedChain"/>).</summary>
    internal long WatchedChanges { get; private set; }

    internal void NoteWatchedChange() => WatchedChanges++;

    /// <summary>
    /// Counts the changes that may move where a rect's anchors sit in its parent: rect fields, hierarchy,
    /// grids and restored copies. Starts at 1, so a stored 0 never matches.
    /// </summary>
    internal long LayoutEpoch { get; private set; } = 1;

    internal void NoteLayoutChange() => LayoutEpoch++;

    // Made once: the frame hands it to every hook phase.
    private readonly Action<Exception, string> _reportFault;

    /// <summary>Runs one frame of dt real seconds.</summary>
    public void Step(float dt)
    {
        MakeCurrent();
        Pending.BeginFrame();
        Clock.BeginFrame(dt);
        Hooks.Run(HostPhase.InputPoll, _reportFault);
        Hooks.Run(HostPhase.EventDispatch, _reportFault);
        Lifecycle.RunUpdates();
        Routines.RunRoutinePhase();
        Hooks.Run(HostPhase.Animation, _reportFault);
        Lifecycle.RunLateUpdates();
        Routines.RunEndOfFrame();
        Hooks.Run(HostPhase.Layout, _reportFault);
        Lifecycle.MarkDueTimedDestroys();
        Lifecycle.RemoveMarked();
        Scenes.PerformPending();
        Lifecycle.Compact();
        Routines.Compact();
        Hooks.Run(HostPhase.FrameEnd, _reportFault);
        ThrowNewFaults();
    }

    /// <summary>Runs frames of dt each.</summary>
    public void Step(int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>
    /// Steps frames of dt until the condition holds (checked before each frame); returns the
    /// number of frames stepped. Throws when it still fails after maxFrames.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames, float dt)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            if (i < maxFrames)
            {
                Step(dt);
            }
        }

        throw new TimeoutException($"Condition still false after {maxFrames} frame(s).");
    }

    /// <summary>Loads a scene at once (outside a frame), e.g. the first scene of a run.</summary>
    public void LoadSceneNow(string name)
    {
        MakeCurrent();
        if (!Scenes.CanLoad(name))
        {
            throw new ArgumentException($"Unknown scene '{name}': no built-in builder or scene source has it.", nameof(name));
        }

        Scenes.Switch(name);
        Lifecycle.Compact();
        ThrowNewFaults();
    }

    /// <summary>
    /// Builds objects with creation steps held, then runs them all: every object made inside
    /// build exists before any creation step runs (as for a loaded scene).
    /// </summary>
    public void Build(Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        MakeCurrent();
        Lifecycle.Hold();
        try
        {
            build();
        }
        finally
        {
            Lifecycle.Release(ActiveScene);
        }
    }

    /// <summary>Delivers pause (true) or resume (false) to every created behaviour.</summary>
    public void SendApplicationPause(bool paused) =>
        Lifecycle.Broadcast("OnApplicationPause", b => b.InvokeApplicationPause(paused));

    /// <summary>Delivers focus gained (true) or lost (false) to every created behaviour.</summary>
    public void SendApplicationFocus(bool focused) =>
        Lifecycle.Broadcast("OnApplicationFocus", b => b.InvokeApplicationFocus(focused));

    internal void ReportFault(Exception e, string context)
    {
        _faults.Add((e, context));
        Diagnostics.EngineLog.Exception(e, context);
    }

    private void ThrowNewFaults()
    {
        if (!Options.ThrowOnFault || _faultsThrown == _faults.Count)
        {
            return;
        }

        var fresh = _faults.Skip(_faultsThrown).ToList();
        _faultsThrown = _faults.Count;
        throw new HostFaultException(fresh);
    }
}

/// <summary>Settings of a host; every service default is deterministic.</summary>
public sealed class HostOptions
{
    /// <summary>Name of the empty scene the host starts in.</summary>
    public string InitialSceneName { get; set; } = "";

    /// <summary>Throw a <see cref="HostFaultException"/> at the end of a frame in which a step failed.</summary>
    public bool ThrowOnFault { get; set; } = true;

    /// <summary>Root of the persistent data folder; null: the user's local application data.</summary>
    public string? PersistentDataRoot { get; set; }

    /// <summary>Wall clock; null: a manual clock fixed at 2026-01-01 UTC (runs pass the system clock).</summary>
    public Services.IWallClock? WallClock { get; set; }

    public ulong RandomSeed { get; set; } = 1;

    /// <summary>
    /// Most entries kept by each playback record (an animator's trigger log, the audio log) for
    /// inspection; when full, the older half is dropped. 0 records nothing.
    /// </summary>
    public int PlaybackLogLimit { get; set; } = 4096;

    public string Version { get; set; } = "1.0.0";

    public Services.RuntimePlatform Platform { get; set; } = Services.RuntimePlatform.Android;

    public Services.SystemLanguage SystemLanguage { get; set; } = Services.SystemLanguage.English;

    /// <summary>Set the culture of the calling thread, and the default for new and pool threads, to the invariant one.</summary>
    public bool PinInvariantCulture { get; set; } = true;
}

/// <summary>Thrown at the end of a frame in which steps, hooks or routines threw.</summary>
public sealed class HostFaultException : Exception
{
    public HostFaultException()
    {
        Faults = Array.Empty<(Exception, string)>();
    }

    public HostFaultException(string message) : base(message)
    {
        Faults = Array.Empty<(Exception, string)>();
    }

    public HostFaultException(string message, Exception inner) : base(message, inner)
    {
        Faults = Array.Empty<(Exception, string)>();
    }

    internal HostFaultException(IReadOnlyList<(Exception Error, string Context)> faults)
        : base(Describe(faults), faults[0].Error)
    {
        Faults = faults;
    }

    public IReadOnlyList<(Exception Error, string Context)> Faults { get; }

    private static string Describe(IReadOnlyList<(Exception Error, string Context)> faults) =>
        string.Join("; ", faults.Select(f => $"{f.Context}: {f.Error.GetType().Name}: {f.Error.Message}"));
}
