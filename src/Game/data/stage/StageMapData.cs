using Platform;
using Platform.Rendering;

namespace Gravelmoor.Data;

/// <summary>The runtime map of the current stage, rebuilt per stage from its stage-map file.</summary>
public class StageMapData
{
    /// <summary>1 after a build, 0 after clearing.</summary>
    public int version;
    public int dynamicTileWidth;
    public int dynamicTileHeight;

    /// <summary>Tile weights, tile (x, y) at x × height + y; the file's array, shared.</summary>
    public byte[]? mapDataArray;

    /// <summary>64 × 64 building cells, cell (x, y) at x + 64 y; the file's array, shared.</summary>
    public char[]? mapBuildingArea;
    public WayPointInfo? wayPointInfo;
    public Mesh? stageMesh;
    public string? materialName;
    public List<SpwanUnit> placementUnitList0 = new();
    public List<SpwanUnit> placementUnitList1 = new();
    public List<SpwanUnit> placementUnitList2 = new();
    public List<SpwanUnit> placementUnitList3 = new();
    public List<MapObject> placementObjectList = new();
    public List<MapObject> placementSharedObjectList = new();

    /// <summary>The unit list of a team 0..3, or null for any other team.</summary>
    public List<SpwanUnit>? TeamList(int team) => team switch
    {
        0 => placementUnitList0,
        1 => placementUnitList1,
        2 => placementUnitList2,
        3 => placementUnitList3,
        _ => null,
    };
}

/// <summary>One pre-placed unit or building, in engine map coordinates.</summary>
public class SpwanUnit
{
    public string name = "";
    public int x;
    public int y;
    public int level;
    public int weaponLevel;
    public UnitBaseProperty.ESpace space;
}

/// <summary>One decorative object at a world position; <see cref="obj"/> is its template, or none.</summary>
public class MapObject
{
    public string name = "";
    public float x;
    public float y;
    public float z;
    public SceneObject? obj;
}
