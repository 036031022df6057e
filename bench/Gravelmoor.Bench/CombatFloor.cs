/*
 * Runs a fixed battle of moving units, standing turrets and homing bullets, all held in parallel
 * arrays that the constructor fills once. A call to Tick advances one step in a set order: units
 * are sorted into map cells, units act, turrets act, bullets fly, then positions are reported. The
 * unit and turret steps are small state machines that look for targets through the sorted cells
 * and take bullets from a shared slot pool, which the bullet step refills. State changes, shots
 * and hits are counted as events and passed to the receiver if there is one.
 */
using System.Runtime.CompilerServices;

namespace Gravelmoor.Bench;

/// <summary>
/// The floor of <see cref="CombatTickBenchmark"/>: the same load (two armies of 250 ground and 50 air
/// units each across one front, 100 turrets per side behind them, the same weapons, bullets homing on
/// their targets) written as plain arrays per field, with nothing the simulation keeps for its client
/// beyond the numbered events and per-step reports a tick raises. Each event and report is one
/// out-of-line call to a receiver that only sums what it gets. It is what the tick could cost at best,
/// the measure the shipped tick is held to; it plays no part in the game.
/// </summary>
internal sealed class CombatFloor
{
    private const int Units = 600;
    private const int Turrets = 200;
    private const int BulletCapacity = 1000;
    /// <summary>
    /// Cells are 256 map units wide, so the 16 × 16 grid spans coordinates 0 to 4095.
    /// </summary>
    private const int CellShift = 8;
    private const int GridSide = 16;
    private const int Cells = GridSide * GridSide;
    private const int UnitSpeed = 2;
    /// <summary>
    /// Added to the sight when a unit decides to drop its target: found within 260, kept up to 276,
    /// so a target at the edge of sight is not lost and found again in turn.
    /// </summary>
    private const int SearchMargin = 16;

    // Behaviour states and the event codes they raise (entry, update, exit).
    private const byte Stand = 4, AttackMove = 10, Trace = 11, Reload = 13, Attack = 14, TurnTurret = 19, ReloadTurret = 20, LaunchTurret = 21;

    /// <summary>
    /// Each state has three consecutive codes: entry, update (+1) and exit (+2). States above 5 sit
    /// two codes higher, so Stand (4) enters with 56 and AttackMove (10) with 76, leaving with 78.
    /// </summary>
    private static int Entry(byte s) => s <= 5 ? 44 + 3 * s : 46 + 3 * s;

    /// <summary>
    /// Range and Sight are map distances, the two tick counts are state durations, and BulletSpeed
    /// is distance per tick.
    /// </summary>
    private readonly record struct Weapon(int Range, int Sight, int AttackTicks, int ReloadTicks, int BulletSpeed, int Damage, bool GroundOnly);

    /// <summary>
    /// The units' weapon. It sees farther (260) than it shoots (120), which is why units have a
    /// Trace state to close the gap.
    /// </summary>
    private static readonly Weapon Rifle = new(120, 260, 3, 4, 10, 0, false);
    /// <summary>
    /// The turrets' weapon. Sight equals range, so a target found can be shot at without moving.
    /// </summary>
    private static readonly Weapon Cannon = new(400, 400, 2, 3, 12, 1, true);

    // Units and turrets: one array per field; index < Units is a unit, the rest are turrets.
    private readonly int[] _x = new int[Units + Turrets];
    private readonly int[] _y = new int[Units + Turrets];
    private readonly int[] _hp = new int[Units + Turrets];
    private readonly byte[] _team = new byte[Units + Turrets];
    /// <summary>
    /// 0 is air, 1 ground, 2 turret. Events also use 3 for bullets, which have no entry here.
    /// </summary>
    private readonly byte[] _space = new byte[Units + Turrets];
    private readonly byte[] _state = new byte[Units + Turrets];
    /// <summary>
    /// Ticks since the current state was entered; Enter resets it.
    /// </summary>
    private readonly int[] _ticks = new int[Units + Turrets];
    /// <summary>
    /// Index of the targeted unit, or -1 for none. Only units are sorted into cells, so a turret is
    /// never a target.
    /// </summary>
    private readonly int[] _target = new int[Units + Turrets];
    /// <summary>
    /// Set when a unit picks a new target and cleared by its next shot, which then raises one extra
    /// event.
    /// </summary>
    private readonly bool[] _fresh = new bool[Units + Turrets];
    /// <summary>
    /// Heading from 0 to 255, 256 being a full turn.
    /// </summary>
    private readonly int[] _rotation = new int[Units + Turrets];
    private readonly int[] _goalX = new int[Units];

