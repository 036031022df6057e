namespace Main;

// Selection, record queries and the map: the operations that read the battle.
public static unsafe partial class MainGameEngine
{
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
}
