namespace Platform.Services;

/// <summary>The platform the application reports running on.</summary>
public enum RuntimePlatform
{
    Android,
    IPhone,
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Editor,
}

/// <summary>The device's language, as far as the game cares.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Korean,
    Russian,
    Japanese,
    Chinese,
    German,
    French,
    Spanish,
}

/// <summary>
/// Facts about the running application and the actions it can ask of the device. Actions
/// are recorded (headless), so tests can see that a quit or a store page was requested.
/// </summary>
public sealed class ApplicationInfo
{
    private readonly Host? _host;
    private readonly List<string> _openedUrls = new();

    public ApplicationInfo(string persistentDataPath, Host? host = null)
    {
        PersistentDataPath = persistentDataPath;
        _host = host;
    }

    public string Version { get; set; } = "1.0.0";

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    public bool IsAndroid => Platform == RuntimePlatform.Android;

    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;

    /// <summary>Folder for files that outlive the run (no trailing separator).</summary>
    public string PersistentDataPath { get; }

    public bool QuitRequested { get; private set; }

    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public bool IsPaused { get; private set; }

    public bool IsFocused { get; private set; } = true;

    public void Quit() => QuitRequested = true;

    public void OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _openedUrls.Add(url);
    }

    /// <summary>Simulates the device pausing or resuming the app; behaviours get OnApplicationPause.</summary>
    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        _host?.SendApplicationPause(paused);
    }

    /// <summary>Simulates focus changes; behaviours get OnApplicationFocus.</summary>
    public void SetFocused(bool focused)
    {
        IsFocused = focused;
        _host?.SendApplicationFocus(focused);
    }
}
