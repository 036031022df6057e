using System.Runtime.InteropServices;
using System.Text;
using Platform;

namespace Main;

/// <summary>
/// The only gateway to the battle engine library: 68 operations forwarding to the entry of the same
/// name, plus <see cref="InitCallback"/> and <see cref="StringEncrypt"/>. Texts cross as NUL-terminated
/// UTF-8 copies, int arrays by pointer, records as a new array that the record's values are copied
/// into, filled by the library and then put in the record. The backend (managed by default, or a
/// native library) is chosen once, at the first call.
/// </summary>
public static unsafe class MainGameEngine
{
    /// <summary>Name of the native library when no path is configured.</summary>
    public const string LibraryName = "RTSEngine";

    /// <summary>Environment variable that selects a native library: its path, or "RTSEngine".</summary>
    public const string NativeLibraryVariable = "GRAVELMOOR_RTSENGINE_NATIVE";

    /// <summary>Returned in place of a null text from the library, so callers never see null.</summary>
    public const string NullTextResult = "RTSENGINE NULL TEXT";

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

    /// <summary>Enciphers a text; a library failure text ("RTSENGINE …") is logged and returned unchanged.</summary>
    public static string StringEncrypt(string originalText)
    {
        string copy = Encrypt(originalText);
        if (copy.Contains("RTSENGINE ", StringComparison.Ordinal))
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

    // ---------------------------------------------------------------- placement and production

    public static void SpawnSquad(int teamID, int positionx, int positiony, int direction, int[] userDatas5, int[] propertyIndises30)
    {
        RefuseShort(userDatas5, 5, nameof(userDatas5));
        RefuseShort(propertyIndises30, 30, nameof(propertyIndises30));
        fixed (int* user = userDatas5)
        fixed (int* members = propertyIndises30)
        {
            Backend.SpawnSquad(teamID, positionx, positiony, direction, user, members);
        }
    }

    public static void SpawnUnit(int teamID, string name, int positionx, int positiony, int direction)
    {
        fixed (byte* p = Utf8(name))
        {
            Backend.SpawnUnit(teamID, p, positionx, positiony, direction);
        }
    }

    public static void BuildBuilding(int teamID, string name, string weaponName, int positionx, int positiony, int direction)
    {
        fixed (byte* n = Utf8(name))
        fixed (byte* w = Utf8(weaponName))
        {
            Backend.BuildBuilding(teamID, n, w, positionx, positiony, direction);
        }
    }

    public static void ProductUnit(int teamID, int tickTime, int buildingContainerIndex, string unitName, int direction)
    {
        fixed (byte* n = Utf8(unitName))
        {
            Backend.ProductUnit(teamID, tickTime, buildingContainerIndex, n, direction);
        }
    }

    public static void ChangeBuildingWeaponProperty(int teamID, int buildingContainerIndex, string turretName)
    {
        fixed (byte* n = Utf8(turretName))
        {
            Backend.ChangeBuildingWeaponProperty(teamID, buildingContainerIndex, n);
        }
    }

    public static void ChangeBuildingProperty(int teamID, int buildingContainerIndex, string buildingName)
    {
        fixed (byte* n = Utf8(buildingName))
        {
            Backend.ChangeBuildingProperty(teamID, buildingContainerIndex, n);
        }
    }

    public static void HealingHP(int teamID, int space, int containerIndex, int hp, int hpPercent) =>
        Backend.HealingHP(teamID, space, containerIndex, hp, hpPercent);

    public static void RemoveUnit(int teamID, int space, int containerIndex) => Backend.RemoveUnit(teamID, space, containerIndex);

    public static void SetTeamMoraleBoosting(int teamID, float moraleBoosting) => Backend.SetTeamMoraleBoosting(teamID, moraleBoosting);

    // ---------------------------------------------------------------- orders

    public static void MoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) =>
        Backend.MoveSelectedUnits(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);

    public static void AttackMoveSelectedUnits(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY) =>
        Backend.AttackMoveSelectedUnits(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);

    public static void AttackMoveSelectedUnitsToTarget(int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY, int TargetUnitID) =>
        Backend.AttackMoveSelectedUnitsToTarget(startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY, TargetUnitID);