    // Units sorted by team and cell: where each (team, cell) starts, and the entries.
    private readonly int[] _cellStart = new int[2 * Cells + 1];
    /// <summary>
    /// Unit indexes grouped by key; the group of key c runs from _cellStart[c] up to, but not
    /// including, _cellStart[c + 1].
    /// </summary>
    private readonly int[] _cellUnits = new int[Units];
    private readonly int[] _cursor = new int[2 * Cells];
    private readonly short[] _cell = new short[Units];

    private readonly int[] _bx = new int[BulletCapacity];
    private readonly int[] _by = new int[BulletCapacity];
    private readonly int[] _bTarget = new int[BulletCapacity];
    private readonly int[] _bSpeed = new int[BulletCapacity];
    private readonly int[] _bDamage = new int[BulletCapacity];
    // The slots in flight, packed; a landed bullet's place takes the last one.
    private readonly int[] _live = new int[BulletCapacity];
    private int _liveCount;
    /// <summary>
    /// Stack of unused bullet slots. A slot is either here or in _live, so the two counts always
    /// add up to BulletCapacity.
    /// </summary>
    private readonly int[] _free = new int[BulletCapacity];
    private int _freeCount;
    private int _tick;

    private readonly FloorReceiver? _receiver;

    public long Events { get; private set; }
    public long Reports { get; private set; }
    public long Searches { get; private set; }
    public int Bullets => BulletCapacity - _freeCount;

    public CombatFloor(bool receivers)
    {
        _receiver = receivers ? new FloorReceiver() : null;
        for (int i = 0; i < BulletCapacity; i++)
        {
            // Filled in reverse because slots are taken from the end: slot 0 goes out first.
            _free[i] = BulletCapacity - 1 - i;
        }
        _freeCount = BulletCapacity;
        int n = 0;
        // The 20 ground squads of 25 the benchmark's ground space takes (10 rows), then 4 air squads of 25.
        for (int squad = 0; squad < 24; squad++)
        {
            int team = squad % 2;
            bool air = squad >= 20;
            int baseX = team == 0 ? 1900 : 2196, baseY = air ? 1000 + (squad - 20) / 2 * 1200 : 600 + squad / 2 * 240;
            for (int k = 0; k < 25; k++, n++)
            {
                _x[n] = baseX + k % 5 * 12;
                _y[n] = baseY + k / 5 * 12;
                _team[n] = (byte)team;
                _space[n] = (byte)(air ? 0 : 1);
                // Large enough to outlast the load: no step checks for death, and a hit takes 1 at
                // most.
                _hp[n] = 1_000_000_000;
                _state[n] = AttackMove;
                _target[n] = -1;
                _goalX[n] = team == 0 ? 2400 : 1700;
            }
        }
        // n carries on from the squads: 24 × 25 = 600 units, so the first turret lands at index
        // Units, where the turret loops start.
        for (int k = 0; k < Turrets; k++, n++)
        {
            int team = k % 2, col = k / 2 % 4, row = k / 8;
            _x[n] = team == 0 ? 1780 - col * 100 : 2316 + col * 100;
            _y[n] = 300 + row * 100;
            _team[n] = (byte)team;
            _space[n] = 2;
            _hp[n] = 1_000_000_000;
            _state[n] = Stand;
            _target[n] = -1;
        }
    }

    /// <summary>
    /// The sort must come first, since target searches read its cells. Bullets step after the
    /// shooters, so a bullet moves in the tick it is fired, and the report shows the final state of
    /// the tick.
    /// </summary>
    public void Tick()
    {
        _tick++;
        SortByCell();
        for (int i = 0; i < Units; i++)
        {
            StepUnit(i);
        }
        for (int i = Units; i < Units + Turrets; i++)
        {
            StepTurret(i);
        }
        StepBullets();
        Report();
    }

