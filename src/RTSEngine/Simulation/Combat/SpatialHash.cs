using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace RTSEngine.Simulation.Combat;

/// <summary>
/// Uniform grid of 64-dot cells over one space, with a separate chain per team. Brought up to date
/// each tick: an object that stays in its cell only refreshes its position, one that changes cell
/// moves between chains. A cell's chain runs from its highest slot down, as if rebuilt from scratch.
/// </summary>
public sealed class SpatialHash
{
    public const int CellShift = 6;
    public const int CellSize = 1 << CellShift;
    /// <summary>Most teams a grid keeps chains for.</summary>
    public const int MaxTeams = 4;

    private int _teams;
    private int _cols, _rows;
    // Chain head of each (cell, team), −1 when empty.
    private int[] _heads;
    // One bit per occupied cell, per row and team, so a box query skips empty cells a word at a time.
    private ulong[] _rowBits;
    private int _words;
    // One bit per row holding a cell of the team, so box queries skip empty rows.
    private ulong[] _teamRows;
    private int _rowWords;
    // Chain links with the positions as indexed, so distance tests do not touch the objects.
    private readonly Slot[] _slots;
    // Slots whose (cell, team) changed in an update, each with its new key in the low half.
    private readonly long[] _moved;
    // How many of them the last refresh listed.
    private int _moveCount;
    // Bounds of each team's indexed positions, so a query far from all of a team's objects skips it
    // without walking its rows.
    private Bounds[] _bounds;
    // How far each team's objects may have moved (see Travel); kept across resizes, which add to it.
    private readonly TeamTravel[] _travel = new TeamTravel[MaxTeams];
    private long _travelChanges;

    /// <summary>
    /// Travel a team gains when an object joins it other than by moving: more than any map is wide, so
    /// nothing measured before stays within a reach.
    /// </summary>
    public const long ArrivalTravel = 1L << 32;

    public SpatialHash(int capacity, int teams)
    {
        _slots = new Slot[capacity];
        _moved = new long[capacity];
        // One cell until a map sizes it, so an engine without a map still searches safely.
        Resize(0, 0, teams);
    }

    public int Cols => _cols;
    public int Words => _words;
    public int Rows => _rows;
    /// <summary>Teams 0..Teams − 1 have chains; nothing else is indexed.</summary>
    public int Teams => _teams;

    /// <summary>Sizes the grid for a map of the given size in dots and its teams (done once per map), empty.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_heads), nameof(_rowBits), nameof(_teamRows), nameof(_bounds))]
    public void Resize(int widthDots, int heightDots, int teams)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(teams, MaxTeams);
        _teams = teams;
        _cols = Math.Max(1, (widthDots + CellSize - 1) >> CellShift);
        _rows = Math.Max(1, (heightDots + CellSize - 1) >> CellShift);
        _heads = new int[_cols * _rows * _teams];
        Array.Fill(_heads, -1);
        _words = (_cols + 63) >> 6;
        _rowBits = new ulong[_rows * _teams * _words];
        _rowWords = (_rows + 63) >> 6;
        _teamRows = new ulong[_teams * _rowWords];
        _bounds = new Bounds[_teams];
        Array.Fill(_bounds, new Bounds { MinX = int.MaxValue, MinY = int.MaxValue, MaxX = int.MinValue, MaxY = int.MinValue });
        for (int i = 0; i < _slots.Length; i++)
        {
            _slots[i] = new Slot { Key = -1, Next = -1, X = Unindexed };
        }
        NotePlaced();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CellX(int dotX) => Clamp(dotX >> CellShift, _cols);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CellY(int dotY) => Clamp(dotY >> CellShift, _rows);

    /// <summary>Clamps a cell number to 0..count − 1 (count is at least 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Clamp(int cell, int count) => (uint)cell < (uint)count ? cell : cell < 0 ? 0 : count - 1;

    /// <summary>
    /// Indexes every live object of a pool (slot = pool index) whose team has chains at its current
    /// position, and nothing else.
    /// </summary>
    public void Update(Actor[] actors, bool[] used)
    {
        var none = default(NoStep);
        Update(actors, used, ref none, sameObjects: false);
    }

