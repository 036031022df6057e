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
        var record = new Integer20();
        MainGameEngine.GetUnitInfo(1, 0, ref record);
        Assert.Equal(new int[20], record.value);

        int[] old = record.value;
        old[3] = 99;
        MainGameEngine.GetUnitInfo(1, 0, ref record);
        Assert.NotSame(old, record.value);
        Assert.Equal(99, old[3]);
        Assert.Equal(0, record.value[3]);

        var ten = new Integer10 { value = new int[12] };
        MainGameEngine.GetUnitStatus(1, 0, ref ten);
        Assert.Equal(10, ten.value.Length);
    }

    [Fact]
    public void Static_weights_are_read_as_4096_bytes_at_x_plus_64y()
    {
        MainGameEngine.InitRTSEngine(4, 64, 64, 0, 0);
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
        chars[10] = chars[10] == 'A' ? 'B' : 'A';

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
        using var recorder = new EngineRecorder { OnTick = _ => throw new InvalidOperationException("hook failed") };
        MainGameEngine.InitCallback();
        using (harness.Host.Log.Listen(e => { if (e.Level == LogLevel.Exception) { logged.Add(e.Text); } }))
        {
            MainGameEngine.TickPlay(0.2f);
            MainGameEngine.TickPlay(0.2f);
        }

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
        Assert.Equal(["log h\u00e9 log", "error an error"], f.Recorder.Texts);

        using var harness = new SceneHarness();
        harness.Log.ExpectException<InvalidOperationException>("hook");
        var logged = new List<string>();
        f.Recorder.OnEvent = (_, _, _) => throw new InvalidOperationException("event hook");
        f.Recorder.OnTick = _ => throw new InvalidOperationException("tick hook");
        f.Recorder.OnReport = (_, _, _, _, _) => throw new InvalidOperationException("report hook");
        f.Recorder.OnBullet = _ => throw new InvalidOperationException("bullet hook");
        f.Recorder.OnText = _ => throw new InvalidOperationException("text hook");
        using (harness.Host.Log.Listen(e => { if (e.Level == LogLevel.Exception) { logged.Add(e.Text); } }))
        {
            BattleFixture.Spawn(0, 200, 200, MainGameEngine.GetUnitPropertyIndex("Knight:1"));
            EngineExports.Current.LogText("again");
            BattleFixture.Ticks(2);
            r.CallBullet(8, 0, 0, 10, 10, 0, 20, 20, 0);
        }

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
            var method = typeof(MainGameEngine).GetMethod(entry)!;
            var parameter = Assert.Single(method.GetParameters());
            string expected = entry switch
            {
                "setCallback" => "EventMainCallback",
                _ when entry.StartsWith("SetCallback", StringComparison.Ordinal) => "Event" + entry["Set".Length..],
                _ => entry["Set".Length..],
            };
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
        GC.Collect();
        GC.WaitForPendingFinalizers();

        MainGameEngine.TickPlay(0.2f);
        MainGameEngine.TickPlay(0.2f);

        Assert.Equal([1, 2], ticks);
        Assert.NotEmpty(texts);
    }

    private sealed unsafe class FailingCipherBackend : ManagedEngineBackend
    {
        private static readonly IntPtr Error = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(StringCipher.EncryptError);

        public override byte* Encrypt(byte* orijinalText) => (byte*)Error;
    }
}
