using RTSEngine.Simulation;
using RTSEngine.Simulation.Combat;
using static RTSEngine.Tests.Records;

namespace RTSEngine.Tests;

/// <summary>
/// A bullet registered again takes the new record at once (the index is kept, the record replaced), and a
/// bullet whose life runs out in flight lands where it is: so a life its age has already passed lands it
/// on the very next tick, never later and never not at all.
/// </summary>
public class ReRegisteredLifeTests
{
    /// <summary>Six archers a side, slow bullets of one launch type flying between the lines.</summary>
    private static Sim Volley(int launch, int life, out EventLog log) => Records.Volley(launch, 9 * 256, life, 250, out log);

    public static TheoryData<int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int>();
        foreach (int launch in new[] { LaunchType.ParabolaArrow, LaunchType.StraightArrow, LaunchType.BallisticMissile, LaunchType.Missile, LaunchType.HomingMissile })
        {
            // The new life: just passed, long passed, and the first tick of flight.
            data.Add(launch, 0, 2);
            data.Add(launch, 0, 1);
            data.Add(launch, 60, 3);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bullet_registered_again_with_a_life_its_age_has_passed_lands_on_the_next_tick_where_it_then_is(int launch, int oldLife, int newLife)
    {
        Sim sim = Volley(launch, oldLife, out EventLog log);
        Sim twin = Volley(launch, oldLife, out _);
        int slot = -1;
        for (int t = 0; t < 60 && slot < 0; t++)
        {
            sim.TickPlay(0.2f);
            twin.TickPlay(0.2f);
            slot = Array.FindIndex(sim.Bullets, b => b is { InUse: true, Ended: false } && b.Age >= newLife + 1 && b.Age + 3 < b.FlightTicks);
        }

        Assert.True(slot >= 0, "no bullet in a long enough flight");
        int age = sim.Bullets[slot].Age;
        int[] record = new int[40];
        sim.BulletProperties[0].Record.CopyTo(record, 0);
        record[5] = newLife;
        sim.RegisterBullet("Shot", record, "");
        int[]? landed = null;
        var exits = new List<int>();
        log.OnEvent = (code, space, index) =>
        {
            if (space == Spaces.Bullet && index == slot && code == EventCodes.BeHitted)
            {
                landed ??= BulletRecord(sim, slot);
            }

            if (space == Spaces.Bullet && index == slot && code == EventCodes.OnExitBullet)
            {
                exits.Add(sim.Tick);
            }
        };

        int next = sim.Tick + 1;
        sim.TickPlay(0.2f);
        twin.TickPlay(0.2f);

        Assert.True(landed is not null, $"age {age}, new life {newLife}: no hit on the next tick");
        Assert.Equal([next], exits);
        // Where it is on that tick: where the same bullet is in the twin that kept its life.
        Assert.Equal(BulletRecord(twin, slot)[3..6], landed![3..6]);
        Assert.Equal(age + 1, twin.Bullets[slot].Age);
        sim.TickPlay(0.2f);
        Assert.Equal([next], exits);
    }

    [Theory]
    [InlineData(LaunchType.Linear)]
    [InlineData(LaunchType.Always)]
    public void A_beam_registered_again_with_a_life_its_age_has_passed_goes_on_the_next_tick(int launch)
    {
        Sim sim = Volley(launch, 40, out EventLog log);
        int slot = -1;
        for (int t = 0; t < 60 && slot < 0; t++)
        {
            sim.TickPlay(0.2f);
            slot = Array.FindIndex(sim.Bullets, b => b is { InUse: true, Ended: false } && b.Age >= 4);
        }

        Assert.True(slot >= 0, "no beam old enough");
        int[] record = new int[40];
        sim.BulletProperties[0].Record.CopyTo(record, 0);
        record[5] = 2;
        sim.RegisterBullet("Shot", record, "");
        var exits = new List<int>();
        log.OnEvent = (code, space, index) =>
        {
            if (space == Spaces.Bullet && index == slot && code == EventCodes.OnExitBullet)
            {
                exits.Add(sim.Tick);
            }
        };

        int next = sim.Tick + 1;
        sim.TickPlay(0.2f);
        sim.TickPlay(0.2f);

        Assert.Equal([next], exits);
    }
}
