/*
 * Plays one scripted battle twice and demands the same event log and the same state hashes, so
 * random impact points have to repeat as well. Play opens its own fixture and registers every
 * record anew, so the second run must not depend on anything the first one left behind. Since two
 * battles in which nothing happens would also be equal, the test first checks that the expected
 * events occur and that the state really changes.
 */
using Gravelmoor.Tests.Battle.Engine;
using Main;
using static Main.EngineEventCode;
using S = Main.Unit.UnitBase.FSMState;
using static Gravelmoor.Tests.Battle.Combat.CombatRecords;

namespace Gravelmoor.Tests.Battle.Combat;

public class CombatReplayTests
{
    /// <summary>One scripted battle: squads with rifles and sprinklers (random impact points), a turret, a poison strike.</summary>
    private static (List<string> Log, List<ulong> Hashes) Play()
    {
        using var f = new BattleFixture(nodes: 128);
        int shot = Bullet("Shot:1", launch: 1, str: 9);
        int rifle = Weapon("Rifle:1", shot, range: 40, sight: 100);
        int pellet = Bullet("Pellet:1", launch: 7, damage: 1, splash: 12, speed: 5f, str: 6);
        int sprinkler = Weapon("Sprinkler:1", pellet, range: 70, attackSpeed: 3, reload: 4, launch: 7, set: w =>
        {
            w[12] = 4;
            w[15] = 6;
            w[16] = 20;
        });
        int venom = Bullet("Venom:1", launch: 11, damage: 1, effect: 1, splash: 150, set: r =>
        {
            // Poison of 3 per period, with a period of one tick, for 8 ticks in all.
            r[9] = 3;
            r[11] = 1;
            r[14] = 8;
        });
        Weapon("VenomSkill:1", venom, targetType: 0);
        Weapon("Cannon:1", shot, range: 160, targetType: 2);
        Building("Tower:1");
        int soldier = Unit("Soldier:1", rifle, hp: 90);
        int gunner = Unit("Gunner:1", sprinkler, hp: 70, speed: 1.5f);
        f.Recorder.OnEvent = (code, sp, ci) =>
        {
            if (code == Exit(S.Spawn))
            {
                int[] info = BattleFixture.UnitInfo(sp, ci);
                // Team 0 walks right to x 800 and team 1 left to x 100, so the squads have to
                // meet. The order is given at the spawn exit, when the unit has its number.
                MainGameEngine.AppendAttackMoveUnit(info[6], info[7], info[6] == 0 ? 800 : 100, 400);
            }
        };
        MainGameEngine.BuildBuilding(1, "Tower:1", "Cannon:1", 440, 300, 0);
        BattleFixture.Spawn(0, 150, 400, soldier, count: 5);
        BattleFixture.Spawn(0, 120, 450, gunner, count: 3);
        BattleFixture.Spawn(1, 750, 400, soldier, count: 4);
        BattleFixture.Spawn(1, 780, 350, gunner, count: 3);
        var hashes = new List<ulong>();
        for (int t = 1; t <= 300; t++)
        {
            if (t == 75)
            {
                Strike("VenomSkill:1", 450, 400);
            }
            BattleFixture.Ticks(1);
            // A hash every tenth tick gives 30 in all, which helps to narrow down where two runs
            // part.
            if (t % 10 == 0)
            {
                hashes.Add(RTSEngine.EngineExports.StateHash());
            }
        }
        // The log is copied because the fixture is disposed when this method returns.
        return (f.Recorder.Log.ToList(), hashes);
    }

    [Fact]
    public void A_replay_of_the_same_battle_gives_identical_event_logs_and_state_hashes()
    {
        var first = Play();
        var second = Play();

        // The script exercises deaths, turret shots, sprinkles and poison.
        foreach (string code in new[] { "E94:", "E19:", "E31:", "E15:" })
        {
            // On failure the message lists the distinct event codes that did occur, taken from the
            // log lines that start with E.
            Assert.True(first.Log.Any(s => s.StartsWith(code, StringComparison.Ordinal)), code + " missing: " + string.Join(" ", first.Log.Where(s => s[0] == 'E').Select(s => s.Split(':')[0]).Distinct()));
        }
        Assert.True(first.Log.Count(s => s.StartsWith("E26:", StringComparison.Ordinal)) > 20);
        Assert.Equal(first.Hashes, second.Hashes);
        Assert.Equal(first.Log, second.Log);
        // More than 20 of the 30 hashes must differ; a hash that ignored the battle would pass the
        // equality check above.
        Assert.True(first.Hashes.Distinct().Count() > 20, "the battle should change state over time");
    }
}
