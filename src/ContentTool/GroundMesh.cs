namespace ContentTool;

/// <summary>
/// The chapter's ground mesh of one stage map: a flat quad per run of building cells of one kind along a
/// row, coloured by what the cell is (blocked, road, turret site, open ground), in world units.
/// </summary>
public static class GroundMesh
{
    /// <summary>What a cell of the ground shows, by colour.</summary>
    public enum Kind
    {
        Ground,
        Site,
        Road,
        Blocked,
    }

    /// <summary>Tiles per side of one ground cell (the building grid's resolution).</summary>
    public const int CellTiles = StageMapSource.Side / StageMapSource.BuildingSide;

    private const float WorldPerEngineUnit = 0.1f;

    // Muted colours that keep team colours (blue, red) and white widgets readable on top.
    private static readonly float[][] Colours =
    [
        [0.33f, 0.50f, 0.27f, 1f],
        [0.42f, 0.60f, 0.33f, 1f],
        [0.76f, 0.66f, 0.45f, 1f],
        [0.27f, 0.24f, 0.22f, 1f],
    ];

    /// <summary>Vertices (x, y, z triples), triangles and vertex colours (r, g, b, a) of the map's ground.</summary>
    public static (float[] Vertices, int[] Triangles, float[] Colors) Build(StageMapSource map)
    {
        int columns = Math.Max(1, map.Width / CellTiles);
        int rows = Math.Max(1, map.Height / CellTiles);
        Kind[,] kinds = Kinds(map, columns, rows);
        float cell = CellTiles * StageMapSource.UnitsPerTile * WorldPerEngineUnit;
        var vertices = new List<float>();
        var triangles = new List<int>();
        var colors = new List<float>();
        for (int row = 0; row < rows; row++)
        {
            int start = 0;
            for (int col = 1; col <= columns; col++)
            {
                if (col < columns && kinds[col, row] == kinds[start, row])
                {
                    continue;
                }

                int first = vertices.Count / 3;
                float x0 = start * cell;
                float x1 = col * cell;
                float z0 = row * cell;
                float z1 = (row + 1) * cell;
                vertices.AddRange([x0, 0f, z0, x1, 0f, z0, x1, 0f, z1, x0, 0f, z1]);
                triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
                for (int v = 0; v < 4; v++)
                {
                    colors.AddRange(Colours[(int)kinds[start, row]]);
                }

                start = col;
            }
        }

        return (vertices.ToArray(), triangles.ToArray(), colors.ToArray());
    }

    /// <summary>The kind of every cell: blocked where most of its tiles are, road where a path runs, else site or ground.</summary>
    public static Kind[,] Kinds(StageMapSource map, int columns, int rows)
    {
        var kinds = new Kind[columns, rows];
        for (int col = 0; col < columns; col++)
        {
            for (int row = 0; row < rows; row++)
            {
                int building = col + row * StageMapSource.BuildingSide;
                bool site = col < StageMapSource.BuildingSide && row < StageMapSource.BuildingSide
                    && map.Building[building] is >= '0' and <= '3';
                kinds[col, row] = BlockedTiles(map, col, row) * 2 > CellTiles * CellTiles ? Kind.Blocked : site ? Kind.Site : Kind.Ground;
            }
        }

        int cellUnits = CellTiles * StageMapSource.UnitsPerTile;
        foreach (List<(int X, int Z)> path in map.Paths)
        {
            for (int i = 0; i + 1 < path.Count; i++)
            {
                MarkRoad(kinds, path[i], path[i + 1], cellUnits);
            }
        }

        return kinds;
    }

    private static int BlockedTiles(StageMapSource map, int col, int row)
    {
        int blocked = 0;
        for (int dx = 0; dx < CellTiles; dx++)
        {
            for (int dy = 0; dy < CellTiles; dy++)
            {
                long index = (long)(col * CellTiles + dx) * map.Height + row * CellTiles + dy;
                if (index < map.Weight.Length && map.Weight[index] == 1)
                {
                    blocked++;
                }
            }
        }

        return blocked;
    }

    /// <summary>Marks the open cells a segment passes through, stepping a quarter cell at a time.</summary>
    private static void MarkRoad(Kind[,] kinds, (int X, int Z) a, (int X, int Z) b, int cellUnits)
    {
        int steps = Math.Max(1, (int)Math.Ceiling(Math.Max(Math.Abs(b.X - a.X), Math.Abs(b.Z - a.Z)) * 4.0 / cellUnits));
        for (int s = 0; s <= steps; s++)
        {
            int col = (int)Math.Floor((a.X + (b.X - a.X) * (double)s / steps) / cellUnits);
            int row = (int)Math.Floor((a.Z + (b.Z - a.Z) * (double)s / steps) / cellUnits);
            if (col >= 0 && row >= 0 && col < kinds.GetLength(0) && row < kinds.GetLength(1) && kinds[col, row] != Kind.Blocked)
            {
                kinds[col, row] = Kind.Road;
            }
        }
    }
}
