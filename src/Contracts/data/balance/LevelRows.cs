namespace Gravelmoor.Data;

/// <summary>A named growth curve: element n − 1 is the factor of level n.</summary>
public class LevelWeight
{
    public string name = "";
    public List<float> value = new();
}

/// <summary>One spawn-tower level; list element n − 1 is level n.</summary>
public class SpawnTowerLevelData
{
    public int level;
    public int mana;
    public int population;
    public int hp;
    public int cost;
}

/// <summary>One turret-tower level; list element n − 1 is level n.</summary>
public class TurretLevelData
{
    public int level;
    public int maxProductionCount;
    public int hp;
    public int cost;
}

/// <summary>One magic-rune level; list element n − 1 is level n.</summary>
public class MagicRuneLevelData
{
    public int level;
    public int cost;
}

/// <summary>A record of the content format that no operation uses.</summary>
public class CardLevelUpData
{
    public string Name = "";
    public int[] Count = [];
}
