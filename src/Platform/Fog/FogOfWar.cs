using Platform.UI;

namespace Platform.Fog;

/// <summary>
/// Fog of war of one host, per team: a cell is visible (fog 0) to a team while one of its
/// revealers sees the cell centre, else fogged (255). Headless, so the fog is rebuilt from the
/// revealers at the first query of each frame (or on <see cref="Rebuild"/>); a query is one
/// lookup. The ground is the x/z plane.
/// </summary>
public sealed class FogOfWarWorld
{
    public const byte Visible = 0;
    public const byte Fogged = 255;

    private readonly Host _host;
    private readonly List<FogOfWarRevealer> _revealers = new();
    private readonly Dictionary<int, FogOfWarTeam> _teams = new();
    private long _builtFrame = -1;
    private float _cellSize = 0.5f;

    private FogOfWarWorld(Host host) => _host = host;

    public static FogOfWarWorld Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Systems.GetOrCreate(h => new FogOfWarWorld(h));
    }

    /// <summary>Side of a fog cell in world units.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            _cellSize = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be positive.");
            _builtFrame = -1;
        }
    }

    /// <summary>Number of teams that have fog (ids 0 .. count - 1).</summary>
    public int TeamCount { get; set; } = 4;

    /// <summary>The fog of a team, or null when the team has none.</summary>
    public FogOfWarTeam? GetTeam(int team)
    {
        if (team < 0 || team >= TeamCount)
        {
            return null;
        }

        if (!_teams.TryGetValue(team, out FogOfWarTeam? fog))
        {
            fog = new FogOfWarTeam(this, team);
            _teams[team] = fog;
            _builtFrame = -1;
        }

        return fog;
    }

    internal void Register(FogOfWarRevealer r)
    {
        _revealers.Add(r);
        _builtFrame = -1;
    }

    internal void Unregister(FogOfWarRevealer r)
    {
        _revealers.Remove(r);
        _builtFrame = -1;
    }

    internal void EnsureBuilt()
    {
        if (_builtFrame != _host.Clock.FrameCount)
        {
            Rebuild();
        }
    }

    /// <summary>Rebuilds every team's fog from the revealers now.</summary>
    public void Rebuild()
    {
        _builtFrame = _host.Clock.FrameCount;
        foreach (FogOfWarTeam t in _teams.Values)
        {
            t.VisibleCells.Clear();
        }

        foreach (FogOfWarRevealer r in _revealers)
        {
            if (!r.IsActiveAndEnabled || r.Radius <= 0f || GetTeam(r.Team) is not { } team)
            {
                continue;
            }

            Vector3 p = r.Transform.Position;
            float radius = r.Radius;
            int x0 = Cell(p.X - radius);
            int x1 = Cell(p.X + radius);
            int z0 = Cell(p.Z - radius);
            int z1 = Cell(p.Z + radius);
            float r2 = radius * radius;
            for (int cx = x0; cx <= x1; cx++)
            {
                float dx = (cx + 0.5f) * _cellSize - p.X;
                for (int cz = z0; cz <= z1; cz++)
                {
                    float dz = (cz + 0.5f) * _cellSize - p.Z;
                    if (dx * dx + dz * dz <= r2)
                    {
                        team.VisibleCells.Add(Key(cx, cz));
                    }
                }
            }
        }
    }

    internal int Cell(float v) => (int)MathF.Floor(v / _cellSize);

    internal static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}

/// <summary>One team's fog: the fog value (0 visible, 255 unseen) of a world position.</summary>
public sealed class FogOfWarTeam
{
    private readonly FogOfWarWorld _world;

    internal FogOfWarTeam(FogOfWarWorld world, int team)
    {
        _world = world;
        Team = team;
    }

    public int Team { get; }

    internal HashSet<long> VisibleCells { get; } = new();

    public byte GetFogValue(Vector3 worldPosition)
    {
        _world.EnsureBuilt();
        long key = FogOfWarWorld.Key(_world.Cell(worldPosition.X), _world.Cell(worldPosition.Z));
        return VisibleCells.Contains(key) ? FogOfWarWorld.Visible : FogOfWarWorld.Fogged;
    }

    public bool IsVisible(Vector3 worldPosition) => GetFogValue(worldPosition) == FogOfWarWorld.Visible;
}

/// <summary>Something that sees: clears the fog of its team within its radius (world units) around it.</summary>
public sealed class FogOfWarRevealer : Behaviour
{
    public int Team { get; set; }

    /// <summary>Circle radius in world units; 0 sees nothing.</summary>
    public float Radius { get; set; }

    protected override void OnCreate() => FogOfWarWorld.Of(Host!).Register(this);

    protected override void OnDestroy()
    {
        if (Host is { } host)
        {
            FogOfWarWorld.Of(host).Unregister(this);
        }
    }
}

/// <summary>
/// The scene's fog component (on the camera, or a per-team fog object): which team's fog it
/// shows, and access to the fog of every team. Drawing the fog is a no-op headless.
/// </summary>
public sealed class FogOfWar : Behaviour
{
    /// <summary>The team whose fog is shown.</summary>
    public int Team { get; set; }

    /// <summary>The scene's fog component, stored when it was made (none when the scene has none).</summary>
    public static FogOfWar? Current => SceneSingleton.Get<FogOfWar>();

    protected override void OnCreate() => SceneSingleton.Set(this);

    /// <summary>The fog of a team, or null when that team has none.</summary>
    public FogOfWarTeam? GetTeam(int team) => Host is { } host ? FogOfWarWorld.Of(host).GetTeam(team) : null;

    /// <summary>The fog of the shown team.</summary>
    public FogOfWarTeam? ShownTeam => GetTeam(Team);

    /// <summary>Post-processing of the camera image: nothing to do headless.</summary>
    public void ApplyPostProcessing()
    {
    }
}
