using Platform;

namespace Gravelmoor.App.Battle;

/// <summary>
/// Where the built-in player puts its turrets: the free 2 × 2 block of building cells whose turret
/// covers most of a path's last stretch (nearest that path's end on a tie). Blocks taken this stage are
/// not offered again. While no block is free the search waits <see cref="RetryTicks"/> engine ticks
/// before it looks again.
/// </summary>
public sealed class TurretSites
{
    /// <summary>Building cells per side, and engine units per cell.</summary>
    public const int Cells = 64;
    public const int CellUnits = 32;

    /// <summary>Engine ticks between two searches while no block is free.</summary>
    public const int RetryTicks = 5;

    /// <summary>Engine units of a path's end stretch a turret should cover, and the spacing of its samples.</summary>
    private const float StretchUnits = 640f;
    private const float SampleUnits = 16f;

    private readonly HashSet<int> _used = [];
    private readonly List<Vector3> _samples = [];
    private int _retryTick = int.MinValue;

    /// <summary>A new stage: every block is free again and the next search runs at once.</summary>
    public void Reset()
    {
        _used.Clear();
        _retryTick = int.MinValue;
    }

    /// <summary>No block was free at the last search and its wait is not over: a search now would find nothing new.</summary>
    public bool Waiting(int tick) => tick < _retryTick;

    /// <summary>
    /// The best free block for a turret of <paramref name="range"/> engine units covering path
    /// <paramref name="path"/>, by its lower-left cell; null when no block is free (and until the retry
    /// tick after that). <paramref name="area"/> holds the 64 × 64 building cells ('0'–'3' open).
    /// </summary>
    public int? Best(char[] area, EnemyPaths paths, int path, float range, float scale, int tick)
    {
        if (Waiting(tick) || area.Length < Cells * Cells)
            return null;
        paths.EndStretch(path, StretchUnits * scale, SampleUnits * scale, _samples);
        Vector3 end = _samples.Count > 0 ? _samples[0] : paths.Guard(path) ?? Vector3.Zero;
        float r2 = range * scale * range * scale;
        int best = -1;
        int bestCover = -1;
        float bestDistance = float.MaxValue;
        for (int y = 0; y + 1 < Cells; y++)
        {
            for (int x = 0; x + 1 < Cells; x++)
            {
                int cell = x + (Cells * y);
                if (!Open(area, cell) || !Open(area, cell + 1) || !Open(area, cell + Cells) || !Open(area, cell + Cells + 1))
                    continue;
                Vector3 centre = Centre(cell, scale);
                int cover = 0;
                foreach (Vector3 s in _samples)
                {
                    if (Flat(s - centre) <= r2)
                        cover++;
                }

                float d = Flat(end - centre);
                if (cover > bestCover || (cover == bestCover && d < bestDistance))
                {
                    best = cell;
                    bestCover = cover;
                    bestDistance = d;
                }
            }
        }

        if (best < 0)
        {
            _retryTick = tick + RetryTicks;
            return null;
        }

        return best;
    }

    /// <summary>World centre of the 2 × 2 block whose lower-left cell is <paramref name="cell"/> (where a turret placed on it stands).</summary>
    public static Vector3 Centre(int cell, float scale) =>
        new Vector3((cell % Cells * CellUnits) + CellUnits, 0f, (cell / Cells * CellUnits) + CellUnits) * scale;

    /// <summary>The block is taken; the tower's footprint reaches into the next cells, and none of them is offered again.</summary>
    public void MarkUsed(int cell)
    {
        for (int dy = -1; dy <= 2; dy++)
        {
            for (int dx = -1; dx <= 2; dx++)
            {
                int x = (cell % Cells) + dx;
                int y = (cell / Cells) + dy;
                if (x is >= 0 and < Cells && y is >= 0 and < Cells)
                    _used.Add(x + (Cells * y));
            }
        }
    }

    private bool Open(char[] area, int cell) => area[cell] is >= '0' and <= '3' && !_used.Contains(cell);

    private static float Flat(Vector3 v) => (v.X * v.X) + (v.Z * v.Z);
}
