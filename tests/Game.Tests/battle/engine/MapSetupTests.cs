/*
 * Checks that map dimensions passed to the gateway keep width and height apart, and that a refused
 * map leaves an engine that still ticks. The constructor creates the engine controller and Dispose
 * destroys it, since MainGameEngine is static and its state would otherwise carry over. Each test
 * initialises the map before registering properties, spawning and ticking.
 */
using Main;

namespace Gravelmoor.Tests.Battle.Engine;

/// <summary>The map set-up as the client makes it (static size = dynamic tiles / 4), through the gateway.</summary>
public class MapSetupTests : IDisposable
{
    public MapSetupTests() => MainGameEngine.CreateRTSEngineControllerClass();

    public void Dispose() => MainGameEngine.DestroyAll();

    [Fact]
    public void A_map_wider_than_high_keeps_its_axes_through_the_gateway()
    {
        // A 48 × 16 tile stage map: 12 × 4 static tiles.
        Assert.True(MainGameEngine.InitRTSEngine(4, 48 / 4, 16 / 4, 0, 0));
        // The last dynamic tile of the 48 × 16 map; (15, 15) stays 0 below, so a mix-up of the
        // axes would show.
        MainGameEngine.MapOnWeight(47, 15);
        MainGameEngine.MapMakeStaticPathNode();
        MainGameEngine.SetStaticTileWeight(11, 3, (char)1);
        int tower = BattleFixture.RegisterBuilding("Tower:1");
        int walker = BattleFixture.RegisterUnit("Walker:1");
        var statics = new Char4096();

        MainGameEngine.GetStaticTileWeight(ref statics);
        BattleFixture.Spawn(0, 370, 100, walker);
        BattleFixture.Ticks(2);

        Assert.Equal((1, 0), (MainGameEngine.GetWeight(47, 15), MainGameEngine.GetWeight(15, 15)));
        // Static weights lie in rows of 64 whatever the map's width: tile (11, 3) is entry 11 + 64
        // * 3 = 203, and its mirror (3, 11) is entry 707.
        Assert.Equal((1, 0), (statics.value[11 + 64 * 3], statics.value[3 + 64 * 11]));
        Assert.Equal((1, 1, 0), (MainGameEngine.IsAvailableBuild(256, 0, tower), MainGameEngine.IsAvailableBuild(0, 32, tower),
            MainGameEngine.IsAvailableBuild(0, 64, tower)));
        int[] unit = BattleFixture.UnitInfo(1, 0);
        Assert.Equal((370, 100), (unit[3], unit[4]));
    }

    [Theory]
    // dynamic tile width and height of the stage map
    [InlineData(3, 64)]
    [InlineData(64, 0)]
    [InlineData(1100, 64)]
    public void After_a_failed_InitRTSEngine_placements_are_refused_and_ticks_go_on(int tilesWide, int tilesHigh)
    {
        // Integer division makes the sizes passed 0 × 16, 16 × 0 and 275 × 16.
        Assert.False(MainGameEngine.InitRTSEngine(4, tilesWide / 4, tilesHigh / 4, 0, 0));
        MainGameEngine.MapMakeStaticPathNode();
        int walker = BattleFixture.RegisterUnit("Walker:1");
        BattleFixture.RegisterBuilding("Tower:1");

        BattleFixture.Spawn(0, 40, 40, walker, count: 3);
        MainGameEngine.BuildBuilding(0, "Tower:1", "", 64, 64, 0);
        int ticks = 0;
        for (int i = 0; i < 10; i++)
        {
            ticks += MainGameEngine.TickPlay(0.2f);
        }

        Assert.Equal(10, ticks);
        // All zeros means the refused spawn left no record.
        Assert.Equal(new int[20], BattleFixture.UnitInfo(1, 0));
        Assert.Equal(new int[20], BattleFixture.BuildingInfo(0));
    }
}