    public static void AttackMoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) =>
        Backend.AttackMoveUnit(teamID, unitID, destMapPositionX, destMapPositionY);

    public static void AppendAttackMoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) =>
        Backend.AppendAttackMoveUnit(teamID, unitID, destMapPositionX, destMapPositionY);

    public static void MoveUnit(int teamID, int unitID, int destMapPositionX, int destMapPositionY) =>
        Backend.MoveUnit(teamID, unitID, destMapPositionX, destMapPositionY);

    public static void MoveUnitList(int[] unitIDs, int unitIDCount, int teamID, int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY)
    {
        RefuseShort(unitIDs, unitIDCount, nameof(unitIDs));
        fixed (int* ids = unitIDs)
        {
            Backend.MoveUnitList(ids, unitIDCount, teamID, startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);
        }
    }

    public static void AttackMoveUnitList(int[] unitIDs, int unitIDCount, int teamID, int startMapPositionX, int startMapPositionY, int destMapPositionX, int destMapPositionY)
    {
        RefuseShort(unitIDs, unitIDCount, nameof(unitIDs));
        fixed (int* ids = unitIDs)
        {
            Backend.AttackMoveUnitList(ids, unitIDCount, teamID, startMapPositionX, startMapPositionY, destMapPositionX, destMapPositionY);
        }
    }

    public static void AttackMoveToTarget(int teamID, int unitID, int destMapPositionX, int destMapPositionY, int targetedUnitID) =>
        Backend.AttackMoveToTarget(teamID, unitID, destMapPositionX, destMapPositionY, targetedUnitID);

    public static void ShootBulletToTargetPosition(string weaponName, int teamID, int shooterUnitID, int angle, int startPosistionX, int startPosistionY, int targetPosistionX, int targetPosistionY)
    {
        fixed (byte* n = Utf8(weaponName))
        {
            Backend.ShootBulletToTargetPosition(n, teamID, shooterUnitID, angle, startPosistionX, startPosistionY, targetPosistionX, targetPosistionY);
        }
    }

    public static void ShootBullet(string weaponName, int teamID, int shooterUnitID, int targetUnitID)
    {
        fixed (byte* n = Utf8(weaponName))
        {
            Backend.ShootBullet(n, teamID, shooterUnitID, targetUnitID);
        }
    }

    // ---------------------------------------------------------------- selection and queries

    public static int IsAvailableBuild(int positionX, int positionY, int propertyIndex) => Backend.IsAvailableBuild(positionX, positionY, propertyIndex);

    public static int GetSelectedUnitsFromGameControlIer(int ClickedMapX, int ClickedMapY, int checkTeamID, int checkSelect, int checkDistance, int isDestination) =>
        Backend.GetSelectedUnitsFromGameControlIer(ClickedMapX, ClickedMapY, checkTeamID, checkSelect, checkDistance, isDestination);

    public static int GetSelectedGroundUnitContainerIndiese(int teamID, ref Integer20 value) => GetSelection(teamID, ref value, air: false);

    public static int GetSelectedAirUnitContainerIndiese(int teamID, ref Integer20 value) => GetSelection(teamID, ref value, air: true);

    private static int GetSelection(int teamID, ref Integer20 value, bool air)
    {
        int[] record = Replacement(value.value, Integer20.Length, nameof(value));
        int n;
        fixed (int* p = record)
        {
            n = air
                ? Backend.GetSelectedAirUnitContainerIndiese(teamID, p)
                : Backend.GetSelectedGroundUnitContainerIndiese(teamID, p);
        }
        value.value = record;
        return n;
    }

    public static int GetSelectedBuildingFromGameControlIer(int ClickedMapX, int ClickedMapY, int checkTeamID, int checkSelect) =>
        Backend.GetSelectedBuildingFromGameControlIer(ClickedMapX, ClickedMapY, checkTeamID, checkSelect);

    public static void GetUnitInfo(int space, int containerIndex, ref Integer20 value) =>
        Query(RecordQuery.Unit, space, containerIndex, ref value.value, Integer20.Length, inPlace: false);

    public static void GetBuildingInfo(int containerIndex, ref Integer20 value) =>
        Query(RecordQuery.Building, 0, containerIndex, ref value.value, Integer20.Length, inPlace: false);

    public static void GetBulletInfo(int containerIndex, ref Integer10 value) =>
        Query(RecordQuery.Bullet, 0, containerIndex, ref value.value, Integer10.Length, inPlace: false);

    public static void GetUnitStatus(int space, int containerIndex, ref Integer10 value) =>
        Query(RecordQuery.Status, space, containerIndex, ref value.value, Integer10.Length, inPlace: false);

    // The battle hooks' own road to the same four queries: a record whose array holds exactly the
    // record's length is filled in that array, so the thousands of queries a busy battle makes per
    // second allocate nothing. The values are those of the forms above (the array's own values are
    // what those copy in); only the array is kept, so this is for callers that read the values right
    // after the query and hold no reference to the array across another query. Any other array takes
    // the forms above (absent: a new array; short: refused; longer: replaced by one of the length).

    internal static void FillUnitInfo(int space, int containerIndex, ref Integer20 value) =>
        Query(RecordQuery.Unit, space, containerIndex, ref value.value, Integer20.Length, inPlace: true);

    internal static void FillBuildingInfo(int containerIndex, ref Integer20 value) =>
        Query(RecordQuery.Building, 0, containerIndex, ref value.value, Integer20.Length, inPlace: true);

    internal static void FillBulletInfo(int containerIndex, ref Integer10 value) =>
        Query(RecordQuery.Bullet, 0, containerIndex, ref value.value, Integer10.Length, inPlace: true);

    internal static void FillUnitStatus(int space, int containerIndex, ref Integer10 value) =>
        Query(RecordQuery.Status, space, containerIndex, ref value.value, Integer10.Length, inPlace: true);

    private enum RecordQuery
    {
        Unit,
        Building,
        Bullet,
        Status,
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Query(RecordQuery query, int space, int containerIndex, ref int[] record, int n, bool inPlace)
    {
        int[]? own = record;
        int[] target = inPlace && own is not null && own.Length == n ? own : Replacement(own, n, "value");
        fixed (int* p = target)
        {
            IEngineBackend backend = Backend;
            switch (query)
            {
                case RecordQuery.Unit: backend.GetUnitInfo(space, containerIndex, p); break;
                case RecordQuery.Building: backend.GetBuildingInfo(containerIndex, p); break;
                case RecordQuery.Bullet: backend.GetBulletInfo(containerIndex, p); break;
                default: backend.GetUnitStatus(space, containerIndex, p); break;
            }
        }
        record = target;
    }

    public static int GetCallbackDatas(ref CallbackData callbackData)
    {
        const int n = CallbackData.Length;
        int* buffer = stackalloc int[3 * n];
        RefuseShort(callbackData.result, n, nameof(callbackData));
        RefuseShort(callbackData.space, n, nameof(callbackData));
        RefuseShort(callbackData.containerIndex, n, nameof(callbackData));
        StageIn(callbackData.result, buffer, n, nameof(callbackData));
        StageIn(callbackData.space, buffer + n, n, nameof(callbackData));
        StageIn(callbackData.containerIndex, buffer + 2 * n, n, nameof(callbackData));
        int count = Backend.GetCallbackDatas(buffer);
        callbackData.result = StageOut(buffer, n);
        callbackData.space = StageOut(buffer + n, n);
        callbackData.containerIndex = StageOut(buffer + 2 * n, n);
        return count;
    }

    // ---------------------------------------------------------------- map

    public static void MapOnWeight(int x, int y) => Backend.MapOnWeight(x, y);

    public static void MapMakeStaticPathNode() => Backend.MapMakeStaticPathNode();

    /// <summary>The weight crosses as one byte.</summary>
    public static void SetStaticTileWeight(int x, int y, char weight) => Backend.SetStaticTileWeight(x, y, (byte)weight);

    public static void GetStaticTileWeight(ref Char4096 value)
    {
        byte[] record = Replacement(value.value, Char4096.Length, nameof(value));
        fixed (byte* p = record)
        {
            Backend.GetStaticTileWeight(p);
        }
        value.value = record;
    }

    public static int GetWeight(int x, int y) => Backend.GetWeight(x, y);

    public static void FillUnavailableBuildArea() => Backend.FillUnavailableBuildArea();

    // ---------------------------------------------------------------- cipher

    /// <summary>Failure text for a text the NUL-terminated crossing would cut short.</summary>
    public const string NulTextError = "RTSENGINE ENCRYPT ERROR: the text contains a NUL character";

    public static string Encrypt(string orijinalText)
    {
        // Enciphering the part before the NUL would store a shortened text as a success.
        if (orijinalText != null && orijinalText.Contains('\0', StringComparison.Ordinal))
        {
            return NulTextError;
        }

        fixed (byte* p = Utf8(orijinalText))
        {
            return CopyText(Backend.Encrypt(p));
        }
    }

    public static string Decrypt(string orijinalText)
    {
        fixed (byte* p = Utf8(orijinalText))
        {
            return CopyText(Backend.Decrypt(p));
        }
    }

    // ---------------------------------------------------------------- marshalling

    /// <summary>NUL-terminated UTF-8 copy; null stays null (sent as a null pointer).</summary>
    private static byte[]? Utf8(string? text)
    {
        if (text == null)
        {
            return null;
        }
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    private static string CopyText(byte* p) => p == null ? NullTextResult : Marshal.PtrToStringUTF8((IntPtr)p) ?? NullTextResult;

    /// <summary>
    /// An array shorter than the entry reads would be overrun by the library, and a short record is
    /// refused by the crossing rules: either is refused before the call, leaving the array as it was.
    /// </summary>
    private static void RefuseShort(Array? array, int length, string name)
    {
        if (array != null && array.Length < length)
        {
            throw new ArgumentException($"The array must hold at least {length} elements.", name);
        }
    }

    /// <summary>Zero-fills the buffer and copies in the record's first n elements; a short array is refused first.</summary>
    private static void StageIn<T>(T[]? array, T* buffer, int n, string name)
        where T : unmanaged
    {
        RefuseShort(array, n, name);
        var span = new Span<T>(buffer, n);
        span.Clear();
        array?.AsSpan(0, n).CopyTo(span);
    }

    /// <summary>
    /// The record's replacement, which the library fills in place: a new array of exactly n elements
    /// holding the record's first n (zeros for an absent array); a short array is refused first.
    /// </summary>
    private static T[] Replacement<T>(T[]? array, int n, string name)
        where T : unmanaged
    {
        RefuseShort(array, n, name);
        var replacement = new T[n];
        array?.AsSpan(0, n).CopyTo(replacement);
        return replacement;
    }

    /// <summary>A new array of the buffer's n elements (the call-back record, whose three arrays cross as one buffer).</summary>
    private static T[] StageOut<T>(T* buffer, int n)
        where T : unmanaged => new ReadOnlySpan<T>(buffer, n).ToArray();
}
