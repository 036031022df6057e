namespace Platform;

/// <summary>Provides scenes by name, e.g. from loaded content bundles.</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>
    /// Builds the named scene into the (empty) scene given. Creation steps are held until it
    /// returns, so every object exists before any of them runs. Validate before building:
    /// on an exception the host removes whatever was built.
    /// </summary>
    void BuildScene(string name, Scene scene);
}

/// <summary>
/// Loads scenes by name in single mode. A load is performed at the end of the frame: every
/// object of the old scene is destroyed (destroy steps run), then the new one is built and its
/// creation steps run; start steps follow in the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Host _host;
    private readonly Dictionary<string, Action<Scene>> _builtIn = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> _sources = new();

    internal SceneManager(Host host) => _host = host;

    /// <summary>The scene requested for the end of this frame, if any.</summary>
    public string? PendingScene { get; private set; }

    /// <summary>Raised after a scene has been built and its creation steps have run.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers a built-in scene made by C# code (replacing any of the same name).</summary>
    public void RegisterBuiltIn(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builtIn[name] = builder;
    }

    /// <summary>Adds a source consulted after the built-in scenes, newest first.</summary>
    public void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _sources.Insert(0, source);
    }

    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    public bool CanLoad(string name) => _builtIn.ContainsKey(name) || _sources.Exists(s => s.HasScene(name));

    /// <summary>Requests a switch to the named scene at the end of the current frame; the last request wins.</summary>
    public void LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!CanLoad(name))
        {
            throw new ArgumentException($"Unknown scene '{name}': no built-in builder or scene source has it.", nameof(name));
        }

        PendingScene = name;
    }

    /// <summary>Performs a pending switch; called by the host at the end of the frame.</summary>
    internal void PerformPending()
    {
        string? name = PendingScene;
        if (name is null)
        {
            return;
        }

        PendingScene = null;
        Switch(name);
    }

    /// <summary>Switches at once; used by the host when it starts in a scene.</summary>
    internal void Switch(string name)
    {
        Scene old = _host.ActiveScene;
        // Destroy steps may create objects in the old scene; those go too.
        for (int round = 0; round < 16 && old.RootList.Count > 0; round++)
        {
            foreach (SceneObject root in old.RootList.ToArray())
            {
                _host.Lifecycle.RemoveTree(root);
            }
        }

        old.ClearPool();
        if (old.RootList.Count > 0)
        {
            Diagnostics.EngineLog.Error($"Scene '{old.Name}' kept creating objects while unloading; {old.RootList.Count} left behind.");
            old.RootList.Clear();
        }

        var scene = new Scene(_host, name);
        _host.ActiveScene = scene;
        _host.Lifecycle.Hold();
        try
        {
            if (_builtIn.TryGetValue(name, out Action<Scene>? builder))
            {
                builder(scene);
            }
            else
            {
                ISceneSource source = _sources.Find(s => s.HasScene(name))
                    ?? throw new InvalidOperationException($"Scene '{name}' is no longer available.");
                source.BuildScene(name, scene);
            }
        }
        catch (Exception e)
        {
            _host.ReportFault(e, $"building scene '{name}'");
            foreach (SceneObject root in scene.RootList.ToArray())
            {
                _host.Lifecycle.RemoveTree(root);
            }
        }
        finally
        {
            _host.Lifecycle.Release(scene);
        }

        SceneLoaded?.Invoke(scene);
    }
}
