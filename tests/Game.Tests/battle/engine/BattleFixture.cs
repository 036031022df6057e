using Main;

namespace Gravelmoor.Tests.Battle.Engine;

/// <summary>A fresh simulation set up the way the client does it: create, receivers, map, path nodes.</summary>
internal sealed class BattleFixture : IDisposable
{
    public readonly EngineRecorder Recorder;

    /// <param name="nodes">Map size in nodes (square).</param>
    /// <param name="blocked">Nodes to weight, as the stage map would.</param>
    public BattleFixture(int nodes = 64, IEnumerable<(int X, int Y)>? blocked = null)
    {
        MainGameEngine.CreateRTSEngineControllerClass();
        Recorder = new EngineRecorder();
        MainGameEngine.InitCallback();
        MainGameEngine.InitRTSEngine(4, nodes / 4, nodes / 4, 0, 0);
        foreach ((int x, int y) in blocked ?? [])
        {
            MainGameEngine.MapOnWeight(x, y);
        }
        MainGameEngine.MapMakeStaticPathNode();
    }

    public void Dispose()
    {
        Recorder.Dispose();
        MainGameEngine.DestroyAll();
    }

    /// <summary>Registers a moving unit; speed in dots per tick.</summary>
    public static int RegisterUnit(string name, int space = 1, float speed = 2f, int hp = 100, int bornTicks = 1)
    {
        int[] ins = new int[30];
        ins[0] = 1;
        ins[1] = space;
        ins[5] = (int)(speed * 256);
        ins[6] = bornTicks;
        ins[7] = ins[8] = -1;
        ins[9] = hp;
        ins[12] = 2;
        ins[16] = 1;
        for (int i = 17; i <= 22; i++)
        {
            ins[i] = -1;
        }
        MainGameEngine.RegisterUnitProperty(name, ins, new int[20]);
        return MainGameEngine.GetUnitPropertyIndex(name);
    }

    /// <summary>Registers a building with the default footprint (3 × 3 static tiles, nodes 1..10).</summary>
    public static int RegisterBuilding(string name, int hp = 500, int buildTicks = 3)
    {
        int[] ins = new int[30];
        ins[1] = 2;
        ins[7] = ins[8] = -1;
        ins[9] = hp;
        ins[12] = 2;
        ins[16] = 1;
        ins[17] = ins[18] = 3;
        ins[19] = ins[20] = 1;
        ins[21] = ins[22] = 10;
        ins[23] = buildTicks;
        MainGameEngine.RegisterUnitProperty(name, ins, new int[20]);
        return MainGameEngine.GetUnitPropertyIndex(name);
    }

    public static void Spawn(int team, int x, int y, int property, int count = 1, int user0 = 1, int user1 = 0)
    {
        int[] members = Enumerable.Repeat(-1, 30).ToArray();
        for (int i = 0; i < count; i++)
        {
            members[i] = property;
        }
        MainGameEngine.SpawnSquad(team, x, y, 0, [user0, user1, 0, 0, 0], members);
    }

    public static int[] UnitInfo(int space, int index)
    {
        var r = new Integer20();
        MainGameEngine.GetUnitInfo(space, index, ref r);
        return r.value;
    }

    public static int[] BuildingInfo(int index)
    {
        var r = new Integer20();
        MainGameEngine.GetBuildingInfo(index, ref r);
        return r.value;
    }

    /// <summary>Runs n ticks (one per call, 0.2 s each).</summary>
    public static void Ticks(int n)
    {
        for (int i = 0; i < n; i++)
        {
            MainGameEngine.TickPlay(0.2f);
        }
    }
}
