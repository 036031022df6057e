using System.Globalization;
using Platform;
using Platform.Nrbf;

namespace Gravelmoor.Data;

/// <summary>
/// One stage-map file as read from its [MS-NRBF] stream: a record reader fills it (no object of the
/// stream's naming is ever created) and the grid rules are checked before anything uses the arrays.
/// </summary>
public sealed class StageMapDataFile
{
    public const string RootClass = "Gravelmoor.Data.StageMapDataFile";
    public const string WayPointListClass = "Gravelmoor.Data.WayPointList";
    public const string WayPointPosClass = "Gravelmoor.Data.WayPointPos";
    public const string PlacementUnitClass = "Gravelmoor.Data.PlacementUnit";
    public const string PlacementObjectClass = "Gravelmoor.Data.PlacementObject";

    /// <summary>The largest side a map may have (the simulation's largest grid).</summary>
    public const int MaxSegments = 1024;

    /// <summary>The smallest side: the static grid is a quarter of the tiles on each axis.</summary>
    public const int MinSegments = 4;

    /// <summary>Cells of the fixed 64 × 64 building grid.</summary>
    public const int BuildingCells = 64 * 64;

    private static readonly string[] ElementClasses = [WayPointListClass, WayPointPosClass, PlacementUnitClass, PlacementObjectClass];

    private StageMapDataFile(int widthSegments, int heightSegments, string? materialName, byte[] weight, char[] buildingWeight,
        List<List<Vector2Int>> wayPointList, List<PlacementUnit> placementUnit, List<PlacementObject> placementObject,
        List<PlacementObject> placementSharedObject)
    {
        this.widthSegments = widthSegments;
        this.heightSegments = heightSegments;
        this.materialName = materialName;
        this.weight = weight;
        this.buildingWeight = buildingWeight;
        this.wayPointList = wayPointList;
        this.placementUnit = placementUnit;
        this.placementObject = placementObject;
        this.placementSharedObject = placementSharedObject;
    }

    public int widthSegments { get; }

    public int heightSegments { get; }

    public string? materialName { get; }

    public byte[] weight { get; }

    public char[] buildingWeight { get; }

    /// <summary>Each path's points (x, z of the file), in path order.</summary>
    public IReadOnlyList<IReadOnlyList<Vector2Int>> wayPointList { get; }

    public IReadOnlyList<PlacementUnit> placementUnit { get; }

    public IReadOnlyList<PlacementObject> placementObject { get; }

    public IReadOnlyList<PlacementObject> placementSharedObject { get; }

    /// <summary>Reads and checks a whole file; throws <see cref="NrbfFormatException"/> for any stream it refuses.</summary>
    public static StageMapDataFile Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        NrbfClass root = NrbfRecordReader.Read(bytes, RootClass, ElementClasses);
        int width = root.GetInt32("widthSegments");
        int height = root.GetInt32("heightSegments");
        CheckSide("widthSegments", width);
        CheckSide("heightSegments", height);
        long tiles = (long)width * height;
        byte[] weight = root.GetBytes("weight");
        if (tiles > weight.Length)
        {
            throw new NrbfFormatException(string.Create(CultureInfo.InvariantCulture,
                $"The map has {width} x {height} tiles but its weight array holds {weight.Length}."));
        }

        char[] building = root.GetChars("buildingWeight", BuildingCells);

        var paths = new List<List<Vector2Int>>();
        foreach (NrbfClass path in root.GetList("wayPointList"))
        {
            var points = new List<Vector2Int>();
            foreach (NrbfClass point in path.GetList("list"))
            {
                points.Add(new Vector2Int(point.GetInt32("x"), point.GetInt32("z")));
            }

            paths.Add(points);
        }

        var units = new List<PlacementUnit>();
        foreach (NrbfClass unit in root.GetList("placementUnit"))
        {
            units.Add(new PlacementUnit(unit.GetInt32("team"), unit.GetString("name") ?? "", unit.GetInt32("posX"), unit.GetInt32("posY"),
                unit.GetInt32("weaponLevel"), unit.GetInt32("level"), (UnitBaseProperty.ESpace)unit.GetInt32("space")));
        }

        return new StageMapDataFile(width, height, root.GetString("materialName"), weight, building, paths, units,
            Objects(root.GetList("placementObject")), Objects(root.GetList("placementSharedObject")));
    }

    private static List<PlacementObject> Objects(IReadOnlyList<NrbfClass> records)
    {
        var objects = new List<PlacementObject>(records.Count);
        foreach (NrbfClass o in records)
        {
            objects.Add(new PlacementObject(o.GetString("name") ?? "", o.GetInt32("posX"), o.GetInt32("posY"), o.GetInt32("posZ")));
        }

        return objects;
    }

    private static void CheckSide(string member, int value)
    {
        if (value < MinSegments || value > MaxSegments)
        {
            throw new NrbfFormatException(string.Create(CultureInfo.InvariantCulture,
                $"{member} is {value}, outside {MinSegments}..{MaxSegments}."));
        }
    }
}

/// <summary>A placed unit as the file holds it; teams outside 0..3 stay here but enter no team list.</summary>
public sealed record PlacementUnit(int team, string name, int posX, int posY, int weaponLevel, int level, UnitBaseProperty.ESpace space);

/// <summary>A decorative object as the file holds it, its position in tenths of a world unit.</summary>
public sealed record PlacementObject(string name, int posX, int posY, int posZ);
