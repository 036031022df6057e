/*
 * Builds an NRBF class record shaped like a stage map, for use as test input. Build fills two
 * arrays, then nests builders from its local helpers: points inside paths, and paths, units and
 * objects inside the root's lists. The constants are the class names that both the members and the
 * list element types refer to, so a rename has to happen here. The map size and both array lengths
 * are parameters, which lets a caller ask for short or mismatched arrays.
 */
using Platform.Nrbf;

namespace Platform.Tests.Nrbf;

/// <summary>A stage-map shaped file: the classes and members the game's stage data reads.</summary>
internal static class StageMapFixture
{
    public const string Root = "Gravelmoor.Data.StageMapDataFile";
    public const string WayPointList = "Gravelmoor.Data.WayPointList";
    public const string WayPointPos = "Gravelmoor.Data.WayPointPos";
    public const string PlacementUnit = "Gravelmoor.Data.PlacementUnit";
    public const string PlacementObject = "Gravelmoor.Data.PlacementObject";

    public static readonly string[] Classes = [WayPointList, WayPointPos, PlacementUnit, PlacementObject];

    public static NrbfClassBuilder Build(int width = 4, int height = 3, int weightLength = 65536, int buildingLength = 4096)
    {
        byte[] weight = new byte[weightLength];
        // Alternates 0 and 1 over the grid cells: with the defaults the first 12 bytes are 0, 1,
        // 0, 1 and so on, and the rest stay 0. The Min keeps the index in range when the array is
        // shorter than the grid.
        for (int i = 0; i < Math.Min(weightLength, width * height); i++)
        {
            weight[i] = (byte)(i % 2);
        }
        char[] building = new char[buildingLength];
        Array.Fill(building, '0');
        // Index 65 is the highest written, so an array of 65 or fewer stays all '0'. The 'é' takes
        // two bytes in UTF-8, so byte count and char count differ in a longer one.
        if (buildingLength > 65)
        {
            building[65] = '1';
            building[64] = 'é';
        }

        NrbfClassBuilder Pos(int x, int y, int z) => new NrbfClassBuilder(WayPointPos).Int32("x", x).Int32("y", y).Int32("z", z);
        // Capacity is given apart from the points: the two paths below hold two and zero points
        // against a capacity of 4.
        NrbfClassBuilder Path(params NrbfClassBuilder[] points) => new NrbfClassBuilder(WayPointList).List("list", WayPointPos, points, capacity: 4);
        // The team also shifts posX, so the two units below stand at 10 and 14.
        NrbfClassBuilder Unit(int team, string name) => new NrbfClassBuilder(PlacementUnit)
            .Int32("team", team).String("name", name).Int32("posX", 10 + team).Int32("posY", 20).Int32("weaponLevel", 2)
            .Int32("level", 3).Int32("space", 1);
        NrbfClassBuilder Obj(string name, int x, int y, int z) => new NrbfClassBuilder(PlacementObject)
            .String("name", name).Int32("posX", x).Int32("posY", y).Int32("posZ", z);

        return new NrbfClassBuilder(Root)
            .Int32("version", 1)
            .Int32("widthSegments", width)
            .Int32("heightSegments", height)
            .String("materialName", "Desert")
            .String("attrName", "attr")
            .String("meshName", "Desert") // same text as materialName: written once, then referenced
            .String("tileListPath", null)
            .Bytes("weight", weight)
            .List("wayPointList", WayPointList, [Path(Pos(1, 0, 2), Pos(3, 0, 4)), Path()])
            .Chars("buildingWeight", building)
            .List("placementUnit", PlacementUnit, [Unit(0, "SkelGrunt"), Unit(4, "Tower")], capacity: 300)
            .List("placementObject", PlacementObject, [Obj("tree", 5, 12, -30)])
            .List("placementSharedObject", PlacementObject, []);
    }
}
