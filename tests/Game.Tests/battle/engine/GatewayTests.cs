/*
 * Tests MainGameEngine, the static gateway through which the game reaches an engine backend:
 * record queries, ticks, text encryption and receiver callbacks. xUnit builds a new instance for
 * each test, so the constructor and Dispose give each its own engine. Where the gateway's own
 * behaviour must be told from the engine's, a test gives a SceneHarness host one of the small
 * backends defined at the end. The current host decides which backend a call reaches, except
 * during a tick, when calls stay with the engine that is ticking.
 */
using Platform.Diagnostics;
using Main;
using RTSEngine;
using RTSEngine.Simulation;

namespace Gravelmoor.Tests.Battle.Engine;

public class GatewayTests : IDisposable
{
    public GatewayTests()
    {
        TestKey.Configure();
        MainGameEngine.CreateRTSEngineControllerClass();
    }

    public void Dispose() => MainGameEngine.DestroyAll();

    [Fact]
    public void Short_record_is_refused_before_the_call_and_left_unchanged()
    {
        // One slot short of the 20 that a unit record needs; the 7 is a mark that shows whether
        // anything was written.
        int[] shortArray = new int[19];
        shortArray[0] = 7;
        var record = new Integer20 { value = shortArray };

        Assert.Throws<ArgumentException>(() => MainGameEngine.GetUnitInfo(1, 0, ref record));

        Assert.Same(shortArray, record.value);
        Assert.Equal(7, record.value[0]);
    }

    [Fact]
    public void Absent_array_comes_back_as_new_zero_record_and_old_arrays_keep_their_values()
    {
        // The record starts without an array and the call supplies one. No unit has been spawned,
        // so the slots stay 0.
        var record = new Integer20();
        MainGameEngine.GetUnitInfo(1, 0, ref record);
        Assert.Equal(new int[20], record.value);

        int[] old = record.value;
        // The 99 marks the first array. The second query must leave it there and answer in another
        // array, so that a caller who kept the first does not see it change.
        old[3] = 99;
        MainGameEngine.GetUnitInfo(1, 0, ref record);
        Assert.NotSame(old, record.value);
        Assert.Equal(99, old[3]);
        Assert.Equal(0, record.value[3]);

        // An array of 12 is longer than the record and is replaced by one of exactly 10.
        var ten = new Integer10 { value = new int[12] };
        MainGameEngine.GetUnitStatus(1, 0, ref ten);
        Assert.Equal(10, ten.value.Length);
    }

    public delegate void RecordQuery(ref int[] record);

    // Each query by its kept-array form and its hooks' in-place form, with the record's length.
    public static TheoryData<string, int> Queries => new()
    {
        { "unit", Integer20.Length }, { "building", Integer20.Length }, { "bullet", Integer10.Length }, { "status", Integer10.Length },
    };

    /// <summary>
    /// Wraps the array in the record type for the query, makes the call and hands back whichever
    /// array the record then holds, so that callers can compare references. When the call throws,
    /// the assignment is not reached and the caller's reference stands. The default arm serves the
    /// in-place status query, so a new query name needs its own two cases or it would run as that
    /// one.
    /// </summary>
    private static void Run(string query, bool inPlace, ref int[] record)
    {
        switch (query, inPlace)
        {
            case ("unit", false): { var r = new Integer20 { value = record }; MainGameEngine.GetUnitInfo(1, 2, ref r); record = r.value; break; }
            case ("unit", true): { var r = new Integer20 { value = record }; MainGameEngine.FillUnitInfo(1, 2, ref r); record = r.value; break; }
            case ("building", false): { var r = new Integer20 { value = record }; MainGameEngine.GetBuildingInfo(2, ref r); record = r.value; break; }
            case ("building", true): { var r = new Integer20 { value = record }; MainGameEngine.FillBuildingInfo(2, ref r); record = r.value; break; }
            case ("bullet", false): { var r = new Integer10 { value = record }; MainGameEngine.GetBulletInfo(2, ref r); record = r.value; break; }
            case ("bullet", true): { var r = new Integer10 { value = record }; MainGameEngine.FillBulletInfo(2, ref r); record = r.value; break; }
            case ("status", false): { var r = new Integer10 { value = record }; MainGameEngine.GetUnitStatus(1, 2, ref r); record = r.value; break; }
            default: { var r = new Integer10 { value = record }; MainGameEngine.FillUnitStatus(1, 2, ref r); record = r.value; break; }
        }
    }

