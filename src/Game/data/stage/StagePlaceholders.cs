namespace Gravelmoor.Data;

// Stage members of GameData. Their records and the map build belong to the stage-data work,
// which fills these classes in; until then they are empty.

/// <summary>The chapter asset: camera set-up, stage-map files, meshes and waves per stage.</summary>
public class ChapterData
{
}

/// <summary>The runtime map of the current stage.</summary>
public class StageMapData
{
}

/// <summary>The battle interface templates.</summary>
public class StageUIData
{
}

/// <summary>A set of map-object templates.</summary>
public class MapSet
{
}
