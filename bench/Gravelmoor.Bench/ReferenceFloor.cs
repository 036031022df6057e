// The reference floor of the full-load combat tick, as kept beside the repository (shared/floor), copied
// unchanged but for its namespace and its Main, so the tick can be timed against it in one process.
// Do not tune this copy: it is the measure.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gravelmoor.Bench.Reference;

/// <summary>
/// Signature shared by the 128 table slots. Events pass zeros for a to e, so one handler shape
/// serves both events and reports.
/// </summary>
public delegate void Hook(int space, int index, int a, int b, int c, int d, int e);

public interface IReceiver
{
    void Event(int kind, int space, int index);

    void Report(int kind, int space, int index, int a, int b, int c, int d, int e);
}

/// <summary>The game side: a 128-slot delegate table; every handler touches a sum so nothing is dropped.</summary>
public sealed class TableReceiver : IReceiver
{
    /// <summary>
    /// Slots are chosen with kind &amp; 127, so no kind can index outside the table; kind 130 would
    /// land in slot 2.
    /// </summary>
    private readonly Hook[] _table = new Hook[128];
    public long Sum;

    public TableReceiver()
    {
        for (int i = 0; i < _table.Length; i++)
        {
            // Handlers repeat in steps of three, so neighbouring kinds reach different ones: unit
            // report 40 goes to OnB, bullet report 41 to OnC and turret report 42 to OnA.
            _table[i] = (i % 3) switch { 0 => OnA, 1 => OnB, _ => OnC };
        }
    }

    private void OnA(int space, int index, int a, int b, int c, int d, int e) => Sum += index + a;

    private void OnB(int space, int index, int a, int b, int c, int d, int e) => Sum += space ^ b;

    private void OnC(int space, int index, int a, int b, int c, int d, int e) => Sum += c - d + e;

    public void Event(int kind, int space, int index) => _table[kind & 127](space, index, 0, 0, 0, 0, 0);

    public void Report(int kind, int space, int index, int a, int b, int c, int d, int e) => _table[kind & 127](space, index, a, b, c, d, e);
}

public sealed class World
{
    /// <summary>
    /// One dot is 256 position units. Shift left by F to store dots and right by F to read them
    /// back; the right shift rounds toward negative infinity.
    /// </summary>
    public const int F = 8; // fixed-point fraction bits
    public const int Units = 600, Ground = 500, Turrets = 200, BulletSlots = 1000;
    private const int CellShift = 7, GridSide = 32, Cells = GridSide * GridSide; // 128-dot cells over 4,096 dots

    // Event kinds (the table has 128 slots; kinds spread over it).
    private const int EvExit = 1, EvEntry = 2, EvLaunch = 3, EvBulletEntry = 4, EvBulletExit = 5, EvHit = 6, EvDamage = 7, EvDropped = 8;
    private const int RpUnit = 40, RpBullet = 41, RpTurret = 42;

    // Unit states.
    private const byte Move = 0, Turn = 1, Attack = 2, Reload = 3, Cool = 4;

    // Units (0..499 ground, 500..599 air).
    public readonly int[] X = new int[Units], Y = new int[Units]; // fixed point
    public readonly int[] GoalX = new int[Units];
    /// <summary>
    /// Space is 1 for ground units and 0 for air units. Search uses it as a bit position, so its
    /// mask has 2 for ground and 1 for air.
    /// </summary>
    public readonly byte[] Team = new byte[Units], Space = new byte[Units], State = new byte[Units];
    /// <summary>
    /// Index of the unit aimed at, or -1 for none.
    /// </summary>
    public readonly short[] Target = new short[Units];
    public readonly byte[] Timer = new byte[Units];
    public readonly int[] HP = new int[Units];
    public readonly short[] Rot = new short[Units];

    // Turrets.
    public readonly int[] TX = new int[Turrets], TY = new int[Turrets];
    public readonly byte[] TTeam = new byte[Turrets], TState = new byte[Turrets], TTimer = new byte[Turrets];
    public readonly short[] TTarget = new short[Turrets], TRot = new short[Turrets];

    // Bullets.
    public readonly int[] BX = new int[BulletSlots], BY = new int[BulletSlots], BDX = new int[BulletSlots], BDY = new int[BulletSlots];
    public readonly short[] BLeft = new short[BulletSlots], BTarget = new short[BulletSlots];
    public readonly byte[] BDelay = new byte[BulletSlots], BUse = new byte[BulletSlots], BDamage = new byte[BulletSlots];
    /// <summary>
    /// Stack of unused bullet slots. The first _freeCount entries are valid, and a slot is on the
    /// stack exactly when its BUse is 0.
    /// </summary>
    private readonly short[] _free = new short[BulletSlots];
    private int _freeCount;

