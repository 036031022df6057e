using Platform.Diagnostics;
using Platform.UI;

namespace Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/>. Only an active and enabled animator advances, by
/// scaled time × <see cref="Speed"/> × the state's speed, in the host's animation phase (after
/// updates and routines). Events of the current clip fire once as the clip passes their time, on
/// the components of the animator's own object. Activation resets it to the entry state and
/// the parameters to their defaults. Every trigger set is logged, for tests.
/// </summary>
public sealed class Animator : Behaviour
{
    private const int MaxTransitionsPerStep = 8;

    [DoNotCopy]
    private readonly ClipPlayhead _playhead = new();
    [DoNotCopy]
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    [DoNotCopy]
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    [DoNotCopy]
    private readonly List<string> _triggerLog = new();
    [DoNotCopy]
    private AnimatorState? _state;

    private AnimatorController? _controller;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            value?.Validate();
            _controller = value;
            ResetToEntry();
        }
    }

    public float Speed { get; set; } = 1f;

    /// <summary>Triggers set since creation (or the last clear), in order; the newest within the host's playback log limit.</summary>
    public IReadOnlyList<string> TriggerLog => _triggerLog;

    public void ClearTriggerLog() => _triggerLog.Clear();

    public string? CurrentStateName => _state?.Name;

    public bool IsInState(string name) => string.Equals(_state?.Name, name, StringComparison.Ordinal);

    /// <summary>Seconds of clip time into the current state.</summary>
    public float StateTime => _playhead.Time;

    /// <summary>Fraction of the current clip played (1 for an ended or empty clip).</summary>
    public float NormalizedTime => _playhead.Clip is { Length: > 0f } c ? _playhead.Time / c.Length : 1f;

    public void SetTrigger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Diagnostics.PlaybackLog.Add(_triggerLog, name, Host);
        if (Check(name, AnimatorParameterType.Trigger))
        {
            _triggers.Add(name);
        }
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => Get(name) != 0f;

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(name);

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => Get(name);

    /// <summary>Jumps to a state at once (its events from the start fire on the next step).</summary>
    public void Play(string stateName)
    {
        AnimatorState state = _controller?.FindState(stateName)
            ?? throw new ArgumentException($"Animator on '{SceneObject.Path}' has no state '{stateName}'.", nameof(stateName));
        Enter(state);
    }

    protected override void OnCreate() => AnimationSystem.Of(Host!).Register(this);

    protected override void OnEnable() => ResetToEntry();

    protected override void OnDestroy()
    {
        if (Host is { } host)
        {
            AnimationSystem.Of(host).Unregister(this);
        }
    }

    private bool Check(string name, AnimatorParameterType type)
    {
        if (_controller is null)
        {
            // No controller: nothing to drive (the trigger log still records it).
            return false;
        }

        AnimatorParameter? p = _controller.FindParameter(name);
        if (p is null || p.Type != type)
        {
            string where = IsDestroyed ? Name : SceneObject.Path;
            EngineLog.Warning($"Animator on '{where}': parameter '{name}' of type {type} does not exist.");
            return false;
        }

        return true;
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (Check(name, type))
        {
            _values[name] = value;
        }
    }

    private float Get(string name) =>
        _values.TryGetValue(name, out float v) ? v : _controller?.FindParameter(name)?.DefaultValue ?? 0f;

    private void ResetToEntry()
    {
        _values.Clear();
        _triggers.Clear();
        AnimatorController? c = _controller;
        AnimatorState? entry = c is null ? null : (c.EntryState is { } e ? c.FindState(e) : c.States.FirstOrDefault());
        Enter(entry);
    }

    private void Enter(AnimatorState? state)
    {
        _state = state;
        _playhead.Start(state?.Clip);
    }

    /// <summary>One animator step: triggered transitions, clip time and events, exit transitions.</summary>
    internal void Step(float deltaTime)
    {
        if (_controller is null || _state is null)
        {
            return;
        }

        for (int i = 0; i < MaxTransitionsPerStep && TakeTransition(exitTime: false); i++)
        {
        }

        float delta = deltaTime * Speed * _state.Speed;
        _playhead.Advance(delta, SceneObject);
        if (_playhead.Finished)
        {
            TakeTransition(exitTime: true);
        }
    }

    private bool TakeTransition(bool exitTime)
    {
        foreach (AnimatorTransition t in _controller!.Transitions)
        {
            if (t.HasExitTime != exitTime)
            {
                continue;
            }

            if (t.From is not null && !string.Equals(t.From, _state!.Name, StringComparison.Ordinal))
            {
                continue;
            }

            if (!t.Conditions.TrueForAll(Holds))
            {
                continue;
            }

            foreach (AnimatorCondition c in t.Conditions)
            {
                _triggers.Remove(c.Parameter);
            }

            Enter(_controller.FindState(t.To));
            return true;
        }

        return false;
    }

    private bool Holds(AnimatorCondition c)
    {
        AnimatorParameter? p = _controller!.FindParameter(c.Parameter);
        if (p is null)
        {
            return false;
        }

        if (p.Type == AnimatorParameterType.Trigger)
        {
            return _triggers.Contains(c.Parameter) == (c.Mode != AnimatorConditionMode.IfNot);
        }

        float v = Get(c.Parameter);
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => v == c.Threshold,
            AnimatorConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }
}

