using System.Runtime.CompilerServices;

namespace RTSEngine.Simulation.Combat;

/// <summary>
/// Uniform grid of 64-dot cells over one space, with a separate chain per team. Rebuilt each tick;
/// a cell is empty unless stamped in the current build, so a rebuild never clears the whole table,
/// only the occupancy bits (a bit per cell).
/// </summary>
public sealed class SpatialHash
{
    public const int CellShift = 6;
    public const int CellSize = 1 << CellShift;

    private int _teams;
    private int _cols, _rows;
    // Chain head and build stamp of each (cell, team), side by side: one memory access per cell.
    private Cell[] _cells;
    // One bit per occupied cell, per row and team, so a box query skips empty cells a word at a time.
    private ulong[] _rowBits;
    private int _words;
    // One bit per row holding a cell of the team in the current build, so box queries skip empty rows.
    private ulong[] _teamRows;
    private int _rowWords;
    // Chain links with the positions as inserted, so distance tests do not touch the objects.
    private readonly Slot[] _slots;
    private int _stamp;
    // Bounds of the positions each team inserted in the current build, so a query far from all of a
    // team's objects skips it without walking its rows.
    private Bounds[] _bounds;

    public SpatialHash(int capacity, int teams)
    {
        _slots = new Slot[capacity];
        // One cell until a map sizes it, so an engine without a map still searches safely.
        Resize(0, 0, teams);
    }

    public int Cols => _cols;
    public int Words => _words;
    public int Rows => _rows;
    /// <summary>Teams 0..Teams − 1 have chains; nothing else can be inserted.</summary>
    public int Teams => _teams;

    /// <summary>Sizes the grid for a map of the given size in dots and its teams (done once per map).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_cells), nameof(_rowBits), nameof(_teamRows), nameof(_bounds))]
    public void Resize(int widthDots, int heightDots, int teams)
    {
        _teams = teams;
        _cols = Math.Max(1, (widthDots + CellSize - 1) >> CellShift);
        _rows = Math.Max(1, (heightDots + CellSize - 1) >> CellShift);
        _cells = new Cell[_cols * _rows * _teams];
        _words = (_cols + 63) >> 6;
        _rowBits = new ulong[_rows * _teams * _words];
        _rowWords = (_rows + 63) >> 6;
        _teamRows = new ulong[_teams * _rowWords];
        _bounds = new Bounds[_teams];
        _stamp = 0;
        ResetBounds();
    }

    public void Clear()
    {
        _stamp++;
        Array.Clear(_rowBits);
        Array.Clear(_teamRows);
        ResetBounds();
    }

    private void ResetBounds()
    {
        for (int t = 0; t < _bounds.Length; t++)
        {
            _bounds[t] = new Bounds { MinX = int.MaxValue, MinY = int.MaxValue, MaxX = int.MinValue, MaxY = int.MinValue };
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CellX(int dotX) => Clamp(dotX >> CellShift, _cols);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CellY(int dotY) => Clamp(dotY >> CellShift, _rows);

    /// <summary>Clamps a cell number to 0..count − 1 (count is at least 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Clamp(int cell, int count) => (uint)cell < (uint)count ? cell : cell < 0 ? 0 : count - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Insert(int slot, int team, int dotX, int dotY)
    {
        int cx = CellX(dotX), cy = CellY(dotY);
        int row = cy * _teams + team;
        int stamp = _stamp;
        _teamRows[team * _rowWords + (cy >> 6)] |= 1UL << (cy & 63);
        _rowBits[row * _words + (cx >> 6)] |= 1UL << (cx & 63);
        ref Cell cell = ref _cells[((cy * _cols) + cx) * _teams + team];
        if (cell.Stamp != stamp)
        {
            cell.Stamp = stamp;
            cell.Head = -1;
        }
        ref Slot s = ref _slots[slot];
        s.Next = cell.Head;
        s.X = dotX;
        s.Y = dotY;
        cell.Head = slot;
        ref Bounds b = ref _bounds[team];
        b.MinX = Math.Min(b.MinX, dotX);
        b.MaxX = Math.Max(b.MaxX, dotX);
        b.MinY = Math.Min(b.MinY, dotY);
        b.MaxY = Math.Max(b.MaxY, dotY);
    }

    /// <summary>
    /// Squared distance from (x, y) to the bounds of a team's inserted positions: no slot of the team
    /// is nearer. Long.MaxValue when the team has nothing in the current build.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long TeamDistance2(int team, int x, int y)
    {
        ref Bounds b = ref _bounds[team];
        if (b.MinX > b.MaxX)
        {
            return long.MaxValue;
        }
        long dx = x < b.MinX ? (long)b.MinX - x : x > b.MaxX ? (long)x - b.MaxX : 0;
        long dy = y < b.MinY ? (long)b.MinY - y : y > b.MaxY ? (long)y - b.MaxY : 0;
        return dx * dx + dy * dy;
    }

    /// <summary>Squared distance from (x, y) to where a slot was inserted.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public long Distance2(int slot, int x, int y)
    {
        ref Slot s = ref _slots[slot];
        long dx = s.X - x, dy = s.Y - y;
        return dx * dx + dy * dy;
    }

    /// <summary>Squared distance from (x, y) to the nearest point of a cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CellDistance2(int cx, int cy, int x, int y)
    {
        long x0 = (long)cx << CellShift, y0 = (long)cy << CellShift;
        long dx = x < x0 ? x0 - x : x >= x0 + CellSize ? x - (x0 + CellSize - 1) : 0;
        long dy = y < y0 ? y0 - y : y >= y0 + CellSize ? y - (y0 + CellSize - 1) : 0;
        return dx * dx + dy * dy;
    }

    /// <summary>Occupied cells of a team's row, 64 columns per word (bit i = column word × 64 + i).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong RowBits(int cy, int team, int word)
    {
        int row = cy * _teams + team;
        return _rowBits[row * _words + word];
    }

    /// <summary>
    /// The rows lo..hi (inclusive) of one word of rows (bit i = row word × 64 + i) that hold a cell of
    /// the team in the current build.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong TeamRows(int team, int rowWord, int lo, int hi) => _teamRows[team * _rowWords + rowWord] & ColumnMask(rowWord, lo, hi);

    /// <summary>Bits of columns (or rows) lo..hi (inclusive) that fall in a word.</summary>
    public static ulong ColumnMask(int word, int lo, int hi)
    {
        int first = word << 6, last = first + 63;
        if (hi < first || lo > last)
        {
            return 0;
        }
        int a = Math.Max(lo, first) - first, b = Math.Min(hi, last) - first;
        ulong upper = b == 63 ? ulong.MaxValue : (1UL << (b + 1)) - 1;
        return upper & ~((1UL << a) - 1);
    }

    /// <summary>First slot of a team's chain in a cell, or −1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int First(int cx, int cy, int team)
    {
        ref Cell cell = ref _cells[((cy * _cols) + cx) * _teams + team];
        return cell.Stamp == _stamp ? cell.Head : -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Next(int slot) => _slots[slot].Next;

    private struct Cell
    {
        public int Stamp;
        public int Head;
    }

    private struct Bounds
    {
        public int MinX, MinY, MaxX, MaxY;
    }

    private struct Slot
    {
        public int Next;
        public int X;
        public int Y;
    }
}