    [Theory]
    [MemberData(nameof(Queries))]
    public void The_hooks_in_place_queries_give_the_kept_array_forms_values_in_the_records_own_array(string query, int n)
    {
        using var harness = new SceneHarness();
        // A backend that writes just half of the slots makes visible what the gateway does with
        // the other half.
        GameServices.Of(harness.Host).EngineBackend = new EvenSlotsBackend();
        // Slot i is seeded with -1 - i, giving -1, -2, -3 and so on. The backend's values are
        // positive, so the two cannot be confused.
        int[] Seeded(int length) => Enumerable.Range(0, length).Select(i => -1 - i).ToArray();

        // Two variables start on one array: kept goes on pointing at the original, while viaKept
        // follows whatever the call returns.
        int[] kept = Seeded(n), viaKept = kept;
        Run(query, inPlace: false, ref viaKept);
        int[] own = Seeded(n), viaOwn = own;
        Run(query, inPlace: true, ref viaOwn);

        // The library writes the even slots; the odd ones keep the values copied in, on both roads.
        Assert.Equal(Seeded(n), kept);
        // The in-place form must return the very array it was given, with the same contents as the
        // copy made by the other form.
        Assert.Same(own, viaOwn);
        Assert.Equal(viaKept, own);
        // Slot 1 is odd and keeps its seed of -1 - 1 = -2, while slot 4 is even and holds the
        // backend's number, 4004 for "unit".
        Assert.Equal(-2, own[1]);
        Assert.Equal(EvenSlotsBackend.Value(query, 4), own[4]);

        // Any other array takes the kept-array form: absent or longer -> a new record of the length, short -> refused.
        int[]? absent = null;
        // With no array there is nothing to copy in, so the unwritten slot 1 is 0 and not a seed.
        Run(query, inPlace: true, ref absent!);
        Assert.Equal(n, absent.Length);
        Assert.Equal(0, absent[1]);
        // The first n seeds are the same as before, so the new record must equal viaKept. The two
        // extra slots are dropped and the longer array is left as it was.
        int[] longer = Seeded(n + 2), viaLonger = longer;
        Run(query, inPlace: true, ref viaLonger);
        Assert.Equal(viaKept, viaLonger);
        Assert.Equal(Seeded(n + 2), longer);
        int[] shortArray = Seeded(n - 1), viaShort = shortArray;
        Assert.Throws<ArgumentException>(() => Run(query, inPlace: true, ref viaShort));
        Assert.Same(shortArray, viaShort);
        Assert.Equal(Seeded(n - 1), shortArray);
    }

    [Fact]
    public void Calls_inside_a_tick_go_to_the_ticking_engine_and_the_host_chooses_again_after_it()
    {
        using var first = new SceneHarness();
        var ticking = new QueryingTickBackend();
        GameServices.Of(first.Host).EngineBackend = ticking;
        using var second = new SceneHarness();
        var other = new QueryingTickBackend();
        GameServices.Of(second.Host).EngineBackend = other;

        // The first host ticks, and a hook of it makes the second host current.
        first.Host.MakeCurrent();
        // The host changes in the middle of the tick, just before the backend makes its own query.
        // That query must still reach the ticking engine, not the host that has become current.
        ticking.OnTick = () => second.Host.MakeCurrent();
        MainGameEngine.TickPlay(0.2f);
        var record = new Integer10();
        MainGameEngine.FillBulletInfo(0, ref record);

        // The ticking engine counts its tick and the query made inside it. The query made after
        // the tick belongs to the second host, which never ticked.
        Assert.Equal((1, 1), (ticking.Ticks, ticking.Queries));
        Assert.Equal((0, 1), (other.Ticks, other.Queries));

        // A tick the engine leaves by an exception leaves no engine behind either.
        first.Host.MakeCurrent();
        // The hook throws after the tick is counted but before the query, so Ticks rises to 2 and
        // Queries stays at 1.
        ticking.OnTick = () => throw new InvalidOperationException("library fault");
        Assert.Throws<InvalidOperationException>(() => MainGameEngine.TickPlay(0.2f));
        second.Host.MakeCurrent();
        // If the gateway still remembered the engine that threw, this query would be counted
        // there; it has to raise the second host's count to 2.
        MainGameEngine.GetBulletInfo(0, ref record);
        Assert.Equal((2, 1), (ticking.Ticks, ticking.Queries));
        Assert.Equal(2, other.Queries);
    }