    // One counting sort of the units by (team, cell).
    private void SortByCell()
    {
        int[] start = _cellStart;
        Array.Clear(start);
        for (int i = 0; i < Units; i++)
        {
            // Team 1's keys follow all of team 0's. A unit at (1900, 600) is in column 7, row 2,
            // cell 39: key 39 for team 0, 295 for team 1.
            int key = _team[i] * Cells + CellOf(_x[i], _y[i]);
            _cell[i] = (short)key;
            // Counting one place up makes the running sum below give starts: counts 2, 0, 3 become
            // starts 0, 2, 2, 5, the last being the end of the final group.
            start[key + 1]++;
        }
        for (int c = 0; c < 2 * Cells; c++)
        {
            start[c + 1] += start[c];
        }
        // Placing units advances the cursors, so they work on a copy and the starts stay intact
        // for searches.
        Array.Copy(start, _cursor, 2 * Cells);
        for (int i = 0; i < Units; i++)
        {
            _cellUnits[_cursor[_cell[i]]++] = i;
        }
    }

    /// <summary>
    /// Positions off the grid are counted in the nearest edge cell, which keeps the key within the
    /// arrays.
    /// </summary>
    private static int CellOf(int x, int y) => Math.Clamp(y >> CellShift, 0, GridSide - 1) * GridSide + Math.Clamp(x >> CellShift, 0, GridSide - 1);

    /// <summary>The nearest enemy unit within <paramref name="reach"/> of object i (ground only for a ground-only weapon).</summary>
    private int FindTarget(int i, int reach, bool groundOnly)
    {
        Searches++;
        int[] start = _cellStart;
        int[] units = _cellUnits;
        // First key of the other team's block, so own units are never visited.
        int enemy = (1 - _team[i]) * Cells;
        int x = _x[i], y = _y[i];
        // Only cells touched by the square around the object are scanned. For x = 1780 and reach
        // 400 these are columns 5 to 8.
        int cx0 = Math.Max(0, (x - reach) >> CellShift), cx1 = Math.Min(GridSide - 1, (x + reach) >> CellShift);
        int cy0 = Math.Max(0, (y - reach) >> CellShift), cy1 = Math.Min(GridSide - 1, (y + reach) >> CellShift);
        // One more than the squared reach, so the strict comparison below still accepts a unit at
        // exactly that reach. On equal distances the first one found stays.
        long best = (long)reach * reach + 1;
        int found = -1;
        for (int cy = cy0; cy <= cy1; cy++)
        {
            for (int cx = cx0; cx <= cx1; cx++)
            {
                int c = enemy + cy * GridSide + cx;
                for (int k = start[c]; k < start[c + 1]; k++)
                {
                    int t = units[k];
                    if (groundOnly && _space[t] != 1)
                    {
                        continue;
                    }
                    // Cells date from the start of the tick but distances use current positions,
                    // so units that have already moved are measured where they are now.
                    long dx = _x[t] - x, dy = _y[t] - y, d = dx * dx + dy * dy;
                    if (d < best)
                    {
                        best = d;
                        found = t;
                    }
                }
            }
        }
        return found;
    }

    private long DistanceSquared(int a, int b)
    {
        long dx = _x[b] - _x[a], dy = _y[b] - _y[a];
        return dx * dx + dy * dy;
    }

