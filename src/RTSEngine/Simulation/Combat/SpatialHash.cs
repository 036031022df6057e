namespace RTSEngine.Simulation.Combat;

/// <summary>
/// Uniform grid of 64-dot cells over one space, with a separate chain per team. Rebuilt each tick;
/// a cell is empty unless stamped in the current build, so a rebuild never clears the whole table.
/// </summary>
public sealed class SpatialHash
{
    public const int CellShift = 6;
    public const int CellSize = 1 << CellShift;

    private readonly int _teams;
    private int _cols = 1, _rows = 1;
    private int[] _heads = [];
    private int[] _stamps = [];
    private readonly int[] _next;
    private int _stamp;

    public SpatialHash(int capacity, int teams)
    {
        _teams = teams;
        _next = new int[capacity];
    }

    public int Cols => _cols;
    public int Rows => _rows;

    /// <summary>Sizes the grid for a map of the given size in dots (done once per map).</summary>
    public void Resize(int widthDots, int heightDots)
    {
        _cols = Math.Max(1, (widthDots + CellSize - 1) >> CellShift);
        _rows = Math.Max(1, (heightDots + CellSize - 1) >> CellShift);
        _heads = new int[_cols * _rows * _teams];
        _stamps = new int[_heads.Length];
        _stamp = 0;
    }

    public void Clear() => _stamp++;

    public int CellX(int dotX) => Math.Clamp(dotX >> CellShift, 0, _cols - 1);

    public int CellY(int dotY) => Math.Clamp(dotY >> CellShift, 0, _rows - 1);

    public void Insert(int slot, int team, int dotX, int dotY)
    {
        int key = ((CellY(dotY) * _cols) + CellX(dotX)) * _teams + team;
        if (_stamps[key] != _stamp)
        {
            _stamps[key] = _stamp;
            _heads[key] = -1;
        }
        _next[slot] = _heads[key];
        _heads[key] = slot;
    }

    /// <summary>First slot of a team's chain in a cell, or −1.</summary>
    public int First(int cx, int cy, int team)
    {
        int key = ((cy * _cols) + cx) * _teams + team;
        return _stamps[key] == _stamp ? _heads[key] : -1;
    }

    public int Next(int slot) => _next[slot];
}