    [Fact]
    public void Static_weights_are_read_as_4096_bytes_at_x_plus_64y()
    {
        // A map of 64 by 64 tiles fills the 4096 entries exactly.
        MainGameEngine.InitRTSEngine(4, 64, 64, 0, 0);
        // Tile (63, 0) goes to 63 + 64 * 0 = 63 and tile (0, 1) to 0 + 64 * 1 = 64. If x and y
        // were exchanged, they would land at 4032 and 1.
        MainGameEngine.SetStaticTileWeight(63, 0, (char)1);
        MainGameEngine.SetStaticTileWeight(0, 1, (char)2);
        var record = new Char4096();

        MainGameEngine.GetStaticTileWeight(ref record);

        Assert.Equal(4096, record.value.Length);
        Assert.Equal(1, record.value[63]);
        Assert.Equal(2, record.value[64]);
        Assert.Equal(2, record.value.Count(b => b != 0));
    }

    [Theory]
    [InlineData("{\"nick\":\"용사\",\"gold\":10}")]
    [InlineData("{\"nick\":\"Воин\",\"mail\":\"привет\"}")]
    [InlineData("")]
    public void Cipher_round_trips_utf8_with_ascii_output_and_ignores_a_trailing_line_break(string json)
    {
        string cipher = MainGameEngine.StringEncrypt(json);

        // The Korean and Cyrillic inputs take several bytes per character in UTF-8, yet the cipher
        // text must stay within ASCII.
        Assert.All(cipher, c => Assert.True(c < 128));
        Assert.Equal(json, MainGameEngine.Decrypt(cipher));
        Assert.Equal(json, MainGameEngine.Decrypt(cipher + "\n"));
        Assert.Equal(json, MainGameEngine.Decrypt(cipher + "\r\n"));
    }

