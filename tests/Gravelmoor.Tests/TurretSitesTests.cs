using Gravelmoor.App.Battle;
using Gravelmoor.Data;
using Platform;

namespace Gravelmoor.Tests;

/// <summary>The built-in player's map reading: walk left along an enemy path, guard points, and where its turrets go.</summary>
public sealed class TurretSitesTests
{
    private const float Scale = 0.1f;
    private const float Range = 128f;

    /// <summary>An enemy path in engine map points: down at x 448, then right to its end at (960, 1600).</summary>
    private static EnemyPaths Paths()
    {
        var path = new WayPositions();
        foreach ((int x, int y) in new[] { (448, 320), (448, 1600), (960, 1600) })
            path.AddPosition(new Vector2Int(x, y));
        var paths = new EnemyPaths();
        paths.Refresh([path], Scale);
        return paths;
    }

    /// <summary>64 × 64 building cells, all closed but the 2 × 2 blocks at the given lower-left cells.</summary>
    private static char[] Area(params (int X, int Y)[] blocks)
    {
        char[] area = Enumerable.Repeat('9', TurretSites.Cells * TurretSites.Cells).ToArray();
        foreach ((int x, int y) in blocks)
        {
            foreach (int cell in new[] { x + (y * 64), x + 1 + (y * 64), x + ((y + 1) * 64), x + 1 + ((y + 1) * 64) })
                area[cell] = '0';
        }

        return area;
    }

    [Theory]
    [InlineData(448, 1000, 60f + 51.2f)]
    [InlineData(448, 320, 128f + 51.2f)]
    [InlineData(700, 1600, 26f)]
    [InlineData(960, 1600, 0f)]
    [InlineData(600, 1610, 36f)]
    public void The_walk_left_is_measured_along_the_path_from_the_nearest_segment(int x, int y, float left)
    {
        Assert.Equal(left, Paths().Remaining(0, new Vector3(x * Scale, 0f, y * Scale))!.Value, 3);
    }

    [Fact]
    public void The_guard_point_stands_on_the_path_before_its_end_and_unknown_paths_have_none()
    {
        EnemyPaths paths = Paths();
        Vector3 guard = paths.Guard(0)!.Value;
        Assert.Equal(88f, guard.X, 3);
        Assert.Equal(160f, guard.Z, 3);
        Assert.Null(paths.Guard(1));
        Assert.Null(paths.Remaining(-1, Vector3.Zero));
    }

    [Fact]
    public void The_block_covering_most_of_the_paths_last_stretch_wins_then_the_one_nearest_its_end()
    {
        var sites = new TurretSites();
        // (28, 46) stands by the last stretch; (40, 46) is out of range of all of it; (31, 46) covers less.
        char[] area = Area((40, 46), (31, 46), (28, 46));
        Assert.Equal(28 + (46 * 64), sites.Best(area, Paths(), 0, Range, Scale, tick: 0));

        sites.MarkUsed(28 + (46 * 64));
        Assert.Equal(31 + (46 * 64), sites.Best(area, Paths(), 0, Range, Scale, tick: 0));
        sites.MarkUsed(31 + (46 * 64));
        Assert.Equal(40 + (46 * 64), sites.Best(area, Paths(), 0, Range, Scale, tick: 0));
        sites.MarkUsed(40 + (46 * 64));
        Assert.Null(sites.Best(area, Paths(), 0, Range, Scale, tick: 0));
    }

    [Fact]
    public void With_no_free_block_the_next_search_waits_five_engine_ticks_and_a_new_stage_searches_at_once()
    {
        var sites = new TurretSites();
        char[] area = Area();
        Assert.Null(sites.Best(area, Paths(), 0, Range, Scale, tick: 100));

        // A block that opens meanwhile is seen only once the wait is over.
        area = Area((28, 46));
        for (int tick = 101; tick < 100 + TurretSites.RetryTicks; tick++)
            Assert.Null(sites.Best(area, Paths(), 0, Range, Scale, tick));
        Assert.Equal(28 + (46 * 64), sites.Best(area, Paths(), 0, Range, Scale, 100 + TurretSites.RetryTicks));

        Assert.Null(sites.Best(Area(), Paths(), 0, Range, Scale, tick: 200));
        sites.Reset();
        Assert.Equal(28 + (46 * 64), sites.Best(area, Paths(), 0, Range, Scale, tick: 0));
    }
}
