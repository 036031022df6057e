using System.Runtime.InteropServices;
using Platform;

namespace Main;

/// <summary>
/// The only gateway to the battle engine library: 68 operations forwarding to the entry of the same
/// name, plus <see cref="InitCallback"/> and <see cref="StringEncrypt"/>. Texts cross as NUL-terminated
/// UTF-8 copies, int arrays by pointer, records as a new array that the record's values are copied
/// into, filled by the library and then put in the record. The backend (managed by default, or a
/// native library) is chosen once, at the first call.
/// </summary>
public static unsafe partial class MainGameEngine
{
    /// <summary>Name of the native library when no path is configured.</summary>
    public const string LibraryName = "RTSEngine";

    /// <summary>Environment variable that selects a native library: its path, or "RTSEngine".</summary>
    public const string NativeLibraryVariable = "GRAVELMOOR_RTSENGINE_NATIVE";

    /// <summary>Returned in place of a null text from the library, so callers never see null.</summary>
    public const string NullTextResult = RTSEngine.StringCipher.FailureMarker + "NULL TEXT";

    private static readonly Lock BackendLock = new();
    private static IEngineBackend? s_backend;
    private static string? s_nativeLibrary;
    [ThreadStatic] private static Host? t_host;
    [ThreadStatic] private static Gravelmoor.GameServices? t_services;
    [ThreadStatic] private static IEngineBackend? t_tickBackend;

    /// <summary>Selects a native library (path or name) before the first engine call.</summary>
    public static void UseNativeLibrary(string pathOrName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(pathOrName);
        lock (BackendLock)
        {
            if (s_backend != null)
            {
                throw new InvalidOperationException("The battle engine backend is chosen already.");
            }
            s_nativeLibrary = pathOrName;
        }
    }

    /// <summary>Seeds the simulation this thread creates next (the managed engine; a native library keeps its own).</summary>
    public static void SetRandomSeed(uint seed) => RTSEngine.EngineExports.SetRandomSeed(seed);

    /// <summary>A hash of this thread's managed simulation state, 0 when there is none: a cheap check that two runs agree.</summary>
    public static ulong StateHash() => RTSEngine.EngineExports.StateHash();

    /// <summary>True when the calls go to a native library.</summary>
    public static bool UsesNativeLibrary => Backend is NativeEngineBackend;

    /// <summary>
    /// The engine of the tick this thread is inside, else the current host's engine when it chose one
    /// (<see cref="Gravelmoor.GameServices"/>), else the process's library. Read on every call: the
    /// hooks' queries inside a tick skip the host lookup.
    /// </summary>
    private static IEngineBackend Backend => t_tickBackend ?? HostBackend;

    /// <summary>The host's services are cached per thread, keyed by the current host.</summary>
    private static IEngineBackend HostBackend
    {
        get
        {
            Host? host = Host.Current;
            if (!ReferenceEquals(host, t_host))
            {
                t_host = host;
                t_services = host is null ? null : Gravelmoor.GameServices.Of(host);
            }
            return t_services?.EngineBackend ?? s_backend ?? ChooseBackend();
        }
    }

    private static IEngineBackend ChooseBackend()
    {
        lock (BackendLock)
        {
            if (s_backend == null)
            {
                string? native = s_nativeLibrary ?? Environment.GetEnvironmentVariable(NativeLibraryVariable);
                s_backend = string.IsNullOrWhiteSpace(native) ? ManagedEngineBackend.Instance : NativeEngineBackend.Load(native);
            }
            return s_backend;
        }
    }

    // ---------------------------------------------------------------- own operations

