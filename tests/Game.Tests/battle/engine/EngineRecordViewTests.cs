/*
 * Checks that the named views over Integer20 and Integer10 arrays read the slot that belongs to
 * each name. The arrays are filled so that slot i holds i, and the value a property returns is
 * therefore its slot number. The last test shows that a view looks into the array and does not
 * copy it.
 */
using Main;

namespace Gravelmoor.Tests.Battle.Engine;

/// <summary>Each record view reads its fields from the slots the engine fills them in.</summary>
public class EngineRecordViewTests
{
    /// <summary>A record whose every slot holds its own number.</summary>
    private static int[] Numbered(int length) => Enumerable.Range(0, length).ToArray();

    [Fact]
    public void The_unit_record_view_names_slots_0_to_10()
    {
        var int20 = new Integer20 { value = Numbered(Integer20.Length) };
        UnitRecord r = int20.Unit;

        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10],
            [r.PropertyIndex, r.Rotation, r.TurretRotation, r.X, r.Y, r.Height, r.Team, r.UnitID, r.HP, r.FirstUserValue, r.PathIndex]);
    }

    [Fact]
    public void The_building_record_view_names_slots_0_to_14()
    {
        var int20 = new Integer20 { value = Numbered(Integer20.Length) };
        // Buildings and units differ in layout: X is slot 2 here but 3 in a unit, and
        // TurretRotation is slot 4 here but 2 in a unit.
        BuildingRecord r = int20.Building;

        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14],
            [r.PropertyIndex, r.Rotation, r.X, r.Y, r.TurretRotation, r.Team, r.UnitID, r.HP, r.WeaponPropertyIndex,
             r.AimX, r.AimY, r.AimHeight, r.TargetX, r.TargetY, r.TargetHeight]);
    }

    [Fact]
    public void The_bullet_and_status_record_views_name_their_slots()
    {
        var int10 = new Integer10 { value = Numbered(Integer10.Length) };
        BulletRecord b = int10.Bullet;
        // Both views share one array and give the same slots different names: slot 0 is
        // PropertyIndex to a bullet and MaxHP to a status.
        StatusRecord s = int10.Status;

        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9],
            [b.PropertyIndex, b.Angle, b.Gradient, b.X, b.Y, b.Height, b.FinishX, b.FinishY, b.FinishHeight, b.Team]);
        Assert.Equal((0, 1), (s.MaxHP, s.CurrentHP));
    }

    [Fact]
    public void A_view_reads_the_array_as_it_is_when_read()
    {
        var int10 = new Integer10 { value = new int[Integer10.Length] };
        StatusRecord s = int10.Status;
        // The write comes after the view was taken, so reading 42 proves that the view holds the
        // array itself.
        int10.value[1] = 42;

        Assert.Equal(42, s.CurrentHP);
    }
}
