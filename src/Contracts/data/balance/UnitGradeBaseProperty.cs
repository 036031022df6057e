namespace Gravelmoor.Data;

/// <summary>The balance tables, one content object of the "detailvalue" bundle.</summary>
public class UnitGradeBaseProperty
{
    public List<UnitGradeBaseData> UnitGradePropertyList = new();
    public List<LevelWeight> LevelWeightData = new();
    public List<SpawnTowerLevelData> SpawnTowerLevelDataList = new();
    public List<TurretLevelData> TurretLevelDataList = new();
    public List<MagicRuneLevelData> MagicRuneLevelDataList = new();
    public List<SkillBaseData> SkillDataList = new();
    public float manaIncFactor;

    /// <summary>The first stored row with exactly this name and grade, or null.</summary>
    public UnitGradeBaseData? getByName(string name, int grade)
    {
        foreach (var row in UnitGradePropertyList)
        {
            if (row != null && string.Equals(row.Name, name, StringComparison.Ordinal) && row.Grade == grade)
                return row;
        }
        return null;
    }

    /// <summary>The growth curve at <paramref name="index"/>, or null when it is not an index of the list.</summary>
    internal List<float>? CurveAt(int index)
    {
        if (index < 0 || index >= LevelWeightData.Count)
            return null;
        return LevelWeightData[index]?.value ?? new List<float>();
    }
}