    [Fact]
    public void Tampered_or_foreign_texts_decrypt_to_an_engine_error_text()
    {
        string cipher = MainGameEngine.Encrypt("{\"a\":1}");
        char[] chars = cipher.ToCharArray();
        // Choosing between A and B guarantees that the character really changes, whatever stood
        // there.
        chars[10] = chars[10] == 'A' ? 'B' : 'A';

        // The cases are a changed character, a text without the prefix, the prefix alone, the
        // prefix with an unreadable body, and a cipher text cut by four characters. Failure comes
        // back as a text and not as an exception, so callers have to look for the marker.
        foreach (string bad in new[] { new string(chars), "plain text", "G1:", "G1:!!!!", cipher[..^4] })
        {
            Assert.Contains("RTSENGINE ", MainGameEngine.Decrypt(bad), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void StringEncrypt_returns_a_library_failure_text_unchanged_and_logs_it()
    {
        using var harness = new SceneHarness();
        var logged = new List<string>();
        GameServices.Of(harness.Host).EngineBackend = new FailingCipherBackend();
        using (harness.Host.Log.Listen(e => logged.Add(e.Text)))
        {
            // The failure text is returned as it is, so a caller cannot take the mere return of a
            // text for success; the log entry is the second sign.
            Assert.Equal(StringCipher.EncryptError, MainGameEngine.StringEncrypt("x"));
            Assert.Contains(StringCipher.EncryptError, logged);
        }
    }

    [Fact]
    public void Receiver_exceptions_are_logged_and_the_tick_carries_on()
    {
        using var harness = new SceneHarness();
        harness.Log.ExpectException<InvalidOperationException>("hook failed");
        var logged = new List<string>();
        // Constructing the recorder makes it the sink, and its hook then throws on each tick.
        using var recorder = new EngineRecorder { OnTick = _ => throw new InvalidOperationException("hook failed") };
        MainGameEngine.InitCallback();
        using (harness.Host.Log.Listen(e => { if (e.Level == LogLevel.Exception) { logged.Add(e.Text); } }))
        {
            MainGameEngine.TickPlay(0.2f);
            MainGameEngine.TickPlay(0.2f);
        }

        // The recorder stores the tick number before its hook throws, so both ticks are listed,
        // and each leaves one logged exception.
        Assert.Equal([1, 2], recorder.Ticks);
        Assert.Equal(2, logged.Count);
        Assert.Contains("hook failed", logged[0], StringComparison.Ordinal);
    }

    [Fact]
    public unsafe void Managed_backend_gets_every_receiver_as_a_managed_call_with_exceptions_still_logged()
    {
        using var f = new BattleFixture();
        Receivers r = EngineExports.Current!.Receivers;
        // Every slot is served, yet no function pointer is stored: the managed receiver answers.
        Assert.True(r.HasMain && r.HasLog && r.HasError && r.HasTick && r.HasBullet && r.AnyDirect);
        // The Has flags say that a receiver answers, while the pointers say how. With a managed
        // backend the pointers are null, so code that needs a receiver must go by the flags and
        // the Call methods.
        Assert.True(r.Main == null && r.Log == null && r.Error == null && r.Tick == null && r.Bullet == null && r.ForState(FsmState.Stand) == null);

        BattleFixture.Spawn(0, 100, 100, BattleFixture.RegisterUnit("Knight:1"));
        // Texts queued outside a tick go out with the next one.
        EngineExports.Current.LogText("h\u00e9 log");
        EngineExports.Current.LogText("an error", error: true);
        BattleFixture.Ticks(3);
        // Bullet reports go through the same slot the simulation's bullet pass calls.
        r.CallBullet(7, 0, 0, 10, 10, 0, 20, 20, 0);

        Assert.Equal([1, 2, 3], f.Recorder.Ticks);
        Assert.NotEmpty(f.Recorder.Events);
        Assert.NotEmpty(f.Recorder.Reports);
        Assert.Contains("B7", f.Recorder.Log);
        // The texts come out in the order they were queued, the accented letter survives, and the
        // prefix shows which of them was flagged as an error.
        Assert.Equal(["log h\u00e9 log", "error an error"], f.Recorder.Texts);

        using var harness = new SceneHarness();
        harness.Log.ExpectException<InvalidOperationException>("hook");
        var logged = new List<string>();
        // From here on, all five hooks throw, each with its own message, so that the log can show
        // which receivers were reached.
        f.Recorder.OnEvent = (_, _, _) => throw new InvalidOperationException("event hook");
        f.Recorder.OnTick = _ => throw new InvalidOperationException("tick hook");
        f.Recorder.OnReport = (_, _, _, _, _) => throw new InvalidOperationException("report hook");
        f.Recorder.OnBullet = _ => throw new InvalidOperationException("bullet hook");
        f.Recorder.OnText = _ => throw new InvalidOperationException("text hook");
        using (harness.Host.Log.Listen(e => { if (e.Level == LogLevel.Exception) { logged.Add(e.Text); } }))
        {
            // The unit type is already registered, so its index is looked up by name.
            BattleFixture.Spawn(0, 200, 200, MainGameEngine.GetUnitPropertyIndex("Knight:1"));
            EngineExports.Current.LogText("again");
            BattleFixture.Ticks(2);
            // This call is made outside a tick, and the exception from the bullet hook must be
            // logged on the way, not thrown into the test.
            r.CallBullet(8, 0, 0, 10, 10, 0, 20, 20, 0);
        }

        // Three ticks came before the hooks threw and two after, so the count running on to 5
        // shows that no exception stopped the engine.
        Assert.Equal([1, 2, 3, 4, 5], f.Recorder.Ticks);
        foreach (string hook in new[] { "event hook", "tick hook", "report hook", "bullet hook", "text hook" })
        {
            Assert.Contains(logged, m => m.Contains(hook, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Registration_entries_take_the_named_receiver_types()
    {
        string[] entries =
        [
            "setCallback", "SetCallbackLogString", "SetCallbackErrorString", "SetCallbackTick",
            "SetEventDirectCallback_onUpdateMove", "SetEventDirectCallback_onUpdateStand", "SetEventDirectCallback_onUpdateReload",
            "SetEventDirectCallback_onUpdateAttack", "SetEventDirectCallback_onUpdateCoolTime", "SetEventDirectCallback_onUpdateWait",
            "SetEventDirectCallback_onUpdateAttackMove", "SetEventDirectCallback_onUpdateTraceEnemy",
            "SetEventDirectCallback_onUpdateTurnToEnemy", "SetEventDirectCallback_onUpdateRetreat", "SetEventDirectCallback_onUpdateBullet",
        ];
        foreach (string entry in entries)
        {
            // GetMethod by name alone throws if the name is overloaded, so the test also requires
            // a single public method for each entry.
            var method = typeof(MainGameEngine).GetMethod(entry)!;
            var parameter = Assert.Single(method.GetParameters());
            // The type name is derived from the entry: SetCallbackTick gives EventCallbackTick,
            // and SetEventDirectCallback_onUpdateMove just loses its Set. The main callback
            // follows neither pattern and is spelled out.
            string expected = entry switch
            {
                "setCallback" => "EventMainCallback",
                _ when entry.StartsWith("SetCallback", StringComparison.Ordinal) => "Event" + entry["Set".Length..],
                _ => entry["Set".Length..],
            };
            // The parameter name "fp" and the bool result are held fixed along with the type; the
            // entry is repeated on both sides to identify a failure.
            Assert.Equal((entry, expected, "fp", typeof(bool)), (entry, parameter.ParameterType.Name, parameter.Name, method.ReturnType));
            Assert.True(typeof(Delegate).IsAssignableFrom(parameter.ParameterType), entry);
        }
    }

    [Fact]
    public void A_receiver_handed_in_as_a_delegate_is_called_by_the_library()
    {
        var ticks = new List<int>();
        var texts = new List<string>();
        // A tick receiver that steps the engine from inside is refused with an error text.
        Assert.True(MainGameEngine.SetCallbackTick(tick => { ticks.Add(tick); MainGameEngine.TickPlay(0.2f); }));
        Assert.True(MainGameEngine.SetCallbackErrorString((tick, text) => texts.Add(text)));
        // The test keeps no reference to the two delegates, so a forced collection would free them
        // unless the gateway holds them. The ticks below then show that they can still be called.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        MainGameEngine.TickPlay(0.2f);
        MainGameEngine.TickPlay(0.2f);

        // The receiver calls TickPlay from inside the tick. Since that is refused, the numbers
        // stay at 1 and 2, and the refusal arrives in texts.
        Assert.Equal([1, 2], ticks);
        Assert.NotEmpty(texts);
    }

    /// <summary>Writes only the even slots of each record, as a library may leave slots alone.</summary>
    private sealed unsafe class EvenSlotsBackend : ManagedEngineBackend
    {
        /// <summary>
        /// The number depends on the query name's length, so "unit" slot 4 gives 4 * 1000 + 4 =
        /// 4004 and "building" slot 4 gives 8004.
        /// </summary>
        public static int Value(string query, int slot) => query.Length * 1000 + slot;

        /// <summary>
        /// A pointer carries no length, so n must match the record's real size, 20 or 10, or the
        /// loop would write past its end.
        /// </summary>
        private static void Fill(string query, int* value, int n)
        {
            for (int i = 0; i < n; i += 2)
            {
                value[i] = Value(query, i);
            }
        }

        public override void GetUnitInfo(int space, int containerIndex, int* value) => Fill("unit", value, 20);

        public override void GetBuildingInfo(int containerIndex, int* value) => Fill("building", value, 20);

        public override void GetBulletInfo(int containerIndex, int* value) => Fill("bullet", value, 10);

        public override void GetUnitStatus(int space, int containerIndex, int* value) => Fill("status", value, 10);
    }

    /// <summary>A tick that runs a hook's action and then a hook's query, counting both.</summary>
    private sealed unsafe class QueryingTickBackend : ManagedEngineBackend
    {
        public int Ticks, Queries;
        public Action OnTick = () => { };

        /// <summary>
        /// The order matters to the test: the tick is counted first, then the hook may switch hosts
        /// or throw, and then the query shows which engine the gateway picks.
        /// </summary>
        public override int TickPlay(float deltaTime)
        {
            Ticks++;
            OnTick();
            var record = new Integer10();
            MainGameEngine.FillBulletInfo(0, ref record);
            return 1;
        }

        /// <summary>
        /// Counts the call and writes nothing, since the test looks at which backend was asked and
        /// not at the record.
        /// </summary>
        public override void GetBulletInfo(int containerIndex, int* value) => Queries++;
    }

    private sealed unsafe class FailingCipherBackend : ManagedEngineBackend
    {
        /// <summary>
        /// Allocated once for the class and not released here, so the pointer that Encrypt returns
        /// stays valid after the call.
        /// </summary>
        private static readonly IntPtr Error = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(StringCipher.EncryptError);

        public override byte* Encrypt(byte* orijinalText) => (byte*)Error;
    }
}