    private void StepUnit(int i)
    {
        // Counted before the state runs, so the first step after Enter sees 1; the shots below
        // rely on that.
        _ticks[i]++;
        int t = _target[i];
        if (t >= 0 && DistanceSquared(i, t) > (long)(Rifle.Sight + SearchMargin) * (Rifle.Sight + SearchMargin))
        {
            t = _target[i] = -1;
        }
        switch (_state[i])
        {
            case AttackMove or Stand:
                // Adding the index spreads the searches: a unit without a target searches one tick
                // in five, and about a fifth of them do so in any one tick.
                if (t < 0 && (_tick + i) % 5 == 0)
                {
                    t = FindTarget(i, Rifle.Sight, Rifle.GroundOnly);
                    if (t >= 0)
                    {
                        _target[i] = t;
                        _fresh[i] = true;
                    }
                }
                if (t >= 0)
                {
                    Engage(i, t);
                }
                else if (_state[i] == AttackMove)
                {
                    _x[i] += Math.Sign(_goalX[i] - _x[i]) * UnitSpeed;
                }
                break;
            case Trace:
                if (t < 0)
                {
                    Enter(i, AttackMove);
                }
                else if (DistanceSquared(i, t) <= (long)Rifle.Range * Rifle.Range)
                {
                    Enter(i, Attack);
                }
                else
                {
                    _x[i] += Math.Sign(_x[t] - _x[i]) * UnitSpeed;
                    _y[i] += Math.Sign(_y[t] - _y[i]) * UnitSpeed;
                }
                break;
            case Attack:
                if (t >= 0)
                {
                    _rotation[i] = Heading(_x[t] - _x[i], _y[t] - _y[i]);
                    // One shot per stay in Attack, on its first step. The state still runs its
                    // full time if the target is gone.
                    if (_ticks[i] == 1)
                    {
                        Fire(i, t, Rifle, 22, 15);
                    }
                }
                if (_ticks[i] >= Rifle.AttackTicks)
                {
                    Enter(i, Reload);
                }
                break;
            case Reload:
                // Attack lasts 3 ticks and Reload 4, so a unit whose target stays in range fires
                // every 7 ticks.
                if (_ticks[i] >= Rifle.ReloadTicks)
                {
                    if (t >= 0) Engage(i, t);
                    else Enter(i, AttackMove);
                }
                break;
        }
    }

    /// <summary>
    /// Within 120 the unit attacks at once; farther away it follows the target first.
    /// </summary>
    private void Engage(int i, int t) => Enter(i, DistanceSquared(i, t) <= (long)Rifle.Range * Rifle.Range ? Attack : Trace);

    private void StepTurret(int i)
    {
        _ticks[i]++;
        int t = _target[i];
        // No margin here, unlike for units: the target is dropped as soon as it is beyond 400.
        if (t >= 0 && (_space[t] != 1 || DistanceSquared(i, t) > (long)Cannon.Range * Cannon.Range))
        {
            t = _target[i] = -1;
        }
        switch (_state[i])
        {
            case Stand:
                // The search runs only on this turret's turn in five; otherwise t keeps its value
                // and nothing is entered.
                if ((_tick + i) % 5 == 0 && (t = FindTarget(i, Cannon.Range, Cannon.GroundOnly)) >= 0)
                {
                    _target[i] = t;
                    Enter(i, TurnTurret);
                }
                break;
            case TurnTurret:
                if (t < 0)
                {
                    Enter(i, Stand);
                    break;
                }
                Raise(Entry(TurnTurret) + 1, 2, i - Units);
                int aim = Heading(_x[t] - _x[i], _y[t] - _y[i]);
                // The casts wrap the difference to -128..127, giving the shorter way round. From
                // 250 to 10 the difference of -240 becomes 16, and the new heading is 266 & 255 =
                // 10.
                int turn = Math.Clamp((int)(sbyte)(byte)(aim - _rotation[i]), -16, 16);
                _rotation[i] = (_rotation[i] + turn) & 255;
                if (_rotation[i] == aim)
                {
                    Enter(i, LaunchTurret);
                }
                break;
            case LaunchTurret:
                if (t >= 0 && _ticks[i] == 1)
                {
                    Fire(i, t, Cannon, 24, 19);
                }
                if (_ticks[i] >= Cannon.AttackTicks)
                {
                    Enter(i, ReloadTurret);
                }
                break;
            case ReloadTurret:
                if (_ticks[i] >= Cannon.ReloadTicks)
                {
                    Enter(i, t >= 0 ? TurnTurret : Stand);
                }
                break;
        }
    }

    /// <summary>
    /// The old state's exit is raised before the new state's entry, so the state must be
    /// overwritten between the two. Turret indexes are reported from 0, in their own space.
    /// </summary>
    private void Enter(int i, byte state)
    {
        int space = _space[i], index = i < Units ? i : i - Units;
        Raise(Entry(_state[i]) + 2, space, index);
        _state[i] = state;
        _ticks[i] = 0;
        Raise(Entry(state), space, index);
    }