/// <summary>
/// Simple clip playback without a state machine: play a named clip at a speed; it stops at
/// its end unless it loops. Advances like an animator (active only, scaled time).
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    [DoNotCopy]
    private readonly ClipPlayhead _playhead = new();
    [DoNotCopy]
    private bool _playing;

    public List<AnimationClip> Clips { get; } = new();

    /// <summary>Played on activation when <see cref="PlayAutomatically"/> is on.</summary>
    public AnimationClip? DefaultClip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    public float Speed { get; private set; } = 1f;

    public bool IsPlaying => _playing;

    public string? CurrentClipName => _playing ? _playhead.Clip?.Name : null;

    public bool IsPlayingClip(string name) => _playing && string.Equals(_playhead.Clip?.Name, name, StringComparison.Ordinal);

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clips.RemoveAll(c => string.Equals(c.Name, clip.Name, StringComparison.Ordinal));
        Clips.Add(clip);
    }

    public AnimationClip? GetClip(string name) => Clips.Find(c => string.Equals(c.Name, name, StringComparison.Ordinal));

    /// <summary>Length of the named clip in seconds at speed 1.</summary>
    public float GetClipLength(string name) => GetClip(name)?.Length
        ?? throw new ArgumentException($"No clip '{name}' on '{SceneObject.Path}'.", nameof(name));

    /// <summary>Plays the named clip from its start; false (and a warning) when there is no such clip.</summary>
    public bool Play(string name, float speed = 1f)
    {
        AnimationClip? clip = GetClip(name);
        if (clip is null)
        {
            EngineLog.Warning($"No clip '{name}' on '{SceneObject.Path}'.");
            return false;
        }

        Speed = speed;
        _playhead.Start(clip);
        _playing = true;
        return true;
    }

    public void Stop() => _playing = false;

    protected override void OnCreate() => AnimationSystem.Of(Host!).Register(this);

    protected override void OnEnable()
    {
        AnimationClip? clip = DefaultClip ?? Clips.FirstOrDefault();
        if (PlayAutomatically && clip is not null)
        {
            Play(clip.Name);
        }
    }

    protected override void OnDestroy()
    {
        if (Host is { } host)
        {
            AnimationSystem.Of(host).Unregister(this);
        }
    }

    internal void Step(float deltaTime)
    {
        if (!_playing)
        {
            return;
        }

        _playhead.Advance(deltaTime * Speed, SceneObject);
        if (_playhead.Finished)
        {
            _playing = false;
        }
    }
}

/// <summary>Steps the animators and legacy animations of one host in their creation order.</summary>
public sealed class AnimationSystem
{
    private readonly Host _host;
    private readonly List<Behaviour> _players = new();

    private AnimationSystem(Host host)
    {
        _host = host;
        host.Hooks.Add(HostPhase.Animation, StepAll);
    }

    public static AnimationSystem Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Systems.GetOrCreate(h => new AnimationSystem(h));
    }

    internal void Register(Behaviour b) => _players.Add(b);

    internal void Unregister(Behaviour b) => _players.Remove(b);

    private void StepAll()
    {
        float dt = _host.Clock.DeltaTime;
        // The players present when the step began: a step may add or remove players.
        int count = _players.Count;
        Behaviour[] players = System.Buffers.ArrayPool<Behaviour>.Shared.Rent(Math.Max(count, 1));
        _players.CopyTo(players);
        try
        {
            for (int i = 0; i < count; i++)
            {
                StepOne(players[i], dt);
            }
        }
        finally
        {
            Array.Clear(players, 0, count);
            System.Buffers.ArrayPool<Behaviour>.Shared.Return(players);
        }
    }

    private void StepOne(Behaviour b, float dt)
    {
        if (!b.IsActiveAndEnabled)
        {
            return;
        }

        try
        {
            switch (b)
            {
                case Animator a:
                    a.Step(dt);
                    break;
                case LegacyAnimation l:
                    l.Step(dt);
                    break;
            }
        }
        catch (Exception e)
        {
            _host.ReportFault(e, $"animation step on '{b.SceneObject.Path}'");
        }
    }
}
