using System.Collections;

namespace Platform;

/// <summary>
/// A component with the lifecycle steps the host calls:
/// <see cref="OnCreate"/> when added or instantiated while active (else at first activation),
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes (in)active and enabled,
/// <see cref="OnStart"/> once before its first update, <see cref="OnUpdate"/> and
/// <see cref="OnLateUpdate"/> each frame while active and enabled, and <see cref="OnDestroy"/>
/// when it is removed. Routines started here stop when the object is destroyed or deactivated.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    protected Behaviour()
        : base(isBehaviour: true)
    {
    }

    /// <summary>Disabled behaviours get no updates; their routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            NoteWatchedChange();
            Host?.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDetachedOrGone && SceneObject.ActiveInHierarchy;

    private bool IsDetachedOrGone => IsRemovedOrMarked || Host is null;

    /// <summary>The host's frame clock (delta time, time scale, frame count).</summary>
    protected Clock Clock => (Host ?? throw new InvalidOperationException("Template data has no clock.")).Clock;

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    internal void InvokeCreate() => OnCreate();
    internal void InvokeStart() => OnStart();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroy() => OnDestroy();
    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeApplicationFocus(bool focused) => OnApplicationFocus(focused);

    // ----- routines -----

    /// <summary>
    /// Starts a routine on this behaviour: its first step runs at once, later steps when the
    /// yielded wait is over. Yield null (next frame), <see cref="WaitSeconds"/>,
    /// <see cref="WaitUnscaledSeconds"/>, <see cref="WaitEndOfFrame"/>, <see cref="WaitUntil"/>,
    /// an <see cref="IAsyncOperation"/>, a nested IEnumerator or another <see cref="Routine"/>.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Host host = Host ?? throw new InvalidOperationException($"Cannot start a routine on template data '{Name}'.");
        return host.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines() => Host?.Routines.StopAll(this);
}