    // Stamped grid: per team and cell a head and a stamp; per team and row a bitmap of non-empty cells.
    private readonly short[] _head = new short[2 * Cells];
    /// <summary>
    /// A head counts only while its stamp equals the current tick, which lets Rebuild skip clearing
    /// the 2,048 heads.
    /// </summary>
    private readonly int[] _stamp = new int[2 * Cells];
    /// <summary>
    /// Link from each unit to the next one in its cell, ending in -1. One array serves both teams
    /// because a unit sits in just one chain.
    /// </summary>
    private readonly short[] _next = new short[Units];
    private readonly uint[] _rowBits = new uint[2 * GridSide];

    private IReceiver? _rx;
    private int _tick;

    /// <summary>
    /// Running totals over the life of the world. They grow even when no receiver is set.
    /// </summary>
    public long Events, Reports, Searches, Shots, Dropped;

    public World()
    {
        for (int i = 0; i < BulletSlots; i++)
        {
            // Filled in descending order so that the first shot pops slot 0, the next slot 1, and
            // so on.
            _free[i] = (short)(BulletSlots - 1 - i);
        }

        _freeCount = BulletSlots;
        Array.Fill(_stamp, -1);
        int u = 0;
        // The benchmark spawns 24 ground squads; the ground container holds 500, so the first 20 stand.
        for (int squad = 0; squad < 20; squad++)
        {
            int team = squad % 2, row = squad / 2;
            Place(ref u, team, 1, team == 0 ? 1900 : 2196, 600 + row * 240);
        }

        for (int squad = 0; squad < 4; squad++)
        {
            int team = squad % 2;
            Place(ref u, team, 0, team == 0 ? 1900 : 2196, 1000 + squad / 2 * 1200);
        }

        for (int k = 0; k < Turrets; k++)
        {
            // Teams alternate, each with 4 columns and 25 rows. Turret 9 gets team 1, column 0 and
            // row 1, which puts it at 2316, 400 dots.
            int team = k % 2, col = k / 2 % 4, row = k / 8;
            TX[k] = (team == 0 ? 1780 - col * 100 : 2316 + col * 100) << F;
            TY[k] = (300 + row * 100) << F;
            TTeam[k] = (byte)team;
            TTarget[k] = -1;
            TTimer[k] = 0;
        }
    }

    private void Place(ref int u, int team, int space, int x, int y)
    {
        for (int m = 0; m < 25; m++, u++)
        {
            // A 5 by 5 block at 20-dot spacing, centred on x and y, so offsets run from -40 to 40
            // dots.
            X[u] = (x + (m % 5 - 2) * 20) << F;
            Y[u] = (y + (m / 5 - 2) * 20) << F;
            GoalX[u] = (team == 0 ? 2400 : 1700) << F;
            Team[u] = (byte)team;
            Space[u] = (byte)space;
            Target[u] = -1;
            // Shots take away 0 or 1, and no pass tests HP or removes a unit, so the load stays at
            // 600 units throughout.
            HP[u] = 1_000_000_000;
        }
    }

