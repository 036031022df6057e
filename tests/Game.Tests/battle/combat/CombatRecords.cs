/*
 * Fills the integer arrays that MainGameEngine registers as bullets, weapons, units and buildings,
 * so that a scenario names only the values it cares about. Register in order: Weapon takes the
 * number returned by Bullet, and Unit the one returned by Weapon. Where there is a set callback it
 * runs last, so it can overwrite any default. Status and LiveCount read the running battle back,
 * and Strike fires a registered weapon by its name.
 */
using Main;

namespace Gravelmoor.Tests.Battle.Combat;

/// <summary>Small registered records for combat scenarios: bullets, weapons, armed units and buildings.</summary>
internal static class CombatRecords
{
    /// <summary>
    /// An object is addressed by its space and its index together; the same index can be in use in
    /// several spaces at once.
    /// </summary>
    public const int Air = 0, Ground = 1, BuildingSpace = 2, BulletSpace = 3;

    /// <summary>A bullet record; effect multipliers against every tribe start at 100 %.</summary>
    public static int Bullet(string name, int launch = 1, int damage = 0, int effect = 0, float speed = 0, int life = 0,
        int splash = 0, int str = 10, int identify = 0, string summon = "", Action<int[]>? set = null)
    {
        int[] r = new int[40];
        r[0] = identify;
        r[1] = launch;
        r[2] = damage;
        r[3] = effect;
        // Speeds are stored in 1/256 steps with the rest cut off: 5 becomes 1280 and 1.5 becomes
        // 384.
        r[4] = (int)(speed * 256);
        r[5] = life;
        r[6] = splash;
        r[7] = str;
        for (int i = 29; i <= 35; i++)
        {
            r[i] = 100;
        }
        set?.Invoke(r);
        return MainGameEngine.RegisterBulletProperty(name, r, summon);
    }

    public static int Weapon(string name, int bullet, int range = 40, int attackSpeed = 2, int reload = 2, int shootTime = 1,
        int targetType = 3, int identify = 0, int sight = 0, int launch = 1, Action<int[]>? set = null)
    {
        int[] r = new int[20];
        r[0] = bullet;
        r[1] = identify;
        r[2] = targetType;
        r[3] = launch;
        r[5] = range;
        r[6] = attackSpeed;
        r[7] = reload;
        r[8] = shootTime;
        r[11] = sight;
        r[13] = 1;
        set?.Invoke(r);
        return MainGameEngine.RegisterWeaponProperty(name, r);
    }

    /// <summary>An armed unit (weapon −1 for none); damage weights 100 % for every effect.</summary>
    public static int Unit(string name, int weapon = -1, int hp = 100, float speed = 2f, int defense = 0, int space = Ground,
        int tribe = 0, int ai = 0, Action<int[]>? set = null)
    {
        int[] r = new int[30];
        r[0] = 1;
        r[1] = space;
        r[2] = ai;
        r[3] = tribe;
        r[5] = (int)(speed * 256);
        r[6] = 1;
        r[7] = weapon;
        r[8] = -1;
        r[9] = hp;
        r[10] = defense;
        r[12] = 2;
        r[16] = 1;
        for (int i = 17; i <= 22; i++)
        {
            r[i] = -1;
        }
        set?.Invoke(r);
        MainGameEngine.RegisterUnitProperty(name, r, FullWeights());
        return MainGameEngine.GetUnitPropertyIndex(name);
    }

    /// <summary>A building with the default footprint (3 × 3 static tiles).</summary>
    public static int Building(string name, int hp = 500, int deathTicks = 3, int buildTicks = 2)
    {
        int[] r = new int[30];
        r[1] = 2;
        r[3] = 5;
        // The record itself carries no weapon; a turret gets its weapon by name in BuildBuilding.
        r[7] = r[8] = -1;
        r[9] = hp;
        r[12] = deathTicks;
        r[15] = 16;
        r[16] = 1;
        r[17] = r[18] = 3;
        r[19] = r[20] = 1;
        r[21] = r[22] = 10;
        r[23] = buildTicks;
        MainGameEngine.RegisterUnitProperty(name, r, FullWeights());
        return MainGameEngine.GetUnitPropertyIndex(name);
    }

    /// <summary>
    /// Only the first nine of the twenty weights are set to 100, the rest stay 0. Each call returns
    /// a new array, so a caller may change its own.
    /// </summary>
    public static int[] FullWeights()
    {
        int[] w = new int[20];
        for (int i = 0; i < 9; i++)
        {
            w[i] = 100;
        }
        return w;
    }

    /// <summary>
    /// In the result, entry 0 is the maximum HP and entry 1 the current HP.
    /// </summary>
    public static int[] Status(int space, int index)
    {
        var r = new Integer10();
        MainGameEngine.GetUnitStatus(space, index, ref r);
        return r.value;
    }

    /// <summary>Live units of a team in a space (slots holding a unit that is not dying).</summary>
    public static int LiveCount(int space, int team, int slots = 64)
    {
        int n = 0;
        for (int i = 0; i < slots; i++)
        {
            // Entry 6 is the team and entry 7 the unit's number, which is 0 in a free slot. Units
            // at an index of slots or above are not counted, so a larger battle has to pass a
            // higher limit.
            int[] u = Engine.BattleFixture.UnitInfo(space, i);
            if (u[7] != 0 && u[6] == team && u[8] > 0)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>A strike from above onto (x, y), as the client's skills release it.</summary>
    public static void Strike(string weapon, int x, int y, int team = 0) =>
        MainGameEngine.ShootBulletToTargetPosition(weapon, team, -1, 0, x, y, x, y);
}