    /// <summary>
    /// Registers the 15 receivers of <see cref="MainGameEvents"/>, in the library's order. They go as
    /// static unmanaged entry points (nothing to keep alive, no delegate marshalling per report), or to
    /// the in-process library as one managed receiver object.
    /// </summary>
    public static void InitCallback()
    {
        Array.Clear(s_registered);
        // In process, the same receiver bodies go as plain managed calls: the transition on each of the
        // thousands of reports per tick would cost more than the reports themselves.
        if (Backend is ManagedEngineBackend managed)
        {
            if (managed.SetManagedReceiver(ManagedEngineReceiver.ForThisThread()) == 0)
            {
                foreach (string entry in s_receiverEntries)
                {
                    Debug.LogError(entry + " failed");
                }
            }
            return;
        }
        Check(Backend.setCallback(&EngineReceivers.OnMain), nameof(setCallback));
        Check(Backend.SetCallbackLogString(&EngineReceivers.OnLog), nameof(SetCallbackLogString));
        Check(Backend.SetCallbackErrorString(&EngineReceivers.OnError), nameof(SetCallbackErrorString));
        Check(Backend.SetCallbackTick(&EngineReceivers.OnTick), nameof(SetCallbackTick));
        Check(Backend.SetEventDirectCallback_onUpdateMove(&EngineReceivers.OnMove), nameof(SetEventDirectCallback_onUpdateMove));
        Check(Backend.SetEventDirectCallback_onUpdateStand(&EngineReceivers.OnStand), nameof(SetEventDirectCallback_onUpdateStand));
        Check(Backend.SetEventDirectCallback_onUpdateReload(&EngineReceivers.OnReload), nameof(SetEventDirectCallback_onUpdateReload));
        Check(Backend.SetEventDirectCallback_onUpdateAttack(&EngineReceivers.OnAttack), nameof(SetEventDirectCallback_onUpdateAttack));
        Check(Backend.SetEventDirectCallback_onUpdateCoolTime(&EngineReceivers.OnCoolTime), nameof(SetEventDirectCallback_onUpdateCoolTime));
        Check(Backend.SetEventDirectCallback_onUpdateWait(&EngineReceivers.OnWait), nameof(SetEventDirectCallback_onUpdateWait));
        Check(Backend.SetEventDirectCallback_onUpdateAttackMove(&EngineReceivers.OnAttackMove), nameof(SetEventDirectCallback_onUpdateAttackMove));
        Check(Backend.SetEventDirectCallback_onUpdateTraceEnemy(&EngineReceivers.OnTraceEnemy), nameof(SetEventDirectCallback_onUpdateTraceEnemy));
        Check(Backend.SetEventDirectCallback_onUpdateTurnToEnemy(&EngineReceivers.OnTurnToEnemy), nameof(SetEventDirectCallback_onUpdateTurnToEnemy));
        Check(Backend.SetEventDirectCallback_onUpdateRetreat(&EngineReceivers.OnRetreat), nameof(SetEventDirectCallback_onUpdateRetreat));
        Check(Backend.SetEventDirectCallback_onUpdateBullet(&EngineReceivers.OnBullet), nameof(SetEventDirectCallback_onUpdateBullet));
    }

    private static readonly string[] s_receiverEntries =
    [
        nameof(setCallback), nameof(SetCallbackLogString), nameof(SetCallbackErrorString), nameof(SetCallbackTick),
        nameof(SetEventDirectCallback_onUpdateMove), nameof(SetEventDirectCallback_onUpdateStand),
        nameof(SetEventDirectCallback_onUpdateReload), nameof(SetEventDirectCallback_onUpdateAttack),
        nameof(SetEventDirectCallback_onUpdateCoolTime), nameof(SetEventDirectCallback_onUpdateWait),
        nameof(SetEventDirectCallback_onUpdateAttackMove), nameof(SetEventDirectCallback_onUpdateTraceEnemy),
        nameof(SetEventDirectCallback_onUpdateTurnToEnemy), nameof(SetEventDirectCallback_onUpdateRetreat),
        nameof(SetEventDirectCallback_onUpdateBullet),
    ];

    private static void Check(int ok, string entry)
    {
        if (ok == 0)
        {
            Debug.LogError(entry + " failed");
        }
    }

    /// <summary>Whether a text the cipher entries returned is the library's failure text.</summary>
    public static bool IsCipherFailure(string text) => RTSEngine.StringCipher.IsFailure(text);

    /// <summary>Enciphers a text; a library failure text is logged and returned unchanged.</summary>
    public static string StringEncrypt(string originalText)
    {
        string copy = Encrypt(originalText);
        if (IsCipherFailure(copy))
        {
            Debug.LogError(copy);
        }
        return copy;
    }

    // ---------------------------------------------------------------- life cycle

    public static bool CreateRTSEngineControllerClass() => Backend.CreateRTSEngineControllerClass() != 0;

    public static bool InitRTSEngine(int teamCount, int mapStaticWidth, int mapStaticHeight, int mapDynamicTileWidth, int mapDynamicTileHeight) =>
        Backend.InitRTSEngine(teamCount, mapStaticWidth, mapStaticHeight, mapDynamicTileWidth, mapDynamicTileHeight) != 0;

    /// <summary>
    /// Steps the simulation. The receivers and the hooks they reach run inside this call on this
    /// thread, so the engine is looked up once here and their calls reuse it.
    /// </summary>
    public static int TickPlay(float deltaTime)
    {
        IEngineBackend backend = Backend;
        IEngineBackend? outer = t_tickBackend;
        t_tickBackend = backend;
        try
        {
            return backend.TickPlay(deltaTime);
        }
        finally
        {
            t_tickBackend = outer;
        }
    }

    public static bool DestroyAll() => Backend.DestroyAll() != 0;

    public static void DebugUnit(int containerIndex) => Backend.DebugUnit(containerIndex);

    public static bool DisposeRTSEngineControllerClass() => Backend.DisposeRTSEngineControllerClass() != 0;

    public static bool SetManualTeamIndex(int teamIndex) => Backend.SetManualTeamIndex(teamIndex) != 0;

    public static int testFunc(int val) => Backend.testFunc(val);

    // ---------------------------------------------------------------- receivers

    // A delegate handed in here stays referenced until the next registration of its kind, so the
    // library's function pointer to it stays valid; null goes as a null pointer.
    private static readonly Delegate?[] s_registered = new Delegate?[15];

    private static IntPtr Keep(int slot, Delegate? fp)
    {
        s_registered[slot] = fp;
        return fp is null ? IntPtr.Zero : Marshal.GetFunctionPointerForDelegate(fp);
    }

