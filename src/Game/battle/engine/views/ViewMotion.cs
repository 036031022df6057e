using Platform;
using Platform.UI;

namespace Main.Unit;

/// <summary>
/// The HP-bar fades and damage-number motions of a host's views, stepped in one pass a frame right after the
/// routine phase, as their routines would run: each takes its first step when it starts and its next ones
/// from the next frame on, in the order they started. A view's fades and numbers form its track (another
/// view's never touch them): k fades take k steps off the bar's alpha in a row, and a fade that finds the
/// bar clear hides it, which stops the numbers started after it. A fade or number ends when it is done, or
/// when its view or number is deactivated or destroyed: the view and the number count that when it happens
/// (a pooled copy's use ends with it) and tell their track, so the pass reads their counts only after such a
/// word and otherwise touches only what it writes.
/// </summary>
internal sealed class ViewMotion
{
    private readonly Clock _clock;
    private Track[] _tracks = new Track[64];
    private int _count;
    private readonly Stack<Track> _spare = new();
    private long _sequence;

    private ViewMotion(Host host)
    {
        _clock = host.Clock;
        host.Hooks.Add(HostPhase.Animation, Step);
    }

    public static ViewMotion Of(Host host) => host.Systems.GetOrCreate(static h => new ViewMotion(h));

    /// <summary>Running fades and numbers, for the figures and tests.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
            {
                n += _tracks[i].Fades + _tracks[i].NumberCount;
            }

