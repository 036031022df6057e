using System.Collections.Concurrent;
using System.Reflection;
using Platform.Diagnostics;

namespace Platform.Animation;

/// <summary>A call at a time of a clip: the named method on the components of the animated object.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public int IntParameter;
    public float FloatParameter;
    public string StringParameter = "";

    public AnimationEvent()
    {
    }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }
}

/// <summary>A named clip: its length in seconds, looping, and its events.</summary>
public sealed class AnimationClip : EngineObject
{
    private float _length;

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds at speed 1; 0 is allowed (the clip's events fire on the first step).</summary>
    public float Length
    {
        get => _length;
        set => _length = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A clip length must be zero or positive.");
    }

    public bool Loop { get; set; }

    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip AddEvent(float time, string functionName)
    {
        Events.Add(new AnimationEvent(time, functionName));
        return this;
    }
}

/// <summary>
/// Delivers animation events: by a registered action for the receiver's type, else by a
/// method of that name taking nothing, an int, a float, a string or the event.
/// </summary>
public static class AnimationEvents
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object, AnimationEvent>?> s_cache = new();

    /// <summary>Registers how type T receives the named event.</summary>
    public static void Register<T>(string functionName, Action<T, AnimationEvent> action) where T : class =>
        s_cache[(typeof(T), functionName)] = (o, e) => action((T)o, e);

    /// <summary>Calls the event on every component of the object that has it; logs an error when none has.</summary>
    internal static void Fire(SceneObject target, AnimationEvent e, string clipName)
    {
        bool received = false;
        foreach (Component c in target.GetComponents<Component>())
        {
            Action<object, AnimationEvent>? receiver = s_cache.GetOrAdd((c.GetType(), e.FunctionName), static key => Resolve(key.Item1, key.Item2));
            if (receiver is null)
            {
                continue;
            }

            received = true;
            try
            {
                receiver(c, e);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }

        if (!received)
        {
            EngineLog.Error($"Animation event '{e.FunctionName}' of clip '{clipName}' on '{target.Path}' has no receiver.");
        }
    }

    private static Action<object, AnimationEvent>? Resolve(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (!string.Equals(m.Name, name, StringComparison.Ordinal))
                {
                    continue;
                }

                ParameterInfo[] p = m.GetParameters();
                if (p.Length == 0)
                {
                    return (o, _) => m.Invoke(o, null);
                }

                if (p.Length == 1)
                {
                    Type pt = p[0].ParameterType;
                    if (pt == typeof(int))
                    {
                        return (o, e) => m.Invoke(o, [e.IntParameter]);
                    }

                    if (pt == typeof(float))
                    {
                        return (o, e) => m.Invoke(o, [e.FloatParameter]);
                    }

                    if (pt == typeof(string))
                    {
                        return (o, e) => m.Invoke(o, [e.StringParameter]);
                    }

                    if (pt == typeof(AnimationEvent))
                    {
                        return (o, e) => m.Invoke(o, [e]);
                    }
                }
            }
        }

        return null;
    }
}

/// <summary>Plays one clip forward and fires the events whose time it passes.</summary>
internal sealed class ClipPlayhead
{
    private bool _fromStart = true;

    public AnimationClip? Clip { get; private set; }

    public float Time { get; private set; }

    /// <summary>True once a non-looping clip reached its end.</summary>
    public bool Finished => Clip is not null && !Clip.Loop && Time >= Clip.Length - Tolerance;

    public void Start(AnimationClip? clip, float time = 0f)
    {
        Clip = clip;
        Time = time;
        _fromStart = time <= 0f;
    }

    /// <summary>Moves by delta seconds of clip time (negative treated as 0), firing passed events on target.</summary>
    public void Advance(float delta, SceneObject target)
    {
        AnimationClip? clip = Clip;
        if (clip is null)
        {
            return;
        }

        delta = MathF.Max(0f, delta);
        float from = Time;
        bool inclusive = _fromStart;
        _fromStart = false;
        if (!clip.Loop || clip.Length <= 0f)
        {
            float to = MathF.Min(clip.Length, from + delta);
            if (inclusive || to > from)
            {
                FireWindow(clip, from, to, inclusive, target);
            }

            Time = to;
            return;
        }

        float end = from + delta;
        int guard = 0;
        while (end >= clip.Length && guard++ < 1000)
        {
            FireWindow(clip, from, clip.Length - 1e-7f, inclusive, target);
            end -= clip.Length;
            from = 0f;
            inclusive = true;
        }

        FireWindow(clip, from, end, inclusive, target);
        Time = end;
    }

    /// <summary>Frame times summed in floats fall short of round figures; an event this close counts as reached.</summary>
    private const float Tolerance = 1e-5f;

    private static void FireWindow(AnimationClip clip, float from, float to, bool inclusiveFrom, SceneObject target)
    {
        foreach (AnimationEvent e in clip.Events.ToArray())
        {
            bool after = inclusiveFrom ? e.Time >= from - Tolerance : e.Time > from + Tolerance;
            if (after && e.Time <= to + Tolerance && !target.IsDestroyed)
            {
                AnimationEvents.Fire(target, e, clip.Name);
            }
        }
    }
}