    public static bool setCallback(EventMainCallback fp) => Backend.setCallback((delegate* unmanaged[Cdecl]<int, int, int, void>)Keep(0, fp)) != 0;

    public static bool SetCallbackLogString(EventCallbackLogString fp) => Backend.SetCallbackLogString((delegate* unmanaged[Cdecl]<int, byte*, void>)Keep(1, fp)) != 0;

    public static bool SetCallbackErrorString(EventCallbackErrorString fp) => Backend.SetCallbackErrorString((delegate* unmanaged[Cdecl]<int, byte*, void>)Keep(2, fp)) != 0;

    public static bool SetCallbackTick(EventCallbackTick fp) => Backend.SetCallbackTick((delegate* unmanaged[Cdecl]<int, void>)Keep(3, fp)) != 0;

    public static bool SetEventDirectCallback_onUpdateMove(EventDirectCallback_onUpdateMove fp) => Backend.SetEventDirectCallback_onUpdateMove((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>)Keep(4, fp)) != 0;

    public static bool SetEventDirectCallback_onUpdateStand(EventDirectCallback_onUpdateStand fp) => Backend.SetEventDirectCallback_onUpdateStand((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>)Keep(5, fp)) != 0;

    public static bool SetEventDirectCallback_onUpdateReload(EventDirectCallback_onUpdateReload fp) => Backend.SetEventDirectCallback_onUpdateReload((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>)Keep(6, fp)) != 0;

    public static bool SetEventDirectCallback_onUpdateAttack(EventDirectCallback_onUpdateAttack fp) => Backend.SetEventDirectCallback_onUpdateAttack((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>)Keep(7, fp)) != 0;

    public static bool SetEventDirectCallback_onUpdateCoolTime(EventDirectCallback_onUpdateCoolTime fp) => Backend.SetEventDirectCallback_onUpdateCoolTime((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>)Keep(8, fp)) != 0;

    public static bool SetEventDirectCallback_onUpdateWait(EventDirectCallback_onUpdateWait fp) => Backend.SetEventDirectCallback_onUpdateWait((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>)Keep(9, fp)) != 0;

    public static bool SetEventDirectCallback_onUpdateAttackMove(EventDirectCallback_onUpdateAttackMove fp) => Backend.SetEventDirectCallback_onUpdateAttackMove((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>)Keep(10, fp)) != 0;

    public static bool SetEventDirectCallback_onUpdateTraceEnemy(EventDirectCallback_onUpdateTraceEnemy fp) => Backend.SetEventDirectCallback_onUpdateTraceEnemy((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>)Keep(11, fp)) != 0;

    public static bool SetEventDirectCallback_onUpdateTurnToEnemy(EventDirectCallback_onUpdateTurnToEnemy fp) => Backend.SetEventDirectCallback_onUpdateTurnToEnemy((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>)Keep(12, fp)) != 0;

    public static bool SetEventDirectCallback_onUpdateRetreat(EventDirectCallback_onUpdateRetreat fp) => Backend.SetEventDirectCallback_onUpdateRetreat((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>)Keep(13, fp)) != 0;

    public static bool SetEventDirectCallback_onUpdateBullet(EventDirectCallback_onUpdateBullet fp) => Backend.SetEventDirectCallback_onUpdateBullet((delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void>)Keep(14, fp)) != 0;

    // ---------------------------------------------------------------- registration

    public static int GetBulletPropertyIndex(string bulletName)
    {
        fixed (byte* p = Utf8(bulletName))
        {
            return Backend.GetBulletPropertyIndex(p);
        }
    }

    public static int GetWeaponPropertyIndex(string weaponName)
    {
        fixed (byte* p = Utf8(weaponName))
        {
            return Backend.GetWeaponPropertyIndex(p);
        }
    }

    public static int GetUnitPropertyIndex(string unitName)
    {
        fixed (byte* p = Utf8(unitName))
        {
            return Backend.GetUnitPropertyIndex(p);
        }
    }

    public static int RegisterBulletProperty(string bulletName, int[] ins, string summonUnitName)
    {
        RefuseShort(ins, 40, nameof(ins));
        fixed (byte* name = Utf8(bulletName))
        fixed (byte* summon = Utf8(summonUnitName))
        fixed (int* values = ins)
        {
            return Backend.RegisterBulletProperty(name, values, summon);
        }
    }

    public static int RegisterWeaponProperty(string weaponName, int[] ins)
    {
        RefuseShort(ins, 20, nameof(ins));
        fixed (byte* name = Utf8(weaponName))
        fixed (int* values = ins)
        {
            return Backend.RegisterWeaponProperty(name, values);
        }
    }

    public static int RegisterUnitProperty(string unitName, int[] ins, int[] insDamageWeight)
    {
        RefuseShort(ins, 30, nameof(ins));
        RefuseShort(insDamageWeight, 20, nameof(insDamageWeight));
        fixed (byte* name = Utf8(unitName))
        fixed (int* values = ins)
        fixed (int* weights = insDamageWeight)
        {
            return Backend.RegisterUnitProperty(name, values, weights);
        }
    }

    public static void SaveProperty() => Backend.SaveProperty();
}
