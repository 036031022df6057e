/*
 * Runs the gateway on a real shared library, to check name binding, argument passing, record
 * copying and callbacks across the native boundary. The attribute skips a test when the library
 * file is absent, and the constructor otherwise loads it as the engine backend of the harness's
 * own host. The expected numbers are patterns the fake library computes from its arguments, not
 * game results.
 */
using Gravelmoor;
using Main;

namespace Gravelmoor.Tests.Battle.Engine;

/// <summary>A fact that needs the fake native engine library the test build makes with gcc.</summary>
public sealed class NativeLibraryFactAttribute : FactAttribute
{
    public static readonly string LibraryPath = Path.Combine(AppContext.BaseDirectory, "native", "libRTSEngine.so");

    /// <summary>
    /// Skip is set while the attribute is constructed, so a missing library gives a skipped test
    /// rather than a failed one.
    /// </summary>
    public NativeLibraryFactAttribute()
    {
        if (!File.Exists(LibraryPath))
        {
            Skip = "The fake native engine library was not built (gcc missing or not Linux).";
        }
    }
}

/// <summary>The gateway against a small native library (C, built by the test project).</summary>
public sealed class NativeBackendTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, which needs its Host to set the backend.
    /// </summary>
    private readonly SceneHarness _harness = new();

    public NativeBackendTests()
    {
        if (File.Exists(NativeLibraryFactAttribute.LibraryPath))
        {
            GameServices.Of(_harness.Host).EngineBackend = NativeEngineBackend.Load(NativeLibraryFactAttribute.LibraryPath);
        }
    }

    public void Dispose() => _harness.Dispose();

    [NativeLibraryFact]
    public void Entries_bind_by_exact_name_and_pass_ints_floats_and_texts()
    {
        Assert.Equal(1005, MainGameEngine.testFunc(5));
        Assert.True(MainGameEngine.CreateRTSEngineControllerClass());
        // Two Hangul syllables of three UTF-8 bytes each give 6; UTF-16 would give 4.
        Assert.Equal(6, MainGameEngine.GetUnitPropertyIndex("용사"));   // UTF-8 bytes seen by the library
        Assert.Equal(-2, MainGameEngine.GetUnitPropertyIndex(null!));

        Assert.Equal("RTSENGINE FAKE Воин", MainGameEngine.StringEncrypt("Воин"));
        Assert.Equal("{\"n\":\"용사\"}", MainGameEngine.Decrypt("{\"n\":\"용사\"}"));
    }

    [NativeLibraryFact]
    public void Records_are_copied_in_and_replaced_by_new_arrays()
    {
        int[] old = new int[20];
        // A marker the library copies from entry 5 to entry 19, which proves that the input
        // contents reached it.
        old[5] = 77;
        var record = new Integer20 { value = old };

        MainGameEngine.GetUnitInfo(1, 3, ref record);

        Assert.NotSame(old, record.value);
        Assert.Equal(77, old[5]);
        // Space 1, index 3 and entry 4 give 1 * 1000 + 3 * 10 + 4 = 1034.
        Assert.Equal(1000 + 30 + 4, record.value[4]);
        Assert.Equal(77, record.value[19]);

        var weights = new Char4096();
        MainGameEngine.GetStaticTileWeight(ref weights);
        Assert.Equal((byte)63, weights.value[63]);
        Assert.Equal((byte)64, weights.value[64]);
    }

    [NativeLibraryFact]
    public void The_hooks_in_place_query_fills_the_records_own_array_with_the_same_values()
    {
        int[] own = new int[20];
        own[5] = 77;
        var record = new Integer20 { value = own };

        MainGameEngine.FillUnitInfo(1, 3, ref record);

        // Unlike GetUnitInfo, the caller's array is kept and overwritten, so no new one is handed
        // back.
        Assert.Same(own, record.value);
        Assert.Equal(1000 + 30 + 4, own[4]);
        Assert.Equal(77, own[19]);
    }

    [NativeLibraryFact]
    public void Receivers_registered_through_InitCallback_are_called_by_the_native_library()
    {
        using var recorder = new EngineRecorder();
        MainGameEngine.CreateRTSEngineControllerClass();
        // Registers the receivers; it has to precede the ticks whose callbacks are expected.
        MainGameEngine.InitCallback();

        MainGameEngine.TickPlay(0.25f);
        MainGameEngine.TickPlay(0.07f);

        // The last number of each E entry is the tick's step times 100: 0.25 gives 25 and 0.07
        // gives 7.
        Assert.Equal(["T1", "E50:1:25", "T2", "E50:1:7"], recorder.Log);
        MainGameEngine.DestroyAll();
    }

    [NativeLibraryFact]
    public void A_missing_export_is_reported_by_its_name()
    {
        // The library loaded in the constructor without this export, so the failure comes at the
        // call, not at load.
        var e = Assert.Throws<EntryPointNotFoundException>(() => MainGameEngine.MapOnWeight(1, 2));
        Assert.Contains("\"MapOnWeight\"", e.Message, StringComparison.Ordinal);
    }
}
