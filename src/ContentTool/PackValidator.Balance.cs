/*
 * Checks the balance table for indexes and lengths that do not fit together. CheckBalance takes
 * the table from the detailvalue/grade bundle, keeps it in the shared field _balance, and then
 * goes through the unit rows, the three level lists and the skills. With no table it returns at
 * once and _balance stays null.
 */
using Gravelmoor.Data;

namespace ContentTool;

/// <summary>
/// The balance table: every curve a row names is long enough, the level lists count from one, and
/// every skill has its row.
/// </summary>
public sealed partial class PackValidator
{
    private void CheckBalance()
    {
        _balance = First<UnitGradeBaseProperty>("detailvalue", "grade");
        if (_balance == null)
        {
            return;
        }

        const string where = "balance/grade.json";
        if (_balance.LevelWeightData.Count == 0)
        {
            Fault(where, "LevelWeightData has no curves (curve 0 is the price curve).");
        }

        foreach (UnitGradeBaseData row in _balance.UnitGradePropertyList)
        {
            // Both growth types are indexes into LevelWeightData. With Unit_Maxlevel 10 the curve
            // must hold at least 11 values, so 10 values are a fault and 12 are not.
            foreach ((string what, int index) in new[] { ("Hp_GrowthType", row.Hp_GrowthType), ("Attack_GrowthType", row.Attack_GrowthType) })
            {
                // The range is tested first because the branch below indexes the list and would
                // throw on -1 or on an index equal to the count.
                if (index < 0 || index >= _balance.LevelWeightData.Count)
                {
                    Fault(where, $"{row.Name} grade {row.Grade}: {what} {index} names no curve.");
                }
                else if (_balance.LevelWeightData[index].value.Count < row.Unit_Maxlevel + 1)
                {
                    Fault(where, $"{row.Name} grade {row.Grade}: curve {index} has {_balance.LevelWeightData[index].value.Count} values, fewer than Unit_Maxlevel {row.Unit_Maxlevel} + 1.");
                }
            }

            // An empty curve list was reported once above; without the count test, reading curve 0
            // would throw here.
            if (_balance.LevelWeightData.Count > 0 && _balance.LevelWeightData[0].value.Count < row.Unit_Maxlevel + 1)
            {
                Fault(where, $"{row.Name} grade {row.Grade}: the price curve 0 is shorter than Unit_Maxlevel {row.Unit_Maxlevel} + 1.");
            }
        }

        LevelsFromOne(where, "SpawnTowerLevelDataList", _balance.SpawnTowerLevelDataList.Select(r => r.level).ToList());
        LevelsFromOne(where, "TurretLevelDataList", _balance.TurretLevelDataList.Select(r => r.level).ToList());
        LevelsFromOne(where, "MagicRuneLevelDataList", _balance.MagicRuneLevelDataList.Select(r => r.level).ToList());
        foreach (BuiltBundle skill in _pack.Bundles.Where(b => b.Kind == "skill"))
        {
            // The row is sought by the skill's unitName, with case respected; the bundle's name
            // serves only when no name can be read.
            string name = First<SkillProperty>("skill", skill.Name)?.unitName ?? skill.Name;
            if (!_balance.SkillDataList.Exists(s => s.Name == name))
            {
                Fault(where, "SkillDataList has no row for the skill " + name + ".");
            }
        }
    }

    private void LevelsFromOne(string where, string list, List<int> levels)
    {
        // Each level must equal its position plus one: 1, 2, 3 passes, while 0, 1, 2 and 1, 3
        // fail. The count test is needed because All is true for an empty list.
        if (levels.Count == 0 || !levels.Select((l, i) => l == i + 1).All(x => x))
        {
            Fault(where, list + " must hold the levels 1, 2, 3, … in order.");
        }
    }
}
