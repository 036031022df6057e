/*
 * Runs fights on the battle engine and judges them by the events it raises and the records it
 * returns. Both tests follow one path: define bullet, weapon and unit, hook the recorder's
 * OnEvent, spawn, advance ticks, then assert. Definitions have to come before the spawns that use
 * their indices, and the hook before the first tick, or early events would be missed.
 */
using Gravelmoor.Tests.Battle.Engine;
using Main;
using static Main.EngineEventCode;
using S = Main.Unit.UnitBase.FSMState;
using static Gravelmoor.Tests.Battle.Combat.CombatRecords;

namespace Gravelmoor.Tests.Battle.Combat;

public class WeaponLaunchTests
{
    /// <summary>
    /// Each row gives the launch type, the bullets per volley and the bullet speed. The values feed
    /// both the definitions and the expected shot count, so a new row needs all three to agree.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0f)]  // melee
    [InlineData(1, 1, 0f)]  // rifle, instant
    [InlineData(1, 1, 3f)]  // rifle, homing at speed
    [InlineData(2, 1, 3f)]  // missile
    [InlineData(3, 1, 3f)]  // parabola arrow
    [InlineData(4, 1, 3f)]  // straight arrow
    [InlineData(5, 3, 3f)]  // fan of straight arrows
    [InlineData(6, 1, 0f)]  // linear beam
    [InlineData(7, 3, 3f)]  // sprinkle
    [InlineData(8, 3, 3f)]  // fan that hits the first enemy met
    [InlineData(9, 1, 3f)]  // homing missile
    [InlineData(10, 1, 0f)] // always-on beam
    [InlineData(11, 1, 3f)] // ballistic missile
    public void Every_launch_type_hits_and_each_bullet_ends_with_one_exit(int launch, int bullets, float speed)
    {
        using var f = new BattleFixture();
        // Splash 6 lets fixed-point bullets of a fan or sprinkle still reach the target near their point.
        int bullet = Bullet("B:1", launch: launch, damage: launch is 5 or 7 ? 1 : 0, speed: speed, life: launch is 6 or 10 ? 4 : 0,
            splash: 6, str: 5);
        Weapon("W:1", bullet, range: 50, attackSpeed: 2, reload: 3, launch: launch, set: w =>
        {
            w[12] = bullets;
            w[16] = 6;
            w[17] = 4;
        });
        int shooter = Unit("Shooter:1", MainGameEngine.GetWeaponPropertyIndex("W:1"), speed: 0);
        int dummy = Unit("Dummy:1", hp: 1000, speed: 0);
        // Holds the bullets in flight. An index enters on Shoot and leaves on OnExitBullet, so the
        // engine may reuse it afterwards but not while the first bullet lives.
        var shots = new HashSet<int>();
        int exitsWithoutShot = 0;
        f.Recorder.OnEvent = (code, sp, ci) =>
        {
            if (code == Shoot)
            {
                Assert.True(shots.Add(ci), $"bullet {ci} announced twice");
            }
            if (code == OnExitBullet && !shots.Remove(ci))
            {
                exitsWithoutShot++;
            }
        };
        BattleFixture.Spawn(0, 200, 200, shooter);
        BattleFixture.Spawn(1, 230, 200, dummy);

        BattleFixture.Ticks(40);
        // Removing the shooter stops new shots; the 30 further ticks let bullets still in flight
        // exit, so the set can be expected empty.
        MainGameEngine.RemoveUnit(0, Ground, 0);
        BattleFixture.Ticks(30);

        Assert.True(Status(Ground, 1)[1] < 1000, "the target took no damage");
        Assert.Empty(shots);
        Assert.Equal(0, exitsWithoutShot);
        // At least three volleys are required: a fan of 3 bullets needs 9 Shoot events.
        Assert.True(f.Recorder.Codes.Count(c => c == Shoot) >= 3 * bullets);
    }

    [Fact]
    public void An_electric_shock_stuns_with_118_and_resumes_with_120()
    {
        using var f = new BattleFixture();
        int zap = Bullet("Zap:1", launch: 11, damage: 2, effect: 7, set: r => r[19] = 5);
        Weapon("ZapSkill:1", zap, targetType: 0);
        int walker = Unit("Walker:1", speed: 1f);
        // The attack-move order is given from inside the engine's event, once the walker has left
        // its spawn state.
        f.Recorder.OnEvent = (code, sp, ci) =>
        {
            if (code == Exit(S.Spawn))
            {
                int[] info = BattleFixture.UnitInfo(sp, ci);
                MainGameEngine.AppendAttackMoveUnit(info[6], info[7], 400, 100);
            }
        };
        BattleFixture.Spawn(1, 100, 100, walker);
        BattleFixture.Ticks(3);

        Strike("ZapSkill:1", BattleFixture.UnitInfo(Ground, 0)[3], 100);
        BattleFixture.Ticks(2);
        // Two ticks after the strike the walker should already be held, so this x must stay
        // unchanged over the next three ticks.
        int x0 = BattleFixture.UnitInfo(Ground, 0)[3];
        BattleFixture.Ticks(3);
        int xStunned = BattleFixture.UnitInfo(Ground, 0)[3];
        BattleFixture.Ticks(5);

        int[] shown = [Entry(S.AttackMove), Exit(S.AttackMove), Entry(S.ElectricShock), Exit(S.ElectricShock)];
        var codes = f.Recorder.Codes.Where(shown.Contains).ToList();
        // The closing AttackMove entry comes without a new order, which shows that the walker
        // resumes the old one.
        Assert.Equal([Entry(S.AttackMove), Exit(S.AttackMove), Entry(S.ElectricShock), Exit(S.ElectricShock), Entry(S.AttackMove)], codes);
        Assert.Equal(x0, xStunned);
        Assert.True(BattleFixture.UnitInfo(Ground, 0)[3] > xStunned);
    }
}
