/*
 * Tests the map grid and path finder directly, without a running Sim. Grid makes a square map of
 * 16 × 16 nodes, 8 dots to a node, with chosen nodes blocked. On it the tests check straight-line
 * visibility, planned routes and the numbering of connected regions. Plan writes its result into
 * an Actor's PathX and PathY, where the first PathCount entries count and the last one is the end
 * of the route.
 */
using RTSEngine.Simulation;

namespace RTSEngine.Tests;

public class MapTests
{
    private static MapGrid Grid(params (int X, int Y)[] blocked)
    {
        var g = new MapGrid(4, 4, 16, 16);
        foreach ((int x, int y) in blocked)
        {
            g.SetWeight(x, y, 1);
        }
        return g;
    }

    /// <summary>
    /// Coordinates such as 4, 20 and 100 are the centres of nodes 0, 2 and 12, as centre = node × 8
    /// + 4. The map ends at dot 128, so a y of 200 lies outside.
    /// </summary>
    [Theory]
    // from (dots) → to (dots), blocked nodes, clear?
    [InlineData(4, 4, 100, 4, "", true)]
    [InlineData(4, 4, 100, 4, "5,0", false)]
    [InlineData(4, 4, 100, 100, "6,6", false)]
    [InlineData(4, 4, 100, 100, "6,4", true)]
    [InlineData(4, 4, 100, 100, "6,5", false)]   // the exact diagonal touches that node's corner
    // Exactly through a corner between two blocked diagonal neighbours: no corner cutting.
    [InlineData(4, 4, 20, 20, "1,0", false)]
    [InlineData(4, 4, 20, 20, "0,1", false)]
    [InlineData(4, 4, 20, 20, "", true)]
    [InlineData(4, 4, 4, 200, "", false)]   // leaves the map
    public void Line_of_sight_crosses_only_free_nodes_and_no_blocked_corner(int x0, int y0, int x1, int y1, string blocked, bool clear)
    {
        // The empty text needs its own branch, because splitting it gives one empty piece that
        // int.Parse rejects.
        var cells = blocked.Length == 0 ? [] : blocked.Split(';').Select(c => c.Split(',')).Select(p => (int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        Assert.Equal(clear, Grid(cells).LineClear(x0, y0, x1, y1));
    }

    [Fact]
    public void AStar_goes_round_a_wall_with_few_smoothed_points_and_never_through_it()
    {
        // Blocks column 8 in rows 0 to 11, leaving rows 12 to 15 as the only way past.
        var wall = Enumerable.Range(0, 12).Select(y => (8, y)).ToArray();
        MapGrid g = Grid(wall);
        var finder = new PathFinder(g);
        var a = new Actor(Spaces.Ground, 0);

        finder.Plan(a, 20, 20, 100, 20);

        // The straight line is blocked, so a route needs at least one turn and the goal; more than
        // four points would mean the node steps were not smoothed.
        Assert.InRange(a.PathCount, 2, 4);
        Assert.Equal((100, 20), (a.PathX[a.PathCount - 1], a.PathY[a.PathCount - 1]));
        // The walk begins at the unit's own position so that the first leg is checked as well.
        int px = 20, py = 20;
        for (int i = 0; i < a.PathCount; i++)
        {
            Assert.True(g.LineClear(px, py, a.PathX[i], a.PathY[i]), $"segment {i} crosses the wall");
            (px, py) = (a.PathX[i], a.PathY[i]);
        }
    }

    [Fact]
    public void Blocked_or_enclosed_goal_falls_back_to_the_nearest_reachable_node()
    {
        // Nodes 10..15 × 10..15 are cut off by a wall at x = 9 and y = 9.
        var wall = Enumerable.Range(9, 7).SelectMany(i => new[] { (9, i), (i, 9) }).ToArray();
        var finder = new PathFinder(Grid(wall));
        var a = new Actor(Spaces.Ground, 0);

        // The goal (100, 100) is the centre of node (12, 12), itself free but walled in. The route
        // therefore ends at (100, 68), the centre of node (12, 8).
        finder.Plan(a, 4, 4, 12 * 8 + 4, 12 * 8 + 4);

        // (8, 12) and (12, 8) are both 4 nodes away; ties go to the lower y.
        Assert.Equal((12 * 8 + 4, 8 * 8 + 4), (a.PathX[a.PathCount - 1], a.PathY[a.PathCount - 1]));
    }

    [Fact]
    public void Components_follow_building_footprints()
    {
        var g = new MapGrid(4, 4, 16, 16);
        Assert.Equal(g.ComponentOf(0, 0), g.ComponentOf(15, 15));
        var wallAcross = new Footprint(0, 0, 0, 0, 7, 0, 2, 16);

        // Spans the full height of the map, so the two corners fall into different regions; an
        // occupied node has region -1.
        g.Occupy(wallAcross, +1);
        Assert.NotEqual(g.ComponentOf(0, 0), g.ComponentOf(15, 15));
        Assert.Equal(-1, g.ComponentOf(7, 3));

        // Takes back the same footprint, which must join the two halves again.
        g.Occupy(wallAcross, -1);
        Assert.Equal(g.ComponentOf(0, 0), g.ComponentOf(15, 15));
    }
}
