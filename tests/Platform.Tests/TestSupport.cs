using System.Globalization;
using System.Runtime.CompilerServices;
using Platform;

namespace Platform.Tests;

internal static class CulturePin
{
    // The game formats with the invariant culture; the tests pin it so a machine's culture cannot hide a fault.
    [ModuleInitializer]
    internal static void Pin()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
    }
}

/// <summary>The scene harness with the frame time these tests use, and the probes' step log.</summary>
public sealed class TestHost : SceneHarness
{
    public new const float Dt = 0.1f;

    public TestHost(ulong seed = 1)
        : base(new HarnessOptions { Seed = seed, Dt = Dt })
    {
    }

    /// <summary>The steps the probes of this host recorded (the host's log is <see cref="SceneHarness.Log"/>).</summary>
    public new List<string> Log => Probe.LogOf(Host);

    public int Until(Func<bool> condition, int maxFrames = 100) => RunUntil(condition, maxFrames);
}

/// <summary>Records each lifecycle step as "name:Step" into a shared list.</summary>
public class Probe : Behaviour
{
    private static readonly ConditionalWeakTable<Host, List<string>> s_logs = new();

    public Action<Probe>? OnCreateAction;

    /// <summary>The steps recorded by every probe of a host.</summary>
    public static List<string> LogOf(Host host) => s_logs.GetOrCreateValue(host);

    private void Add(string step) => LogOf(Host!).Add($"{Name}:{step}");

    protected override void OnCreate()
    {
        Add("Create");
        OnCreateAction?.Invoke(this);
    }

    protected override void OnStart() => Add("Start");
    protected override void OnUpdate() => Add("Update");
    protected override void OnLateUpdate() => Add("Late");
    protected override void OnEnable() => Add("Enable");
    protected override void OnDisable() => Add("Disable");
    protected override void OnDestroy() => Add("Destroy");
    protected override void OnApplicationPause(bool paused) => Add("Pause:" + paused);
    protected override void OnApplicationFocus(bool focused) => Add("Focus:" + focused);
}