    /// <summary>
    /// As <see cref="Update(Actor[], bool[])"/>, running <paramref name="step"/> on each used slot's actor as
    /// the pass reaches it. <paramref name="sameObjects"/>: every slot holds the object it held at the last
    /// update (none was made since), so a live one standing where it was indexed keeps its key.
    /// </summary>
    internal void Update<TStep>(Actor[] actors, bool[] used, ref TStep step, bool sameObjects)
        where TStep : struct, ISlotStep
    {
        int moves = Refresh(actors, used, ref step, sameObjects);
        // A chain's order depends only on which slots it holds, so the moves can follow the pass.
        for (int m = 0; m < moves; m++)
        {
            long move = _moved[m];
            int slot = (int)(move >> 32), to = (int)move, from = _slots[slot].Key;
            if (to >= 0 && (from < 0 || from % _teams != to % _teams))
            {
                // Joined the team here: where it was before is no part of the team's travel.
                _travel[to % _teams].Now += ArrivalTravel;
                _travelChanges++;
            }
            Move(slot, to);
        }
        for (int team = 0; team < MaxTeams; team++)
        {
            ref TeamTravel t = ref _travel[team];
            t.AtUpdate = t.Now;
            t.Farthest = t.Farthest2 = 0;
        }
    }

    /// <summary>
    /// How far a team's objects may have moved, in dots: between this and its value at an update
    /// (<see cref="TravelAtUpdate"/>), no object indexed with the team then and still now can have
    /// moved farther from where that update indexed it, as long as every move since was noted
    /// (<see cref="NoteMove"/>) and every object placed in a slot told (<see cref="NotePlaced"/>). It
    /// only grows.
    /// </summary>
    public long Travel(int team) => _travel[team].Now;

    /// <summary>How many times any team's <see cref="Travel"/> grew: while it stays, every team's stays.</summary>
    public long TravelChanges => _travelChanges;

    /// <summary>A team's <see cref="Travel"/> when the index was last brought up to date.</summary>
    public long TravelAtUpdate(int team) => _travel[team].AtUpdate;

    /// <summary>
    /// Notes that the object of a slot now stands at (x, y): the team's travel covers its distance from
    /// where it was indexed. A slot indexed with no team has no travel to keep.
    /// </summary>
    public void NoteMove(int slot, int team, int x, int y)
    {
        ref Slot s = ref _slots[slot];
        if (s.Key < 0 || (uint)team >= (uint)_teams)
        {
            return;
        }
        long dx = x - s.X, dy = y - s.Y;
        long d2 = dx * dx + dy * dy;
        ref TeamTravel t = ref _travel[team];
        if (d2 > t.Farthest2)
        {
            Widen(ref t, d2);
        }
    }

    private void Widen(ref TeamTravel t, long d2)
    {
        // The distance rounded up, so that its square is at least d2.
        long d = (long)Math.Sqrt(d2);
        while (d * d < d2)
        {
            d++;
        }
        if (d > t.Farthest)
        {
            t.Now += d - t.Farthest;
            t.Farthest = d;
            _travelChanges++;
        }
        t.Farthest2 = d2;
    }

    /// <summary>
    /// Notes that objects were placed in slots since the last update: where each stands is no part of
    /// any team's travel, so every team's travel jumps past any reach.
    /// </summary>
    public void NotePlaced()
    {
        for (int team = 0; team < MaxTeams; team++)
        {
            _travel[team].Now += ArrivalTravel;
        }
        _travelChanges++;
    }

    /// <summary>Work done on each object as the index pass reaches it, before the object is indexed; it must not call out.</summary>
    internal interface ISlotStep
    {
        void Visit(Actor a);

        /// <summary>As <see cref="Visit"/>, on an object known to be alive.</summary>
        void VisitAlive(Actor a);
    }

