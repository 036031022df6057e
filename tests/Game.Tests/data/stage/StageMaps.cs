/*
 * Builds stage-map files in memory for the stage tests. Map assembles the root record from its
 * arguments, using Path, UnitRecord and ObjectRecord for the nested lists, and Bytes turns the
 * result into the serialized stream. The arguments have valid defaults, so a test names only what
 * it wants to vary, and sizes and array lengths are set independently so that a map can contradict
 * itself. Class names come from StageMapDataFile, the constants of the game's side.
 */
using Gravelmoor.Data;
using Platform.Nrbf;

namespace Gravelmoor.Game.Tests.Data.Stage;

/// <summary>Stage-map files written with our writer, in the classes and members the game reads.</summary>
internal static class StageMaps
{
    /// <summary>
    /// X, Y, Level and WeaponLevel have different defaults so that a mix-up between members shows
    /// in a test.
    /// </summary>
    public sealed record Unit(int Team, string Name, int X = 10, int Y = 20, int Space = 1, int Level = 3, int WeaponLevel = 2);

    /// <summary>
    /// Coordinates are whole tenths: 5 is read by the game as 0.5.
    /// </summary>
    public sealed record Object(string Name, int X, int Y, int Z);

    /// <summary>A map of width × height tiles; tile i weighs i % 2.</summary>
    public static NrbfClassBuilder Map(int width = 8, int height = 4, string material = "Desert", int[][][]? paths = null,
        Unit[]? units = null, Object[]? objects = null, Object[]? shared = null, int weightLength = 65536, int buildingLength = 4096)
    {
        byte[] weight = new byte[weightLength];
        // The loop stops at the shorter of the array and the tile count, so a 300 × 300 map with
        // 65536 weights is filled without running past the end. A negative side counts as 0 and
        // leaves the weights at 0.
        for (int i = 0; i < Math.Min(weightLength, Math.Max(0, width) * Math.Max(0, height)); i++)
        {
            weight[i] = (byte)(i % 2);
        }

        char[] building = new char[buildingLength];
        // The grid holds the character '0', not the zero character that a new array starts with.
        Array.Fill(building, '0');
        // Only null takes the default of a two-point path and an empty one. An empty array stays
        // empty and gives a map without paths.
        paths ??= [[[1, 9, 2], [3, 9, 4]], []];
        return new NrbfClassBuilder(StageMapDataFile.RootClass)
            .Int32("version", 1)
            .Int32("widthSegments", width)
            .Int32("heightSegments", height)
            .String("materialName", material)
            .String("attrName", "attr")
            .String("meshName", material)
            .String("tileListPath", null)
            .Bytes("weight", weight)
            .List("wayPointList", StageMapDataFile.WayPointListClass, paths.Select(Path).ToList())
            .Chars("buildingWeight", building)
            .List("placementUnit", StageMapDataFile.PlacementUnitClass, (units ?? []).Select(UnitRecord).ToList(), capacity: 16)
            .List("placementObject", StageMapDataFile.PlacementObjectClass, (objects ?? []).Select(ObjectRecord).ToList())
            .List("placementSharedObject", StageMapDataFile.PlacementObjectClass, (shared ?? []).Select(ObjectRecord).ToList());
    }

    public static byte[] Bytes(NrbfClassBuilder map) => NrbfWriter.Write(map);

    /// <summary>
    /// A point is given as x, y, z. The capacity of 8 is larger than the point lists used here, so
    /// the element count and the capacity differ.
    /// </summary>
    private static NrbfClassBuilder Path(int[][] points) => new NrbfClassBuilder(StageMapDataFile.WayPointListClass)
        .List("list", StageMapDataFile.WayPointPosClass, points.Select(p =>
            new NrbfClassBuilder(StageMapDataFile.WayPointPosClass).Int32("x", p[0]).Int32("y", p[1]).Int32("z", p[2])).ToList(), capacity: 8);

    private static NrbfClassBuilder UnitRecord(Unit u) => new NrbfClassBuilder(StageMapDataFile.PlacementUnitClass)
        .Int32("team", u.Team).String("name", u.Name).Int32("posX", u.X).Int32("posY", u.Y)
        .Int32("weaponLevel", u.WeaponLevel).Int32("level", u.Level).Int32("space", u.Space);

    /// <summary>
    /// Serves both the stage's own objects and the shared ones, which have the same record class.
    /// </summary>
    private static NrbfClassBuilder ObjectRecord(Object o) => new NrbfClassBuilder(StageMapDataFile.PlacementObjectClass)
        .String("name", o.Name).Int32("posX", o.X).Int32("posY", o.Y).Int32("posZ", o.Z);
}
