using Platform.UI;

namespace Platform.Audio;

/// <summary>A named sound of a given length in seconds. Headless: there are no samples.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float length = 1f)
    {
        Name = name;
        Length = length >= 0f ? length : throw new ArgumentOutOfRangeException(nameof(length), length, "A clip length must be zero or positive.");
    }

    public float Length { get; }
}

public enum AudioPlayKind
{
    Play,
    OneShot,
    Stop,
}

/// <summary>One recorded playback action.</summary>
public readonly record struct AudioPlay(long Frame, string Source, string Clip, AudioPlayKind Kind, float Volume);

/// <summary>The plays of one host, in order, for tests; the newest within the host's playback log limit.</summary>
public sealed class AudioLog
{
    private readonly List<AudioPlay> _entries = new();
    private readonly Host _host;

    private AudioLog(Host host) => _host = host;

    public static AudioLog Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Systems.GetOrCreate(h => new AudioLog(h));
    }

    public IReadOnlyList<AudioPlay> Entries => _entries;

    /// <summary>Names of the clips played (plays and one-shots) from the object named source.</summary>
    public IEnumerable<string> ClipsPlayedBy(string source) => _entries
        .Where(e => e.Kind != AudioPlayKind.Stop && string.Equals(e.Source, source, StringComparison.Ordinal))
        .Select(e => e.Clip);

    public void Clear() => _entries.Clear();

    internal void Add(AudioPlay play) => Diagnostics.PlaybackLog.Add(_entries, play, _host);
}

/// <summary>
/// Plays clips from its object. <see cref="Play"/> replaces the current clip; one-shots
/// overlay it. A source plays in real (unscaled) time until its clip's length has passed,
/// forever when looping. Every action is recorded in the host's <see cref="AudioLog"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private double _startedAt = double.NaN;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>True while the current clip is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (double.IsNaN(_startedAt) || Clip is null || Host is null || !IsActiveAndEnabled)
            {
                return false;
            }

            return Loop || Host.Clock.UnscaledTimeAsDouble < Clock.Deadline(_startedAt, Clip.Length);
        }
    }

    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        _startedAt = Host!.Clock.UnscaledTimeAsDouble;
        Record(Clip.Name, AudioPlayKind.Play, _volume);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (IsActiveAndEnabled)
        {
            Record(clip.Name, AudioPlayKind.OneShot, _volume * volumeScale);
        }
    }

    public void Stop()
    {
        if (!double.IsNaN(_startedAt))
        {
            _startedAt = double.NaN;
            Record(Clip?.Name ?? "", AudioPlayKind.Stop, 0f);
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => _startedAt = double.NaN;

    private void Record(string clip, AudioPlayKind kind, float volume)
    {
        Host host = Host!;
        AudioLog.Of(host).Add(new AudioPlay(host.Clock.FrameCount, Name, clip, kind, Mute ? 0f : volume));
    }
}