    /// <summary>No work besides indexing.</summary>
    internal struct NoStep : ISlotStep
    {
        public readonly void Visit(Actor a)
        {
        }

        public readonly void VisitAlive(Actor a)
        {
        }
    }

    /// <summary>
    /// Records every indexed position and each team's bounds, and lists the slots whose (cell, team)
    /// changed with their new keys. A live object standing where it was indexed keeps its key: the slot
    /// holds the same object (<paramref name="sameObjects"/>, else every slot's position is forgotten
    /// first), so the same team. Kept free of calls, so the bounds stay in registers (the step inlines).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Refresh<TStep>(Actor[] actors, bool[] used, ref TStep step, bool sameObjects)
        where TStep : struct, ISlotStep
    {
        int teams = _teams, cols = _cols, rows = _rows;
        Slot[] slots = _slots;
        // Counted in the field and indexed by a native int: a move is rare, and the loop keeps all it
        // needs in registers.
        _moveCount = 0;
        // Each team's (min x, min y, ·, ·) and (max x, max y, ·, ·).
        Vector128<int> lo0 = Vector128.Create(int.MaxValue), lo1 = lo0, lo2 = lo0, lo3 = lo0;
        Vector128<int> hi0 = Vector128.Create(int.MinValue), hi1 = hi0, hi2 = hi0, hi3 = hi0;
        nint n = Math.Min(Math.Min(actors.Length, used.Length), slots.Length);
        if (!sameObjects)
        {
            // A slot may hold another object than the one its key was made for: no position matches.
            for (nint i = 0; i < n; i++)
            {
                slots[i].X = Unindexed;
            }
        }
        // Walked by reference: n is within every array, and without the bounds checks the loop keeps
        // its values in registers.
        ref bool usedAt = ref MemoryMarshal.GetArrayDataReference(used);
        ref Actor actorAt = ref MemoryMarshal.GetArrayDataReference(actors);
        ref Slot s = ref MemoryMarshal.GetArrayDataReference(slots);
        for (nint i = 0; i < n; i++, s = ref Unsafe.Add(ref s, 1))
        {
            if (Unsafe.Add(ref usedAt, i))
            {
                Actor a = Unsafe.Add(ref actorAt, i);
                if (!a.IsAlive)
                {
                    step.Visit(a);
                }
                else if ((uint)a.Team < (uint)teams)
                {
                    step.VisitAlive(a);
                    int team = a.Team;
                    // (x, y) in dots, in the first two lanes and as one long to compare with the slot's.
                    Vector128<int> p = Vector128.ShiftRightArithmetic(Vector128.CreateScalarUnsafe(a.X).WithElement(1, a.Y), 8);
                    long position = p.AsInt64().ToScalar();
                    if (team == 0)
                    {
                        lo0 = Vector128.Min(lo0, p);
                        hi0 = Vector128.Max(hi0, p);
                    }
                    else if (team == 1)
                    {
                        lo1 = Vector128.Min(lo1, p);
                        hi1 = Vector128.Max(hi1, p);
                    }
                    else if (team == 2)
                    {
                        lo2 = Vector128.Min(lo2, p);
                        hi2 = Vector128.Max(hi2, p);
                    }
                    else
                    {
                        lo3 = Vector128.Min(lo3, p);
                        hi3 = Vector128.Max(hi3, p);
                    }
                    if (position == s.Position)
                    {
                        // Where it was indexed: same cell, same team, same key.
                        continue;
                    }
                    int x = p.ToScalar(), y = p.GetElement(1);
                    int key = (Clamp(y >> CellShift, rows) * cols + Clamp(x >> CellShift, cols)) * teams + team;
                    s.Position = position;
                    if (s.Key != key)
                    {
                        ListMove(i, key);
                    }
                    continue;
                }
                else
                {
                    step.VisitAlive(a);
                }
            }
            // Not indexed (not in use, not alive, or of a team without chains).
            if (s.Key >= 0)
            {
                ListMove(i, -1);
            }
        }
        SetBounds(0, lo0, hi0);
        SetBounds(1, lo1, hi1);
        SetBounds(2, lo2, hi2);
        SetBounds(3, lo3, hi3);
        return _moveCount;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ListMove(nint slot, int key) => _moved[_moveCount++] = ((long)slot << 32) | (uint)key;

    private void SetBounds(int team, Vector128<int> lo, Vector128<int> hi)
    {
        if (team < _teams)
        {
            _bounds[team] = new Bounds { MinX = lo[0], MinY = lo[1], MaxX = hi[0], MaxY = hi[1] };
        }
    }

    /// <summary>Takes a slot out of the chain of one (cell, team) key and into another's (−1: none).</summary>
    private void Move(int slot, int to)
    {
        Slot[] slots = _slots;
        int from = slots[slot].Key;
        if (from >= 0)
        {
            ref int head = ref _heads[from];
            if (head == slot)
            {
                head = slots[slot].Next;
            }
            else
            {
                int p = head;
                while (slots[p].Next != slot)
                {
                    p = slots[p].Next;
                }
                slots[p].Next = slots[slot].Next;
            }
            if (head < 0)
            {
                SetOccupied(from, false);
            }
        }
        slots[slot].Key = to;
        if (to < 0)
        {
            slots[slot].X = Unindexed;
        }
        else
        {
            ref int head = ref _heads[to];
            if (head < 0)
            {
                SetOccupied(to, true);
            }
            if (head < slot)
            {
                slots[slot].Next = head;
                head = slot;
            }
            else
            {
                // Chains run from the highest slot down.
                int p = head;
                while (slots[p].Next > slot)
                {
                    p = slots[p].Next;
                }
                slots[slot].Next = slots[p].Next;
                slots[p].Next = slot;
            }
        }
    }

    /// <summary>Sets or clears the occupancy bits of a (cell, team) key.</summary>
    private void SetOccupied(int key, bool occupied)
    {
        int team = key % _teams, cell = key / _teams;
        int cx = cell % _cols, cy = cell / _cols;
        int row = (cy * _teams + team) * _words;
        ref ulong word = ref _rowBits[row + (cx >> 6)];
        ref ulong rows = ref _teamRows[team * _rowWords + (cy >> 6)];
        if (occupied)
        {
            word |= 1UL << cx;
            rows |= 1UL << cy;
            return;
        }
        word &= ~(1UL << cx);
        for (int w = 0; w < _words; w++)
        {
            if (_rowBits[row + w] != 0)
            {
                return;
            }
        }
        rows &= ~(1UL << cy);
    }

    /// <summary>
    /// Squared distance from (x, y) to the bounds of a team's indexed positions: no slot of the team
    /// is nearer. Long.MaxValue when the team has nothing indexed.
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

    /// <summary>Squared distance from (x, y) to where a slot was indexed.</summary>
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
    /// the team.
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
    public int First(int cx, int cy, int team) => _heads[((cy * _cols) + cx) * _teams + team];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Next(int slot) => _slots[slot].Next;

    private struct TeamTravel
    {
        public long Now, AtUpdate;
        /// <summary>Farthest any of the team's objects stands from where it was indexed (rounded up), and its square.</summary>
        public long Farthest, Farthest2;
    }

    private struct Bounds
    {
        public int MinX, MinY, MaxX, MaxY;
    }

    /// <summary>The x of a slot in no chain: no object stands there.</summary>
    private const int Unindexed = int.MinValue;

    [StructLayout(LayoutKind.Explicit)]
    private struct Slot
    {
        /// <summary>The (cell, team) whose chain holds the slot, or −1.</summary>
        [FieldOffset(0)]
        public int Key;
        [FieldOffset(4)]
        public int Next;
        /// <summary>Where the object was indexed, in dots.</summary>
        [FieldOffset(8)]
        public int X;
        [FieldOffset(12)]
        public int Y;
        /// <summary>X and Y read as one, as a vector's first two lanes read as its first long: one compare tells whether the object stands where it was indexed.</summary>
        [FieldOffset(8)]
        public long Position;
    }
}
