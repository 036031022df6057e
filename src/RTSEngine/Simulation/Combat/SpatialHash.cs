using System.Runtime.CompilerServices;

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
    private int _cols, _rows;
    // Chain head and build stamp of each (cell, team), side by side: one memory access per cell.
    private Cell[] _cells;
    // One bit per occupied cell, per row and team, so a box query skips empty cells a word at a time.
    private ulong[] _rowBits;
    private int[] _rowStamps;
    private int _words;
    // One bit per row holding a cell of the team in the current build, so box queries skip empty rows.
    private ulong[] _teamRows;
    private int _rowWords;
    // Chain links with the positions as inserted, so distance tests do not touch the objects.
    private readonly Slot[] _slots;
    private int _stamp;

    public SpatialHash(int capacity, int teams)
    {
        _teams = teams;
        _slots = new Slot[capacity];
        // One cell until a map sizes it, so an engine without a map still searches safely.
        Resize(0, 0);
    }

    public int Cols => _cols;
    public int Words => _words;
    public int Rows => _rows;

    /// <summary>Sizes the grid for a map of the given size in dots (done once per map).</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_cells), nameof(_rowBits), nameof(_rowStamps), nameof(_teamRows))]
    public void Resize(int widthDots, int heightDots)
    {
        _cols = Math.Max(1, (widthDots + CellSize - 1) >> CellShift);
        _rows = Math.Max(1, (heightDots + CellSize - 1) >> CellShift);
        _cells = new Cell[_cols * _rows * _teams];
        _words = (_cols + 63) >> 6;
        _rowBits = new ulong[_rows * _teams * _words];
        _rowStamps = new int[_rows * _teams];
        _rowWords = (_rows + 63) >> 6;
        _teamRows = new ulong[_teams * _rowWords];
        _stamp = 0;
    }

    public void Clear()
    {
        _stamp++;
        Array.Clear(_teamRows);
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
        ulong[] rowBits = _rowBits;
        int words = _words;
        if (_rowStamps[row] != stamp)
        {
            // Rows are a word or two wide: a loop beats a call to Array.Clear.
            _rowStamps[row] = stamp;
            _teamRows[team * _rowWords + (cy >> 6)] |= 1UL << (cy & 63);
            for (int w = row * words, end = w + words; w < end; w++)
            {
                rowBits[w] = 0;
            }
        }
        rowBits[row * words + (cx >> 6)] |= 1UL << (cx & 63);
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
        return _rowStamps[row] == _stamp ? _rowBits[row * _words + word] : 0;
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

    private struct Slot
    {
        public int Next;
        public int X;
        public int Y;
    }
}