            return n;
        }
    }

    /// <summary>One more fade of the view's bar, whose first step has run.</summary>
    public void AddFade(UnitBase view, CanvasGroup group)
    {
        Track track = TrackOf(view);
        if (!ReferenceEquals(track.Group, group) && track.Fades > 0)
        {
            // The view shows another canvas now: the fades of the old one go on there (they hold their group).
            track = NewTrack(view);
        }

        track.Group = group;
        track.Canvas = group.SceneObject;
        track.AddFade(++_sequence, _clock.FrameCount);
    }

    /// <summary>A number's rise, growth and fade, whose first steps have run (a finished one is not added).</summary>
    public void AddNumber(UnitBase? view, UIDamage number, in UIDamage.Motion motion)
    {
        if (!motion.Running)
        {
            return;
        }

        Track track = view is not null ? TrackOf(view) : NewTrack(null);
        if (number.MotionTrack is { } earlier && !ReferenceEquals(earlier, track))
        {
            // The number tells only its latest track when it is disabled: one it may still run in reads its counts.
            earlier.NumberLeft();
        }

        number.MotionTrack = track;
        track.AddNumber(new NumberMotion
        {
            Number = new ObjectHandle<UIDamage>(number),
            Stops = number.MotionStops,
            LabelObject = motion.Label.SceneObject,
            Steps = motion,
            Frame = _clock.FrameCount,
            Sequence = ++_sequence,
        });
    }

    private Track TrackOf(UnitBase view)
    {
        if (view.MotionTrack is { } track && track.Owns(view))
        {
            return track;
        }

        return NewTrack(view);
    }

    private Track NewTrack(UnitBase? view)
    {
        Track track = _spare.Count > 0 ? _spare.Pop() : new Track();
        track.Start(view);
        if (view is not null)
        {
            view.MotionTrack = track;
        }

        if (_count == _tracks.Length)
        {
            Array.Resize(ref _tracks, _count * 2);
        }

        _tracks[_count++] = track;
        return track;
    }

    private void Step()
    {
        float dt = _clock.DeltaTime;
        long frame = _clock.FrameCount;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            Track track = _tracks[i];
            // The pass waits on memory: what the tracks ahead reach comes into the cache in stages, each
            // read from what the stage before brought in.
            if (i + 3 < _count)
            {
                CacheHint.Prefetch(_tracks[i + 3], TrackLines);
            }

            if (i + 2 < _count)
            {
                _tracks[i + 2].PrefetchParts();
            }

            if (i + 1 < _count)
            {
                _tracks[i + 1].PrefetchFirstNumbers();
            }

            if (track.Step(frame, dt))
            {
                _tracks[kept++] = track;
            }
            else
            {
                track.Clear();
                _spare.Push(track);
            }
        }

        Array.Clear(_tracks, kept, _count - kept);
        _count = kept;
    }

    // The lines each hint brings in of an object the pass reaches: a track, a label's transform and text,
    // an object, a canvas group (a test holds what the step reads of each within them).
    internal const int TrackLines = 2;
    internal const int TransformLines = 3;
    internal const int TextLines = 2;
    internal const int ObjectLines = 2;
    internal const int GroupLines = 2;

    internal struct NumberMotion
    {
        public readonly void Prefetch()
        {
            CacheHint.Prefetch(Steps.Label, TransformLines);
            CacheHint.Prefetch(Steps.Text, TextLines);
            CacheHint.Prefetch(LabelObject, ObjectLines);
        }

        public ObjectHandle<UIDamage> Number;
        // The label's object, for the cache hint.
        public SceneObject LabelObject;
        public UIDamage.Motion Steps;
        public int Stops;
        public long Frame;
        public long Sequence;
    }

    /// <summary>One view's fades (all alike but for when they started) and numbers, in start order.</summary>
    internal sealed class Track
    {
        private ObjectHandle<UnitBase> _view;
        private UnitBase? _owner;
        private long[] _fadeSequence = new long[8];
        private long _lastFadeFrame = -1;
        private int _freshFades;
        // Sized for a busy view's numbers, so that a battle's first bursts do not grow it step by step.
        private NumberMotion[] _numbers = new NumberMotion[16];

        // Disables of the numbers told by them, and the count the last step started with: a step reads a
        // number's stops and use only when one came since (all of them from then on, after a disable that
        // does not stop the motions: the number's use may end later without one).
        private int _disables;
        private int _disablesSeen;
        private bool _checkEveryStep;

        public CanvasGroup? Group;

        // The group's object, the view's canvas: its numbers' parent, for the cache hints.
        public SceneObject? Canvas;

        public int Fades { get; private set; }

        public int NumberCount { get; private set; }

        public void Start(UnitBase? view)
        {
            _owner = view;
            _view = view is null ? default : new ObjectHandle<UnitBase>(view);
        }

        public bool Owns(UnitBase view) => ReferenceEquals(_owner, view) && _view.IsAlive;

        /// <summary>Brings the track's arrays, bar and canvas into the cache.</summary>
        public void PrefetchParts()
        {
            CacheHint.Prefetch(_numbers, 4);
            CacheHint.Prefetch(_fadeSequence, 1);
            CacheHint.Prefetch(Group, GroupLines);
            CacheHint.Prefetch(Canvas, ObjectLines);
        }

        /// <summary>Brings the canvas's transform and parent (which the numbers' writes and alive tests reach) and the first numbers' labels into the cache (the numbers array and the canvas are there).</summary>
        public void PrefetchFirstNumbers()
        {
            if (Canvas is { } canvas)
            {
                CacheHint.Prefetch(canvas.Parent, ObjectLines);
                CacheHint.Prefetch(canvas.Transform, TransformLines);
            }

            for (int n = 0; n < NumberCount && n < NumbersAhead; n++)
            {
                _numbers[n].Prefetch();
            }
        }

        // How far ahead of its step a number's label is brought into the cache.
        private const int NumbersAhead = 2;

        /// <summary>A number of the track was disabled; <paramref name="stops"/> when that stops its motions.</summary>
        public void NumberDisabled(bool stops)
        {
            _disables++;
            _checkEveryStep |= !stops;
        }

        /// <summary>A number of the track started a motion in another track, which it tells of its disables from now on.</summary>
        public void NumberLeft() => _checkEveryStep = true;

        /// <summary>The view was deactivated or goes: its fades end, as their routines would stop.</summary>
        public void StopFades()
        {
            Fades = 0;
            _freshFades = 0;
        }

        public void Clear()
        {
            if (_owner is { } owner && ReferenceEquals(owner.MotionTrack, this))
            {
                owner.MotionTrack = null;
            }

            _owner = null;
            _view = default;
            Group = null;
            Canvas = null;
            Fades = 0;
            _freshFades = 0;
            _lastFadeFrame = -1;
            Array.Clear(_numbers, 0, NumberCount);
            NumberCount = 0;
            _disables = 0;
            _disablesSeen = 0;
            _checkEveryStep = false;
        }

        public void AddFade(long sequence, long frame)
        {
            if (Fades == _fadeSequence.Length)
            {
                Array.Resize(ref _fadeSequence, Fades * 2);
            }

            _fadeSequence[Fades++] = sequence;
            _freshFades = _lastFadeFrame == frame ? _freshFades + 1 : 1;
            _lastFadeFrame = frame;
        }

        public void AddNumber(in NumberMotion number)
        {
            if (NumberCount == _numbers.Length)
            {
                Array.Resize(ref _numbers, NumberCount * 2);
            }

            _numbers[NumberCount++] = number;
        }

        /// <summary>One frame of the track; false when nothing of it runs any more.</summary>
        public bool Step(long frame, float dt)
        {
            // A view deactivated or destroyed since its fades began has ended them (StopFades).
            int steppable = Fades - (_lastFadeFrame == frame ? _freshFades : 0);

            // A disable told during the step (a fade hiding the bar) counts for the numbers after it, and for all next time.
            int seen = _disablesSeen;
            _disablesSeen = _disables;
            int fade = 0;
            int keptFades = 0;
            int keptNumbers = 0;
            for (int n = 0; n < NumberCount; n++)
            {
                ref NumberMotion number = ref _numbers[n];
                if (n + NumbersAhead < NumberCount)
                {
                    _numbers[n + NumbersAhead].Prefetch();
                }

                fade = StepFades(fade, steppable, number.Sequence, dt, ref keptFades);
                if (number.Frame >= frame || ((_disables == seen && !_checkEveryStep) || Runs(in number)) && UIDamage.Step(ref number.Steps, dt))
                {
                    if (keptNumbers != n)
                    {
                        _numbers[keptNumbers] = number;
                    }

                    keptNumbers++;
                }
            }

            StepFades(fade, steppable, long.MaxValue, dt, ref keptFades);
            for (int f = steppable; f < Fades; f++)
            {
                _fadeSequence[keptFades++] = _fadeSequence[f];
            }

            if (keptNumbers < NumberCount)
            {
                Array.Clear(_numbers, keptNumbers, NumberCount - keptNumbers);
            }

            NumberCount = keptNumbers;
            Fades = keptFades;
            return Fades > 0 || NumberCount > 0;
        }

        /// <summary>Steps the fades from index <paramref name="from"/> that started before the sequence; the next index.</summary>
        private int StepFades(int from, int steppable, long before, float dt, ref int kept)
        {
            int f = from;
            if (f >= steppable || _fadeSequence[f] > before)
            {
                return f;
            }

            int end = f;
            while (end < steppable && _fadeSequence[end] < before)
            {
                end++;
            }

            int running = UnitBase.FadeSteps(_owner!, Group!, end - f, dt);
            for (int i = 0; i < running; i++)
            {
                _fadeSequence[kept++] = _fadeSequence[f + i];
            }

            return end;
        }

        // A number deactivated or gone since it began has counted a stop (its routines would have stopped).
        private static bool Runs(in NumberMotion m) => m.Number.InUse is { } number && number.MotionStops == m.Stops;
    }
}
