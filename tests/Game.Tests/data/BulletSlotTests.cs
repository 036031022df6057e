/*
 * Guards the layout of the integer record that bullets write for the engine. Reflection finds the
 * concrete bullet subclasses, so a new one is tested without being listed here. One test checks
 * that slots do not collide, and the other traces balance columns through setLevelData and
 * regBulletProperty into those slots.
 */
using System.Reflection;
using Gravelmoor.Data;

namespace Gravelmoor.Game.Tests.Data;

/// <summary>The slot declarations of the effect bullet classes, checked against the record and the balance row.</summary>
public class BulletSlotTests
{
    /// <summary>
    /// Record positions taken by the common fields; an effect may not claim them.
    /// </summary>
    private static readonly int[] CommonPositions = [0, 1, 2, 3, 4, 5, 6, 29, 30, 31, 32, 33, 34, 35];

    /// <summary>
    /// Sorted by ordinal name so that test cases come in a stable order.
    /// </summary>
    private static readonly Type[] Kinds = typeof(BulletProperty).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(BulletProperty)) && !t.IsAbstract)
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToArray();

    public static TheoryData<Type> EffectClasses => new(Kinds);

    [Fact]
    public void Every_effect_class_declares_its_own_code_and_slots_no_other_class_or_the_common_record_uses()
    {
        Assert.Null(new BulletProperty().Effect);
        // Starting from the common positions lets one set catch both kinds of clash, with the
        // common record and between two effects.
        var taken = new HashSet<int>(CommonPositions);
        foreach (Type kind in Kinds)
        {
            BulletEffect effect = New(kind).Effect!;
            Assert.NotNull(effect);
            // The code is tied to the class name: BulletPropertyBurning must carry the enum member
            // Burning.
            Assert.Equal(Enum.Parse<BulletProperty.EEffectType>(kind.Name["BulletProperty".Length..]), effect.Code);
            foreach (int position in effect.Positions)
            {
                Assert.InRange(position, 0, EngineValue.BulletRecordLength - 1);
                Assert.True(taken.Add(position), $"{kind.Name} slot {position} is used twice");
            }
        }
    }

    [Theory]
    [MemberData(nameof(EffectClasses))]
    public void Each_slot_is_levelled_by_one_balance_column_of_its_own_class(Type kind)
    {
        // Every number column gets a value no other column has; a float column's value is known by its × 256 form.
        var row = new UnitGradeBaseData();
        // Maps a value as it would appear in the record back to the column it came from.
        var columnOf = new Dictionary<int, string>();
        int next = 1000;
        foreach (FieldInfo column in typeof(UnitGradeBaseData).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            next++;
            if (column.FieldType == typeof(int))
            {
                column.SetValue(row, next);
                columnOf.Add(next, column.Name);
            }
            else if (column.FieldType == typeof(float))
            {
                column.SetValue(row, next + 0.5f);
                // For example 1001.5 is stored as 256384, far above the plain integers near 1000,
                // so the two forms do not collide.
                columnOf.Add(EngineValue.X256(next + 0.5f), column.Name);
            }
        }

        BulletProperty bullet = New(kind);
        bullet.setLevelData(row);
        var record = new int[EngineValue.BulletRecordLength];
        bullet.regBulletProperty(record);

        var levelledBy = bullet.Effect!.Positions.Select(p => columnOf.GetValueOrDefault(record[p], $"no column at {p}"));
        var ownColumns = columnOf.Values.Where(name => name.StartsWith(kind.Name + "_", StringComparison.Ordinal));
        // Comparing sorted lists makes the match one to one: an unused column, a column used twice
        // and a slot fed by another class's column all fail.
        Assert.Equal(ownColumns.Order(StringComparer.Ordinal), levelledBy.Order(StringComparer.Ordinal));
    }

    private static BulletProperty New(Type kind) => (BulletProperty)Activator.CreateInstance(kind)!;
}