    private void Fire(int i, int t, in Weapon w, int launchCode, int shotCode)
    {
        int space = _space[i], index = i < Units ? i : i - Units;
        Raise(launchCode, space, index);
        if (_fresh[i])
        {
            _fresh[i] = false;
            Raise(20, space, index);
        }
        Raise(21, space, index);
        // With no free slot the launch events above have still been raised, but no bullet is made.
        if (_freeCount == 0)
        {
            return;
        }
        int b = _free[--_freeCount];
        _live[_liveCount++] = b;
        _bx[b] = _x[i];
        _by[b] = _y[i];
        _bTarget[b] = t;
        _bSpeed[b] = w.BulletSpeed;
        _bDamage[b] = w.Damage;
        Raise(shotCode, 3, b);
    }

    private void StepBullets()
    {
        for (int k = 0; k < _liveCount; k++)
        {
            int b = _live[k];
            int t = _bTarget[b];
            int dx = _x[t] - _bx[b], dy = _y[t] - _by[b];
            float dist = MathF.Sqrt(dx * dx + dy * dy);
            // Tested before moving, so a bullet never overshoots, and the division below never
            // meets a distance of zero.
            if (dist <= _bSpeed[b])
            {
                Raise(25, 3, b);
                _hp[t] -= _bDamage[b];
                Raise(26, _space[t], t < Units ? t : t - Units);
                Raise(30, 3, b);
                _free[_freeCount++] = b;
                // The last live bullet fills the gap, and k steps back so that this one is handled
                // too in the same tick.
                _live[k--] = _live[--_liveCount];
                continue;
            }
            // Share of the remaining way covered this tick. At speed 10 with the target at (60,
            // 80), distance 100, it is 0.1 and the bullet moves (6, 8); fractions are cut toward
            // zero.
            float step = _bSpeed[b] / dist;
            _bx[b] += (int)(dx * step);
            _by[b] += (int)(dy * step);
        }
    }

    private void Report()
    {
        if (_receiver is not { } r)
        {
            return;
        }
        for (int i = 0; i < Units + Turrets; i++)
        {
            r.Unit(_space[i], i < Units ? i : i - Units, _hp[i], _x[i], _y[i], _state[i], _rotation[i]);
        }
        for (int k = 0; k < _liveCount; k++)
        {
            int b = _live[k];
            r.Bullet(b, _bx[b], _by[b], _x[_bTarget[b]], _y[_bTarget[b]]);
        }
        // Matches the calls made above, as Bullets equals _liveCount. Without a receiver nothing
        // is added, whereas Events counts either way.
        Reports += Units + Turrets + Bullets;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Raise(int code, int space, int index)
    {
        Events++;
        _receiver?.Event(code, space, index);
    }

    /// <summary>Heading in 256ths of a turn, by octant and slope (no trigonometry).</summary>
    private static int Heading(int dx, int dy)
    {
        if (dx == 0 && dy == 0)
        {
            return 0;
        }
        int ax = Math.Abs(dx), ay = Math.Abs(dy);
        // Position within the quarter turn, 0 to 64, taken as linear in the slope: (10, 10) gives
        // 32, (0, 5) gives 64.
        int a = ax >= ay ? 32 * ay / ax : 64 - 32 * ax / ay;
        // Mirrors the quarter into the right one: (-10, 0) gives 128, (10, -10) gives 224. The
        // mask turns 256 into 0, as for (100, -1), where the slope rounds down to 0.
        return (dx >= 0 ? (dy >= 0 ? a : 256 - a) : (dy >= 0 ? 128 - a : 128 + a)) & 255;
    }

    /// <summary>The floor's client: each call sums its arguments, so nothing is optimised away.</summary>
    private sealed class FloorReceiver
    {
        public long Sum;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Event(int code, int space, int index) => Sum += code + space + index;

        /// <summary>
        /// The arguments are added as int before widening; hit points of a billion plus map
        /// coordinates still fit.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Unit(int space, int index, int hp, int x, int y, int state, int rotation) => Sum += space + index + hp + x + y + state + rotation;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Bullet(int index, int x, int y, int finishX, int finishY) => Sum += index + x + y + finishX + finishY;
    }
}
