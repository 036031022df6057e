using Platform.UI;

namespace Platform.Fog;

/// <summary>
/// Fog of war of one host, per team: a cell is visible (fog 0) to a team while one of its
/// revealers sees the cell centre, else fogged (255). Headless, so the revealers' places are
/// taken at the first query of each frame (or on <see cref="Rebuild"/>) and each team's sights
/// are bucketed by cell; a query tests only the sights of its bucket. The sights are taken anew
/// only when a revealer came or went, moved (its transform or one above it changed), was switched
/// on or off, or changed its radius or team. The ground is the x/z plane.
/// </summary>
public sealed class FogOfWarWorld
{
    public const byte Visible = 0;
    public const byte Fogged = 255;

    private readonly Host _host;
    private readonly List<FogOfWarRevealer> _revealers = new();
    private readonly Dictionary<int, FogOfWarTeam> _teams = new();
    // What each revealer was when the sights were taken, by its place in _revealers.
    private TakenRevealer[] _taken = [];
    private long _builtFrame = -1;
    private long _builds;
    // The host's count of watched changes when the revealers were last found as taken (or taken anew).
    private long _checkedChanges = -1;
    // The sights must be taken anew whatever the revealers say (one came or went, the cells or teams changed).
    private bool _stale = true;
    private float _cellSize = 0.5f;
    private int _teamCount = 4;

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
            _stale = true;
        }
    }

    /// <summary>
    /// Counts the fog components made in this host: <see cref="FogOfWar.Current"/> can turn from none to one
    /// only when a fog component is made, so a view that found none need not ask again until this changes.
    /// </summary>
    public long FogsMade { get; private set; }

    internal void NoteFogMade() => FogsMade++;

    /// <summary>Number of teams that have fog (ids 0 .. count - 1).</summary>
    public int TeamCount
    {
        get => _teamCount;
        set
        {
            _teamCount = value;
            _stale = true;
        }
    }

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
            _stale = true;
        }

        return fog;
    }

    internal void Register(FogOfWarRevealer r)
    {
        _revealers.Add(r);
        _stale = true;
    }

    internal void Unregister(FogOfWarRevealer r)
    {
        _revealers.Remove(r);
        _stale = true;
    }

    internal void EnsureBuilt()
    {
        long frame = _host.Clock.FrameCount;
        if (_builtFrame == frame)
        {
            return;
        }

        // Each revealer's object and its parents are on a watched chain: while nothing of them changed, the
        // revealers are as taken without looking at each.
        if (!_stale && _host.WatchedChanges == _checkedChanges)
        {
            _builtFrame = frame;
            return;
        }

        if (!_stale && RevealersAsTaken())
        {
            _builtFrame = frame;
            _checkedChanges = _host.WatchedChanges;
            return;
        }

        Rebuild();
    }

    /// <summary>
    /// Counts the rebuilds after bringing the sights up to date: while it stays the same, every query
    /// answers as before for the same position.
    /// </summary>
    public long SightsVersion
    {
        get
        {
            EnsureBuilt();
            return _builds;
        }
    }

    /// <summary>Takes every revealer's place and radius now; queries see this state until the next rebuild.</summary>
    public void Rebuild()
    {
        _builtFrame = _host.Clock.FrameCount;
        _builds++;
        _stale = false;
        foreach (FogOfWarTeam t in _teams.Values)
        {
            t.ClearSights();
        }

        if (_taken.Length < _revealers.Count)
        {
            _taken = new TakenRevealer[Math.Max(_revealers.Count, _taken.Length * 2)];
        }

        for (int i = 0; i < _revealers.Count; i++)
        {
            FogOfWarRevealer r = _revealers[i];
            float radius = r.Radius;
            if (r.IsActiveAndEnabled && radius > 0f && GetTeam(r.Team) is { } team)
            {
                Vector3 p = r.Transform.Position;
                team.AddSight(new FogSight(p.X, p.Z, radius * radius, Cell(p.X - radius), Cell(p.X + radius), Cell(p.Z - radius), Cell(p.Z + radius)));
            }

            // Reading the position may settle a layout, which counts as a change: the stamp is noted after it.
            _taken[i] = new TakenRevealer(IsUsable(r), radius, r.Team, r.Transform.ChainStamp);
            r.SceneObject.WatchChain();
        }

        _checkedChanges = _host.WatchedChanges;

        foreach (FogOfWarTeam t in _teams.Values)
        {
            t.IndexSights();
        }
    }

    internal int Cell(float v) => (int)MathF.Floor(v / _cellSize);

    /// <summary>
    /// Every revealer is where, and as, it was when the sights were taken. The chain stamp covers the
    /// activity in the hierarchy too, so of <see cref="Behaviour.IsActiveAndEnabled"/> only the rest is asked.
    /// </summary>
    private bool RevealersAsTaken()
    {
        for (int i = 0; i < _revealers.Count; i++)
        {
            FogOfWarRevealer r = _revealers[i];
            ref readonly TakenRevealer t = ref _taken[i];
            if (r.Transform.ChainStamp != t.Stamp || IsUsable(r) != t.Usable || r.Radius != t.Radius || r.Team != t.Team)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary><see cref="Behaviour.IsActiveAndEnabled"/> but for the activity in the hierarchy.</summary>
    private static bool IsUsable(FogOfWarRevealer r) => r.Enabled && !r.IsRemovedOrMarked && r.Host is not null;

    /// <summary>A revealer as a rebuild took it: enabled and alive in a scene, its radius and team, and the change stamp of its place.</summary>
    private readonly record struct TakenRevealer(bool Usable, float Radius, int Team, long Stamp);
}

/// <summary>One revealer as taken at a rebuild: its centre, squared radius and the cells its circle's square spans.</summary>
internal readonly record struct FogSight(float X, float Z, float RadiusSquared, int X0, int X1, int Z0, int Z1);

/// <summary>One team's fog: the fog value (0 visible, 255 unseen) of a world position.</summary>
public sealed class FogOfWarTeam
{
    // Buckets per team at most; sparse sights far apart share larger buckets.
    private const long MaxBuckets = 4096;

    private readonly FogOfWarWorld _world;
    private FogSight[] _sights = new FogSight[16];
    private int _count;

    // Uniform buckets of square cell blocks over the sights' cells; each sight is listed in every
    // bucket its cell square touches (at most 2 x 2, as a bucket is at least one square wide).
    private int _minX;
    private int _minZ;
    private long _bucketCells = 1;
    private int _columns;
    private int _rows;
    private int[] _bucketStart = new int[1];
    private int[] _bucketFill = [];
    private int[] _listed = [];

    // The answers of this index by cell (open addressing; state 0 empty, else 1 + seen): the views ask
    // about the same cells frame after frame while the sights stay as they are.
    private long[] _answerCells = new long[64];
    private byte[] _answers = new byte[64];
    private int _answerCount;

    internal FogOfWarTeam(FogOfWarWorld world, int team)
    {
        _world = world;
        Team = team;
    }

    public int Team { get; }

    /// <summary>The world's <see cref="FogOfWarWorld.SightsVersion"/>: while it stays the same, this team's answers do too.</summary>
    public long SightsVersion => _world.SightsVersion;

    public byte GetFogValue(Vector3 worldPosition)
    {
        _world.EnsureBuilt();
        return Sees(_world.Cell(worldPosition.X), _world.Cell(worldPosition.Z)) ? FogOfWarWorld.Visible : FogOfWarWorld.Fogged;
    }

    public bool IsVisible(Vector3 worldPosition) => GetFogValue(worldPosition) == FogOfWarWorld.Visible;

    internal void ClearSights() => _count = 0;

    internal void AddSight(FogSight sight)
    {
        if (_count == _sights.Length)
        {
            Array.Resize(ref _sights, _count * 2);
        }

        _sights[_count++] = sight;
    }

    internal void IndexSights()
    {
        _columns = _rows = 0;
        if (_answerCount > 0)
        {
            Array.Clear(_answers);
            _answerCount = 0;
        }

        if (_count == 0)
        {
            return;
        }

        long minX = long.MaxValue, minZ = long.MaxValue, maxX = long.MinValue, maxZ = long.MinValue, span = 1;
        for (int i = 0; i < _count; i++)
        {
            FogSight s = _sights[i];
            minX = Math.Min(minX, s.X0);
            minZ = Math.Min(minZ, s.Z0);
            maxX = Math.Max(maxX, s.X1);
            maxZ = Math.Max(maxZ, s.Z1);
            span = Math.Max(span, Math.Max((long)s.X1 - s.X0 + 1, (long)s.Z1 - s.Z0 + 1));
        }

        long size = span;
        long columns = (maxX - minX) / size + 1, rows = (maxZ - minZ) / size + 1;
        while (columns > MaxBuckets || rows > MaxBuckets || columns * rows > MaxBuckets)
        {
            size *= 2;
            columns = (maxX - minX) / size + 1;
            rows = (maxZ - minZ) / size + 1;
        }

        _minX = (int)minX;
        _minZ = (int)minZ;
        _bucketCells = size;
        _columns = (int)columns;
        _rows = (int)rows;
        int buckets = _columns * _rows;
        if (_bucketStart.Length < buckets + 1)
        {
            _bucketStart = new int[buckets + 1];
            _bucketFill = new int[buckets];
        }

        Array.Clear(_bucketStart, 0, buckets + 1);
        for (int i = 0; i < _count; i++)
        {
            Span(_sights[i], out int bx0, out int bx1, out int bz0, out int bz1);
            for (int bz = bz0; bz <= bz1; bz++)
            {
                for (int bx = bx0; bx <= bx1; bx++)
                {
                    _bucketStart[bz * _columns + bx + 1]++;
                }
            }
        }

        for (int b = 0; b < buckets; b++)
        {
            _bucketStart[b + 1] += _bucketStart[b];
            _bucketFill[b] = _bucketStart[b];
        }

        if (_listed.Length < _bucketStart[buckets])
        {
            _listed = new int[Math.Max(_bucketStart[buckets], _listed.Length * 2)];
        }

        for (int i = 0; i < _count; i++)
        {
            Span(_sights[i], out int bx0, out int bx1, out int bz0, out int bz1);
            for (int bz = bz0; bz <= bz1; bz++)
            {
                for (int bx = bx0; bx <= bx1; bx++)
                {
                    _listed[_bucketFill[bz * _columns + bx]++] = i;
                }
            }
        }
    }

    private void Span(in FogSight s, out int bx0, out int bx1, out int bz0, out int bz1)
    {
        bx0 = (int)(((long)s.X0 - _minX) / _bucketCells);
        bx1 = (int)(((long)s.X1 - _minX) / _bucketCells);
        bz0 = (int)(((long)s.Z0 - _minZ) / _bucketCells);
        bz1 = (int)(((long)s.Z1 - _minZ) / _bucketCells);
    }

    /// <summary>Whether the cell is seen, remembered until the sights are indexed anew.</summary>
    private bool Sees(int cx, int cz)
    {
        long cell = ((long)cx << 32) | (uint)cz;
        int mask = _answers.Length - 1;
        int slot = (int)((ulong)(cell * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & mask;
        while (_answers[slot] != 0)
        {
            if (_answerCells[slot] == cell)
            {
                return _answers[slot] == 2;
            }

            slot = (slot + 1) & mask;
        }

        bool seen = SeenBySight(cx, cz);
        if ((_answerCount + 1) * 2 > _answers.Length)
        {
            GrowAnswers();
            return seen;
        }

        _answerCells[slot] = cell;
        _answers[slot] = seen ? (byte)2 : (byte)1;
        _answerCount++;
        return seen;
    }

    /// <summary>Twice the room for answers; the ones kept are dropped (they are asked again soon enough).</summary>
    private void GrowAnswers()
    {
        _answerCells = new long[_answers.Length * 2];
        _answers = new byte[_answers.Length * 2];
        _answerCount = 0;
    }

    /// <summary>A sight whose cell square holds the cell sees the cell's centre.</summary>
    private bool SeenBySight(int cx, int cz)
    {
        if (_columns == 0 || cx < _minX || cz < _minZ)
        {
            return false;
        }

        long bx = ((long)cx - _minX) / _bucketCells;
        long bz = ((long)cz - _minZ) / _bucketCells;
        if (bx >= _columns || bz >= _rows)
        {
            return false;
        }

        float cell = _world.CellSize;
        float centreX = (cx + 0.5f) * cell;
        float centreZ = (cz + 0.5f) * cell;
        int bucket = (int)bz * _columns + (int)bx;
        for (int k = _bucketStart[bucket], end = _bucketStart[bucket + 1]; k < end; k++)
        {
            ref readonly FogSight s = ref _sights[_listed[k]];
            if (cx < s.X0 || cx > s.X1 || cz < s.Z0 || cz > s.Z1)
            {
                continue;
            }

            float dx = centreX - s.X;
            float dz = centreZ - s.Z;
            if (dx * dx + dz * dz <= s.RadiusSquared)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Something that sees: clears the fog of its team within its radius (world units) around it.</summary>
public sealed class FogOfWarRevealer : Behaviour
{
    private int _team;
    private float _radius;

    public int Team
    {
        get => _team;
        set
        {
            if (_team != value)
            {
                _team = value;
                NoteWatchedChange();
            }
        }
    }

    /// <summary>Circle radius in world units; 0 sees nothing.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (BitConverter.SingleToInt32Bits(_radius) != BitConverter.SingleToInt32Bits(value))
            {
                _radius = value;
                NoteWatchedChange();
            }
        }
    }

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

    protected override void OnCreate()
    {
        SceneSingleton.Set(this);
        FogOfWarWorld.Of(Host!).NoteFogMade();
    }

    /// <summary>The fog of a team, or null when that team has none.</summary>
    public FogOfWarTeam? GetTeam(int team) => Host is { } host ? FogOfWarWorld.Of(host).GetTeam(team) : null;

    /// <summary>The fog of the shown team.</summary>
    public FogOfWarTeam? ShownTeam => GetTeam(Team);

    /// <summary>Post-processing of the camera image: nothing to do headless.</summary>
    public void ApplyPostProcessing()
    {
    }
}
