/*
 * Reads a stage map from JSON, expands its text grids into one value per tile or building cell,
 * and writes the result as an NRBF stream. Read checks the keys, lets Fill spread each grid
 * character over its block, and then collects paths, units and objects. Unknown keys and bad grids
 * go into the caller's error list while a map is still returned, so that list must be checked
 * before the map is used. ToNrbf and IsOpen both work from the filled arrays. The two grids are
 * laid out differently: Weight runs column by column, Building row by row.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Gravelmoor.Data;
using Platform.Nrbf;

namespace ContentTool;

/// <summary>
/// A stage map as authored: the tile grid and the building grid as small text grids (one character per
/// block of tiles), way-point paths, placed units and decorative objects. Compiles to the stage-map stream.
/// <para>
/// "grid": rows of '.' (open) and '#' (blocked), each character a square block of width / columns tiles;
/// "buildingGrid": rows over the 64 × 64 building cells, '0'–'3' where turrets may stand, any other character closed;
/// "paths": per path its [x, z] points in engine map coordinates (8 per tile).
/// </para>
/// </summary>
public sealed class StageMapSource
{
    /// <summary>
    /// Width and height in tiles when the source gives none.
    /// </summary>
    public const int Side = 256;
    public const int BuildingSide = 64;
    /// <summary>
    /// Engine coordinates per tile: 20 / 8 puts the point 20 in tile 2.
    /// </summary>
    public const int UnitsPerTile = 8;
    /// <summary>
    /// The least length of Weight, 256 * 256 = 65536, kept even for smaller maps.
    /// </summary>
    public const int WeightBytes = Side * Side;

    public string File { get; private init; } = "";
    public string MaterialName { get; private init; } = "";
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>
    /// 0 is open and 1 is blocked, at index x * Height + y: with height 256, tile (2, 3) is at 515.
    /// </summary>
    public byte[] Weight { get; private init; } = [];
    /// <summary>
    /// Indexed x + y * 64, the other way round from Weight: cell (2, 3) is at 194.
    /// </summary>
    public char[] Building { get; private init; } = [];
    public List<List<(int X, int Z)>> Paths { get; } = [];
    public List<PlacementUnit> Units { get; } = [];
    public List<PlacementObject> Objects { get; } = [];
    public List<PlacementObject> SharedObjects { get; } = [];

    /// <summary>
    /// A key that Read starts to use must be added to these lists too, or sources that hold it are
    /// reported as faulty.
    /// </summary>
    private static readonly string[] MapKeys = ["materialName", "width", "height", "grid", "buildingGrid", "paths", "units", "objects", "sharedObjects"];
    private static readonly string[] UnitKeys = ["team", "name", "x", "y", "space", "level", "weaponLevel"];
    private static readonly string[] ObjectKeys = ["name", "x", "y", "z"];

    public static StageMapSource Read(string file, JsonObject json, List<ContentError> errors)
    {
        Known(json, MapKeys, "the map", file, errors);
        // Here and below, a list that is missing or is not an array counts as empty.
        foreach (JsonNode? u in json["units"] as JsonArray ?? [])
        {
            Known(u as JsonObject, UnitKeys, "a placed unit", file, errors);
        }

        foreach (JsonNode? o in (json["objects"] as JsonArray ?? []).Concat(json["sharedObjects"] as JsonArray ?? []))
        {
            Known(o as JsonObject, ObjectKeys, "a map object", file, errors);
        }

        int width = Int(json, "width", Side);
        int height = Int(json, "height", Side);
        // Negative sizes count as zero, and the array never falls below WeightBytes. A 128 x 128
        // map uses the first 16384 entries and leaves the rest 0.
        var map = new StageMapSource
        {
            File = file,
            MaterialName = json["materialName"]?.GetValue<string>() ?? "",
            Width = width,
            Height = height,
            Weight = new byte[Math.Max(WeightBytes, Math.Max(0, width) * Math.Max(0, height))],
            Building = new char[BuildingSide * BuildingSide],
        };
        // Tiles start at 0, so only '#' needs a write; any character other than '.' and '#' is
        // reported and leaves its tile open.
        Fill(json["grid"] as JsonArray, width, height, file, "grid", errors, (x, y, c) =>
        {
            if (c == '#')
            {
                map.Weight[x * height + y] = 1;
            }
            else if (c != '.')
            {
                errors.Add(new ContentError(file, $"grid: '{c}' is neither '.' nor '#'."));
            }
        });
        // Must come before Fill, which sets nothing when the grid is missing or misshapen; the
        // cells then stay closed, as '9' lies outside '0' to '3'.
        Array.Fill(map.Building, '9');
        Fill(json["buildingGrid"] as JsonArray, BuildingSide, BuildingSide, file, "buildingGrid", errors, (x, y, c) => map.Building[x + y * BuildingSide] = c);

        foreach (JsonNode? path in json["paths"] as JsonArray ?? [])
        {
            // A point's first two values become X and Z; [40, 16] lies in tile (5, 2).
            map.Paths.Add((path as JsonArray ?? []).Select(p => (p![0]!.GetValue<int>(), p[1]!.GetValue<int>())).ToList());
        }

        foreach (JsonNode? u in json["units"] as JsonArray ?? [])
        {
            // The constructor takes weaponLevel before level. Both are ints, so swapping them
            // would still compile.
            map.Units.Add(new PlacementUnit(Int(u!, "team", 0), u!["name"]?.GetValue<string>() ?? "", Int(u, "x", 0), Int(u, "y", 0),
                Int(u, "weaponLevel", 1), Int(u, "level", 1), (UnitBaseProperty.ESpace)Int(u, "space", (int)UnitBaseProperty.ESpace.Ground)));
        }

        map.Objects.AddRange(ReadObjects(json["objects"]));
        map.SharedObjects.AddRange(ReadObjects(json["sharedObjects"]));
        return map;
    }

    /// <summary>The stage-map stream the game reads.</summary>
    public byte[] ToNrbf()
    {
        // Names must match the fields the game's reader expects. The attribute and mesh names come
        // from the material: "Ice" gives "IceAttr" and "IceGround". Way points have no height in
        // the source, so y is written as 0.
        var root = new NrbfClassBuilder(StageMapDataFile.RootClass)
            .Int32("version", 1)
            .Int32("widthSegments", Width)
            .Int32("heightSegments", Height)
            .String("materialName", MaterialName)
            .String("attrName", MaterialName + "Attr")
            .String("meshName", MaterialName + "Ground")
            .String("tileListPath", null)
            .Bytes("weight", Weight)
            .List("wayPointList", StageMapDataFile.WayPointListClass, Paths.Select(p => new NrbfClassBuilder(StageMapDataFile.WayPointListClass)
                .List("list", StageMapDataFile.WayPointPosClass, p.Select(pt => new NrbfClassBuilder(StageMapDataFile.WayPointPosClass)
                    .Int32("x", pt.X).Int32("y", 0).Int32("z", pt.Z)).ToList())).ToList())
            .Chars("buildingWeight", Building)
            .List("placementUnit", StageMapDataFile.PlacementUnitClass, Units.Select(u => new NrbfClassBuilder(StageMapDataFile.PlacementUnitClass)
                .Int32("team", u.team).String("name", u.name).Int32("posX", u.posX).Int32("posY", u.posY)
                .Int32("weaponLevel", u.weaponLevel).Int32("level", u.level).Int32("space", (int)u.space)).ToList())
            .List("placementObject", StageMapDataFile.PlacementObjectClass, Objects.Select(ObjectRecord).ToList())
            .List("placementSharedObject", StageMapDataFile.PlacementObjectClass, SharedObjects.Select(ObjectRecord).ToList());
        return NrbfWriter.Write(root);
    }

    /// <summary>Whether the engine point lies on an open tile of the map.</summary>
    public bool IsOpen(int x, int z)
    {
        int tx = x / UnitsPerTile;
        int ty = z / UnitsPerTile;
        // The sign is tested on x and z, not on the tiles, because integer division rounds toward
        // zero and -3 / 8 would pass as tile 0. The range tests must stand before the array read,
        // which they guard. On a 256-wide map x = 2047 is in the last column and 2048 is outside.
        return x >= 0 && z >= 0 && tx < Width && ty < Height && Weight[tx * Height + ty] == 0;
    }

    private static NrbfClassBuilder ObjectRecord(PlacementObject o) => new NrbfClassBuilder(StageMapDataFile.PlacementObjectClass)
        .String("name", o.name).Int32("posX", o.posX).Int32("posY", o.posY).Int32("posZ", o.posZ);

    private static IEnumerable<PlacementObject> ReadObjects(JsonNode? list) =>
        (list as JsonArray ?? []).Select(o => new PlacementObject(o!["name"]?.GetValue<string>() ?? "", Int(o, "x", 0), Int(o, "y", 0), Int(o, "z", 0)));

    /// <summary>
    /// A null object, which is also what an entry of another kind becomes, has no keys and adds no
    /// error.
    /// </summary>
    private static void Known(JsonObject? obj, string[] keys, string what, string file, List<ContentError> errors)
    {
        foreach ((string key, _) in obj ?? [])
        {
            if (Array.IndexOf(keys, key) < 0)
            {
                errors.Add(new ContentError(file, $"{what} has the unknown key \"{key}\" ({string.Join(", ", keys)})."));
            }
        }
    }

    /// <summary>
    /// A JSON null reads as absent and gives the default; a value that is not an int throws.
    /// </summary>
    private static int Int(JsonNode node, string key, int absent) => node[key] is { } v ? v.GetValue<int>() : absent;

    /// <summary>Calls set for every cell (x, y) of a width × height grid from rows whose characters each cover a square block.</summary>
    private static void Fill(JsonArray? rows, int width, int height, string file, string key, List<ContentError> errors, Action<int, int, char> set)
    {
        if (rows == null || rows.Count == 0)
        {
            errors.Add(new ContentError(file, key + " is missing."));
            return;
        }

        // A null row becomes an empty string, so the shape test below refuses it.
        string[] lines = rows.Select(r => r?.GetValue<string>() ?? "").ToArray();
        int columns = lines[0].Length;
        // The zero test must come first, as the next terms divide by columns. On 256 x 256, 64
        // rows of 64 give blocks of 4, while 64 rows of 128 are refused because a block would be 2
        // by 4.
        if (columns == 0 || width % columns != 0 || height % lines.Length != 0 || width / columns != height / lines.Length
            || lines.Any(l => l.Length != columns))
        {
            errors.Add(new ContentError(file, string.Create(CultureInfo.InvariantCulture,
                $"{key} has {lines.Length} rows of {columns} characters, which do not divide {width} x {height} into equal square blocks.")));
            return;
        }

        int block = width / columns;
        // Rows run along y and characters along x: with blocks of 4, the character at column 1 of
        // row 2 sets x 4 to 7 and y 8 to 11.
        for (int row = 0; row < lines.Length; row++)
        {
            for (int col = 0; col < columns; col++)
            {
                for (int dx = 0; dx < block; dx++)
                {
                    for (int dy = 0; dy < block; dy++)
                    {
                        set(col * block + dx, row * block + dy, lines[row][col]);
                    }
                }
            }
        }
    }
}