    public IReceiver? Receiver { set => _rx = value; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ev(int kind, int space, int index)
    {
        Events++;
        _rx?.Event(kind, space, index);
    }

    public void Tick()
    {
        // The count rises before Rebuild so that the stamps of the last tick go stale. Bullets
        // come last, so a shot fired this tick already uses up one tick of its delay in the same
        // call.
        _tick++;
        Rebuild();
        UnitPass();
        TurretPass();
        BulletPass();
    }

    private void Rebuild()
    {
        Array.Clear(_rowBits);
        int tick = _tick;
        for (int i = 0; i < Units; i++)
        {
            // Both shifts in one step turn fixed point into a cell number: 1900 dots gives column
            // 14, 600 dots gives row 4. There is no clamp here, so positions must stay within 0 to
            // 4,095 dots.
            int cx = X[i] >> (F + CellShift), cy = Y[i] >> (F + CellShift);
            int t = Team[i];
            int c = t * Cells + cy * GridSide + cx;
            if (_stamp[c] != tick)
            {
                _stamp[c] = tick;
                _head[c] = -1;
            }

            // Pushes the unit on the front of its cell's chain, so a chain runs from high index to
            // low. The link must be saved before the head is overwritten.
            _next[i] = _head[c];
            _head[c] = (short)i;
            _rowBits[t * GridSide + cy] |= 1u << cx;
        }
    }

    /// <summary>The nearest unit of team <paramref name="team"/> in <paramref name="spaceMask"/> within <paramref name="range"/> dots, or -1.</summary>
    private int Search(int x, int y, int range, int team, int spaceMask)
    {
        Searches++;
        int dx0 = x >> F, dy0 = y >> F;
        // Clamps the square around the point to the grid. A negative left or top edge stays
        // negative under the arithmetic shift and becomes 0.
        int c0 = Math.Max(0, (dx0 - range) >> CellShift), c1 = Math.Min(GridSide - 1, (dx0 + range) >> CellShift);
        int r0 = Math.Max(0, (dy0 - range) >> CellShift), r1 = Math.Min(GridSide - 1, (dy0 + range) >> CellShift);
        // Sets bits c0 to c1: for columns 2 to 4 it is 32 - 4 = 28, binary 11100. The sum is done
        // in 64 bits because 2 shifted by 31 does not fit in 32.
        uint colMask = (uint)((2UL << c1) - (1UL << c0));
        // Starting one above the squared range lets a unit at exactly that range qualify. On equal
        // distances the first one met wins, since the test below is strict.
        int best = -1, bestD = range * range + 1;
        for (int row = r0; row <= r1; row++)
        {
            uint bits = _rowBits[team * GridSide + row] & colMask;
            while (bits != 0)
            {
                int col = BitOperations.TrailingZeroCount(bits);
                // Clears the lowest set bit, so the loop visits occupied columns from left to
                // right and skips empty ones.
                bits &= bits - 1;
                int c = team * Cells + row * GridSide + col;
                for (int j = _head[c]; j >= 0; j = _next[j])
                {
                    if (((1 << Space[j]) & spaceMask) == 0)
                    {
                        continue;
                    }

                    // Positions are read live while the cells date from the start of the tick, so
                    // a unit that has already moved is measured where it is now but found through
                    // its old cell.
                    int ex = (X[j] >> F) - dx0, ey = (Y[j] >> F) - dy0;
                    int d = ex * ex + ey * ey;
                    if (d < bestD)
                    {
                        bestD = d;
                        best = j;
                    }
                }
            }
        }

        return best;
    }

    private void SetState(int i, byte state, byte timer)
    {
        // The exit event goes out while the old state is still stored, and the entry event only
        // after the new state and timer are in place.
        Ev(EvExit, Space[i], i);
        State[i] = state;
        Timer[i] = timer;
        Ev(EvEntry, Space[i], i);
    }

    private void UnitPass()
    {
        const int Sight = 260, Range = 120, Speed = 2 << F;
        IReceiver? rx = _rx;
        for (int i = 0; i < Units; i++)
        {
            int t = Target[i];
            int x = X[i], y = Y[i];
            if (t >= 0)
            {
                int ex = (X[t] - x) >> F, ey = (Y[t] - y) >> F;
                int d = ex * ex + ey * ey;
                if (d > Sight * Sight)
                {
                    // Clearing the local t as well lets the block for units without a target run
                    // in this same tick, so the unit can search again or walk on at once.
                    t = -1;
                    Target[i] = -1;
                    if (State[i] != Move)
                    {
                        SetState(i, Move, 0);
                    }
                }
                else if (d > Range * Range)
                {
                    if (State[i] != Move)
                    {
                        SetState(i, Move, 0);
                    }

                    // Scales the offset to a step of about 2 dots. With ex 128 and ey 0, inv is 4
                    // and the step is 512 units. The distance is above 120 here, so the division
                    // cannot meet zero.
                    float inv = Speed / MathF.Sqrt(d);
                    X[i] = x += (int)(ex * inv);
                    Y[i] = y += (int)(ey * inv);
                }
                else
                {
                    Rot[i] = (short)(ex * 7 + ey * 3 & 1023);
                    // In range, a unit goes from Move through Turn to Attack and fires 4 ticks
                    // after leaving Move. Then Reload (3), Cool (1) and Attack (3) repeat, giving
                    // a shot every 7 ticks. Each timer is set to at least 1 on entry, as the
                    // pre-decrement needs.
                    switch (State[i])
                    {
                        case Move:
                            SetState(i, Turn, 1);
                            break;
                        case Turn:
                            if (--Timer[i] == 0)
                            {
                                SetState(i, Attack, 3);
                            }

                            break;
                        case Attack:
                            if (--Timer[i] == 0)
                            {
                                Fire(x, y, t, speed: 10, damage: 0, owner: i);
                                SetState(i, Reload, 3);
                            }

                            break;
                        case Reload:
                            if (--Timer[i] == 0)
                            {
                                SetState(i, Cool, 1);
                            }

                            break;
                        default:
                            if (--Timer[i] == 0)
                            {
                                SetState(i, Attack, 3);
                            }

                            break;
                    }
                }
            }

            if (t < 0)
            {
                // No target: search (staggered by four ticks), else walk toward the far side.
                if (((i + _tick) & 3) == 0)
                {
                    // Looks for the other team in both spaces. A target found here is first acted
                    // on next tick, and the unit stands still for this one.
                    t = Search(x, y, Sight, Team[i] ^ 1, 3);
                    Target[i] = (short)t;
                }

                if (t < 0)
                {
                    int step = GoalX[i] > x ? Speed : -Speed;
                    X[i] = x += step;
                }
            }

            Reports++;
            rx?.Report(RpUnit, Space[i], i, HP[i], x >> F, y >> F, Rot[i], 0);
        }
    }

    private void TurretPass()
    {
        const int Range = 400;
        IReceiver? rx = _rx;
        for (int k = 0; k < Turrets; k++)
        {
            int t = TTarget[k];
            if (t >= 0)
            {
                int ex = (X[t] - TX[k]) >> F, ey = (Y[t] - TY[k]) >> F;
                if (ex * ex + ey * ey > Range * Range)
                {
                    // The timer is left as it is, because finding a new target sets it again. The
                    // turret skips its report this tick, as idle turrets do.
                    TTarget[k] = -1;
                    Ev(EvExit, 2, k);
                    TState[k] = 0;
                    Ev(EvEntry, 2, k);
                    continue;
                }

                TRot[k] = (short)(ex * 5 - ey & 1023);
                // State 1 lasts 1 tick, state 2 lasts 2 and ends in a shot, and state 3 lasts 3
                // and returns to state 2, so shots come 5 ticks apart.
                if (--TTimer[k] == 0)
                {
                    Ev(EvExit, 2, k);
                    if (TState[k] == 2)
                    {
                        Fire(TX[k], TY[k], t, speed: 12, damage: 1, owner: Units + k);
                        TState[k] = 3;
                        TTimer[k] = 3;
                    }
                    else
                    {
                        TState[k] = 2;
                        TTimer[k] = 2;
                    }

                    Ev(EvEntry, 2, k);
                }

                Reports++;
                rx?.Report(RpTurret, 2, k, 0, TX[k] >> F, TY[k] >> F, 0, TRot[k]);
            }
            else if ((k + _tick) % 5 == 0)
            {
                // Mask 2 admits ground units only.
                t = Search(TX[k], TY[k], Range, TTeam[k] ^ 1, 2);
                if (t >= 0)
                {
                    TTarget[k] = (short)t;
                    Ev(EvExit, 2, k);
                    TState[k] = 1;
                    TTimer[k] = 1;
                    Ev(EvEntry, 2, k);
                }
            }
        }
    }

    private void Fire(int x, int y, int target, int speed, int damage, int owner)
    {
        // Counted before the free-slot check, so Shots includes the dropped ones.
        Shots++;
        Ev(EvLaunch, owner < Units ? Space[owner] : 2, owner);
        if (_freeCount == 0)
        {
            Dropped++;
            Ev(EvDropped, 3, owner);
            return;
        }

        int b = _free[--_freeCount];
        int ex = X[target] - x, ey = Y[target] - y;
        int dist = (int)MathF.Sqrt((float)(ex >> F) * (ex >> F) + (float)(ey >> F) * (ey >> F));
        // Flight time in ticks, at least 1 so that the divisions below are valid. A target 100
        // dots away at speed 10 gives 10 steps of 10 dots.
        int n = Math.Max(1, dist / speed);
        BX[b] = x;
        BY[b] = y;
        // The course is fixed at launch and does not follow the target, yet the hit is applied to
        // that target wherever it has moved.
        BDX[b] = ex / n;
        BDY[b] = ey / n;
        BLeft[b] = (short)n;
        BTarget[b] = (short)target;
        BDelay[b] = 4;
        BDamage[b] = (byte)damage;
        BUse[b] = 1;
        Ev(EvBulletEntry, 3, b);
    }

    private void BulletPass()
    {
        IReceiver? rx = _rx;
        for (int b = 0; b < BulletSlots; b++)
        {
            if (BUse[b] == 0)
            {
                continue;
            }

            if (BDelay[b] != 0)
            {
                // A waiting bullet stays at its launch point but is still reported.
                BDelay[b]--;
            }
            else if (--BLeft[b] <= 0)
            {
                int t = BTarget[b];
                HP[t] -= BDamage[b];
                Ev(EvHit, 3, b);
                Ev(EvDamage, Space[t], t);
                Ev(EvBulletExit, 3, b);
                BUse[b] = 0;
                // Clearing BUse and returning the slot belong together; otherwise the slot would
                // leak or be handed out twice. Fire runs before this pass, so the slot is reused
                // next tick at the earliest.
                _free[_freeCount++] = (short)b;
                continue;
            }
            else
            {
                BX[b] += BDX[b];
                BY[b] += BDY[b];
            }

            Reports++;
            rx?.Report(RpBullet, 3, b, BDX[b] >> 4, BX[b] >> F, BY[b] >> F, BDY[b] >> 4, 16);
        }
    }

    public int InFlight => BulletSlots - _freeCount;
}
