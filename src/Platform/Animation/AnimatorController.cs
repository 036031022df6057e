namespace Platform.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float DefaultValue;
}

public enum AnimatorConditionMode
{
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>A test on one parameter; a trigger parameter is tested with <see cref="AnimatorConditionMode.If"/>.</summary>
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode;
    public float Threshold;
}

public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
}

/// <summary>
/// A move between states. From null means from any state. With <see cref="HasExitTime"/> it is
/// taken only once the state's (non-looping) clip has ended.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From;
    public string To = "";
    public bool HasExitTime;
    public List<AnimatorCondition> Conditions = new();
}

/// <summary>
/// A state machine as data: parameters, states with clips, an entry state and transitions.
/// The builder methods cover the common shape "trigger X plays clip X".
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public AnimatorController(string name = "Controller") => Name = name;

    public List<AnimatorParameter> Parameters { get; } = new();

    public List<AnimatorState> States { get; } = new();

    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>The state entered on (re)activation; the first state when null.</summary>
    public string? EntryState { get; set; }

    public AnimatorParameter? FindParameter(string name) =>
        Parameters.Find(p => string.Equals(p.Name, name, StringComparison.Ordinal));

    public AnimatorState? FindState(string name) =>
        States.Find(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (FindParameter(name) is null)
        {
            Parameters.Add(new AnimatorParameter { Name = name, Type = type, DefaultValue = defaultValue });
        }

        return this;
    }

    public AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"State '{name}' already exists.", nameof(name));
        }

        States.Add(new AnimatorState { Name = name, Clip = clip, Speed = speed });
        return this;
    }

    /// <summary>From any state, trigger goes to state to.</summary>
    public AnimatorController AddTriggerTransition(string trigger, string to, string? from = null)
    {
        AddParameter(trigger, AnimatorParameterType.Trigger);
        Transitions.Add(new AnimatorTransition
        {
            From = from,
            To = to,
            Conditions = { new AnimatorCondition { Parameter = trigger, Mode = AnimatorConditionMode.If } },
        });
        return this;
    }

    /// <summary>A state named after the trigger playing clip, entered from any state by that trigger.</summary>
    public AnimatorController AddTriggeredClip(string trigger, AnimationClip clip) =>
        AddState(trigger, clip).AddTriggerTransition(trigger, trigger);

    /// <summary>When from's clip ends, go to to.</summary>
    public AnimatorController AddExitTransition(string from, string to)
    {
        Transitions.Add(new AnimatorTransition { From = from, To = to, HasExitTime = true });
        return this;
    }

    /// <summary>Throws when a transition or the entry names a missing state or parameter.</summary>
    public void Validate()
    {
        if (States.Count == 0)
        {
            throw new InvalidOperationException($"Controller '{Name}' has no states.");
        }

        if (EntryState is not null && FindState(EntryState) is null)
        {
            throw new InvalidOperationException($"Controller '{Name}': entry state '{EntryState}' does not exist.");
        }

        foreach (AnimatorTransition t in Transitions)
        {
            if (FindState(t.To) is null || (t.From is not null && FindState(t.From) is null))
            {
                throw new InvalidOperationException($"Controller '{Name}': transition {t.From ?? "any"} -> {t.To} names a missing state.");
            }

            foreach (AnimatorCondition c in t.Conditions)
            {
                if (FindParameter(c.Parameter) is null)
                {
                    throw new InvalidOperationException($"Controller '{Name}': transition to {t.To} tests missing parameter '{c.Parameter}'.");
                }
            }
        }
    }
}
