using Gravelmoor.Data;
using Platform;

/// <summary>
/// Composes the waves of the endless battle: for each wave number it raises the enemies' level on
/// the waves of the level rule, draws a layout (which path gets an enemy in which of the wave's
/// five volleys) from the pattern list of the wave and the enemy kinds from the endless chapter's
/// pools, then pushes five entries per path onto the controller's stacks, volley 4 first so that
/// volley 0 is on top, and adds the definitions the wave needs to the battle's unit registry.
/// Draws come from the host's seeded random source in a fixed order: group, coin, step column,
/// variant, kind list.
/// </summary>
public class InfinityWaveCombination
{
    public const int constGroupIndexMax = 9;
    public const int constGroupRowMax = 5;
    public const int constMaxPath = 5;
    public const int constMaxUnitStepContainer = 100;
    public const int constMaxUnitStepCase = 10;
    public const int constNextSpawnTick = 45;

    /// <summary>Highest enemy level.</summary>
    public const int MaxLevel = 50;

    /// <summary>Name of an empty volley entry.</summary>
    public const string NoneName = "none";

    public GameData? gameData;
    public BulletProperties? currBulletProperties;
    public WeaponProperties? currWeaponProperties;
    public UnitProperties? currUnitProperties;
    public ChapterData? chapterData;

    /// <summary>Level of the enemies of the current wave; only grows, by at most one per wave.</summary>
    public int currentLevel = 1;

    // Layout groups [variant, path, volley]: 0 nothing, 1 to 3 the unit slot; higher groups fill more cells.
    public int[,,] arrGroup0;
    public int[,,] arrGroup1;
    public int[,,] arrGroup2;
    public int[,,] arrGroup3;
    public int[,,] arrGroup4;
    public int[,,] arrGroup5;

    // Pattern lists of layout groups; a group listed several times is that much more likely.
    public List<int[,,]> pattern00 = new();
    public List<int[,,]> pattern01 = new();
    public List<int[,,]> pattern02 = new();
    public List<int[,,]> pattern03 = new();
    public List<int[,,]> pattern04 = new();
    public List<int[,,]> pattern05 = new();
    public List<int[,,]> pattern06 = new();
    public List<int[,,]> pattern07 = new();
    public List<int[,,]> pattern08 = new();
    public List<int[,,]> pattern09 = new();
    public List<int[,,]> pattern10 = new();
    public List<int[,,]> pattern11 = new();
    public List<int[,,]> pattern12 = new();
    public List<int[,,]> pattern13 = new();
    public List<int[,,]> pattern14 = new();
    public List<int[,,]> pattern15 = new();
    public List<int[,,]> pattern16 = new();
    public List<int[,,]> pattern17 = new();
    public List<int[,,]> pattern18 = new();
    public List<int[,,]> pattern19 = new();
    public List<int[,,]> pattern20 = new();
    public List<int[,,]> pattern21 = new();
    public List<int[,,]> pattern22 = new();

    /// <summary>Entry i serves the waves w with w / 3 == i.</summary>
    public List<List<int[,,]>> patterns = new();

    /// <summary>Unit steps [row, column]: row r serves waves 3r + 1 to 3r + 3; a step indexes the chapter's kind pools.</summary>
    public int[,] unitSteps;

    public InfinityWaveCombination()
    {
        arrGroup0 = ParseGroup(Group0Rows);
        arrGroup1 = ParseGroup(Group1Rows);
        arrGroup2 = ParseGroup(Group2Rows);
        arrGroup3 = ParseGroup(Group3Rows);
        arrGroup4 = ParseGroup(Group4Rows);
        arrGroup5 = ParseGroup(Group5Rows);
        unitSteps = ParseUnitSteps(UnitStepRows);
    }

    /// <summary>The six groups in order.</summary>
    public int[][,,] Groups => [arrGroup0, arrGroup1, arrGroup2, arrGroup3, arrGroup4, arrGroup5];

    /// <summary>The pattern lists pattern00 to pattern22 in order.</summary>
    public List<int[,,]>[] PatternLists =>
    [
        pattern00, pattern01, pattern02, pattern03, pattern04, pattern05, pattern06, pattern07, pattern08, pattern09, pattern10, pattern11,
        pattern12, pattern13, pattern14, pattern15, pattern16, pattern17, pattern18, pattern19, pattern20, pattern21, pattern22,
    ];

    /// <summary>Builds the pattern lists and the per-entry table; a second call builds them afresh.</summary>
    public void MakePatterns()
    {
        int[][,,] groups = Groups;
        List<int[,,]>[] lists = PatternLists;
        for (int i = 0; i < lists.Length; i++)
        {
            lists[i].Clear();
            foreach (string g in PatternGroupDigits[i].Split(','))
                lists[i].Add(groups[g[0] - '0']);
        }

        patterns.Clear();
        foreach (string entry in PatternEntries.Split(' '))
            patterns.Add(lists[int.Parse(entry, System.Globalization.CultureInfo.InvariantCulture)]);
    }

    public void SetProperties(GameData gdata, ChapterData cData, BulletProperties bulletProperties, WeaponProperties weaponProperties, UnitProperties unitProperties)
    {
        gameData = gdata;
        chapterData = cData;
        currBulletProperties = bulletProperties;
        currWeaponProperties = weaponProperties;
        currUnitProperties = unitProperties;
        currentLevel = 1;
    }

    /// <summary>Composes wave <paramref name="currentWave"/> onto the five path stacks.</summary>
    public void Make(int currentWave, Stack<WaveSpawnUnitData>[] unitWaveStack)
    {
        int level = GetLevel(currentWave);
        int[,,] group = GetGroup(currentWave);
        int coin = Random.Range(0, 2);
        int step = GetUnitStep(currentWave);
        if (coin == 1)
            MakeCombination(level, group, step, unitWaveStack);
        else
            MakeSingle(level, group, step, unitWaveStack);
    }

    /// <summary>Raises the level on the waves of the rule of the wave's range, capped at 50.</summary>
    public int GetLevel(int currentWave)
    {
        int w = currentWave;
        bool rises = w switch
        {
            < 30 => w % 10 == 7,
            < 100 => w % 9 == 6,
            < 200 => w % 8 == 5,
            < 300 => w % 7 == 5,
            < 400 => w % 6 == 5,
            _ => w % 5 == 4,
        };
        if (rises)
            currentLevel++;
        if (currentLevel > MaxLevel)
            currentLevel = MaxLevel;
        return currentLevel;
    }

    /// <summary>The pattern list of the wave; waves past the table's end keep its last entry.</summary>
    public List<int[,,]> GetPattern(int currentWave)
    {
        if (patterns.Count == 0)
            MakePatterns();
        return patterns[Math.Clamp(currentWave / 3, 0, patterns.Count - 1)];
    }

    public int[,,] GetGroup(int currentWave)
    {
        List<int[,,]> pattern = GetPattern(currentWave);
        return pattern[Random.Range(0, pattern.Count)];
    }

    public int GetUnitStep(int currentWave)
    {
        int row = currentWave - 1 < 300 ? Math.Max(0, (currentWave - 1) / 3) : constMaxUnitStepContainer - 1;
        return unitSteps[row, Random.Range(0, constMaxUnitStepCase)];
    }

    /// <summary>Every enemy of the wave is one kind of the step's pool.</summary>
    public void MakeSingle(int level, int[,,] group, int unitStep, Stack<WaveSpawnUnitData>[] unitWaveStack)
    {
        int variant = Random.Range(0, constGroupIndexMax);
        List<InfiniteWaveUnitList>? pools = chapterData?.waveStepUnitSpawnData;
        List<InfiniteWaveUnitData>? kinds = null;
        if (pools is { Count: > 0 })
        {
            // Steps past the pool list wrap, as combination steps do.
            kinds = pools[unitStep % pools.Count]?.unitList;
            if (unitStep >= pools.Count)
                Debug.LogError($"The endless chapter has no unit step {unitStep}; step {unitStep % pools.Count} is used.");
        }

        int count = kinds?.Count ?? 0;
        int k = Random.Range(0, count);
        string? name = count > 0 ? kinds![k]?.name : null;
        Fill(level, group, variant, unitWaveStack, _ => name);
    }

    /// <summary>Cell value c takes the c-th kind of one combination list of the step.</summary>
    public void MakeCombination(int level, int[,,] group, int unitStep, Stack<WaveSpawnUnitData>[] unitWaveStack)
    {
        int variant = Random.Range(0, constGroupIndexMax);
        List<Unitcombination>? combinations = chapterData?.waveUnitcombinationData;
        List<InfiniteWaveUnitList>? lists = combinations is { Count: > 0 } ? combinations[unitStep % combinations.Count]?.unitcombinationList : null;
        int count = lists?.Count ?? 0;
        int k = Random.Range(0, count);
        List<InfiniteWaveUnitData>? kinds = count > 0 ? lists![k]?.unitList : null;
        Fill(level, group, variant, unitWaveStack, cell => kinds is not null && cell - 1 < kinds.Count ? kinds[cell - 1]?.name : null);
    }

    /// <summary>
    /// Pushes volley 4 down to 0, paths 0 to 4: "none" for an empty cell, else the kind the cell
    /// names with its definition added. A cell whose kind the chapter lacks becomes "none" (logged).
    /// </summary>
    private void Fill(int level, int[,,] group, int variant, Stack<WaveSpawnUnitData>[] unitWaveStack, Func<int, string?> kindOf)
    {
        for (int v = constGroupRowMax - 1; v >= 0; v--)
        {
            for (int p = 0; p < constMaxPath; p++)
            {
                int cell = group[variant, p, v];
                string? name = cell == 0 ? null : kindOf(cell);
                if (cell != 0 && string.IsNullOrEmpty(name))
                    Debug.LogError($"The endless chapter has no enemy kind for cell value {cell}; the cell stays empty.");
                if (string.IsNullOrEmpty(name))
                {
                    unitWaveStack[p].Push(new WaveSpawnUnitData { name = NoneName, path = p, level = 1, count = 1, grade = 0, tick = constNextSpawnTick, reward = 0 });
                    continue;
                }

                Make(unitWaveStack, name, p, level);
            }
        }
    }

    /// <summary>Pushes one enemy entry on the stack of <paramref name="path"/> and adds its definition (grade 1, weapon level 0).</summary>
    public void Make(Stack<WaveSpawnUnitData>[] unitWaveStack, string unitName, int path, int level)
    {
        unitWaveStack[path].Push(new WaveSpawnUnitData { name = unitName, path = path, level = level, count = 1, grade = 1, tick = constNextSpawnTick, reward = 0 });
        if (gameData is not null && currUnitProperties is not null && currWeaponProperties is not null && currBulletProperties is not null
            && currUnitProperties.AddUnit(gameData, 1, level, 0, unitName, currWeaponProperties, currBulletProperties) is null)
            Debug.LogError("The endless enemy " + unitName + " has no definition; it cannot be spawned.");
    }

    private static Platform.Services.RandomSource Random => Host.RequireCurrent().Random;

    private static int[,,] ParseGroup(string[] variants)
    {
        var group = new int[constGroupIndexMax, constMaxPath, constGroupRowMax];
        for (int variant = 0; variant < constGroupIndexMax; variant++)
        {
            string[] paths = variants[variant].Split(' ');
            for (int p = 0; p < constMaxPath; p++)
            {
                for (int v = 0; v < constGroupRowMax; v++)
                    group[variant, p, v] = paths[p][v] - '0';
            }
        }

        return group;
    }

    private static int[,] ParseUnitSteps(string[] rows)
    {
        var steps = new int[constMaxUnitStepContainer, constMaxUnitStepCase];
        for (int r = 0; r < constMaxUnitStepContainer; r++)
        {
            string digits = rows[r].Replace(" ", "", StringComparison.Ordinal);
            for (int c = 0; c < constMaxUnitStepCase; c++)
                steps[r, c] = digits[c] - '0';
        }

        return steps;
    }

    // ---------------------------------------------------------------- tables
    // Layout groups: per variant, paths 0 to 4, each five digits for volleys 0 to 4.

    private static readonly string[] Group0Rows =
    [
        "00000 00000 10102 00000 00000",
        "00000 00002 10000 00002 00000",
        "00010 00000 20000 00000 00010",
        "01000 00000 20000 00000 01000",
        "10000 00000 00200 00000 10000",
        "00000 02000 10300 02000 00000",
        "00000 10000 02003 10000 00000",
        "01000 00000 00203 00000 01000",
        "10000 00000 00230 00000 10000",
    ];

    private static readonly string[] Group1Rows =
    [
        "00000 01000 10103 00020 00000",
        "00002 00100 10000 00100 00003",
        "00020 00000 11300 00000 00020",
        "10200 00000 10000 00000 10300",
        "00103 00000 00100 00000 00102",
        "00000 00100 00123 00100 00000",
        "00020 01000 00300 01000 00020",
        "01200 00000 01000 00000 01300",
        "00003 10000 10000 10000 00002",
    ];

    private static readonly string[] Group2Rows =
    [
        "00020 00010 10103 01000 02000",
        "00002 01100 30000 01100 00002",
        "00012 00000 11300 00000 00012",
        "01230 00000 10000 00000 01230",
        "00103 00020 10000 00020 00103",
        "00002 01100 30000 01100 00002",
        "00012 01000 00300 01000 00012",
        "01200 00030 10000 00030 01200",
        "00100 00020 10033 00020 00100",
    ];

    private static readonly string[] Group3Rows =
    [
        "00010 01020 10203 01020 00010",
        "00023 01100 10000 01100 00023",
        "00022 11000 00300 11000 00022",
        "11000 00220 00003 00220 11000",
        "00103 01020 10000 01020 00103",
        "00003 01100 01220 01100 00003",
        "00000 11003 00222 11003 00000",
        "11000 00220 00003 00220 11000",
        "00100 01020 10033 01020 00100",
    ];

    private static readonly string[] Group4Rows =
    [
        "00010 01120 11003 01120 00010",
        "00013 01100 10022 01100 00013",
        "00012 11003 00100 11003 00012",
        "11002 00120 00003 00120 11002",
        "00102 01012 10003 01012 00102",
        "00003 01110 01022 01110 00003",
        "00020 11003 11022 11003 00020",
        "11100 00022 00033 00022 11100",
        "10002 01012 10003 01012 10002",
    ];

    private static readonly string[] Group5Rows =
    [
        "10200 10203 10203 10203 10200",
        "00201 30201 30201 30201 00201",
        "01110 01023 10223 01023 01110",
        "11002 01123 01123 01123 11002",
        "00102 01023 10223 01023 00102",
        "01203 01203 01203 01203 01203",
        "11111 33022 33022 33022 11111",
        "11100 12203 12203 12203 11100",
        "22202 21013 21033 21013 22202",
    ];

    private static readonly string[] PatternGroupDigits =
    [
        "0",
        "0,0,1",
        "0,1,1",
        "0,1,2",
        "0,1,2,2",
        "0,1,2,3",
        "0,1,2,3,3,4",
        "0,1,2,3,4",
        "0,1,2,3,4,4",
        "0,1,3,3,4,4",
        "1,2,3,3,4,4",
        "0,1,2,3,4,4,4",
        "0,1,3,3,4,4,4",
        "0,2,3,3,4,4,4",
        "1,2,3,3,4,4,4",
        "0,2,3,3,3,4,4,4",
        "0,1,2,3,3,4,4,4,4",
        "0,1,2,3,3,4,4,4,4,4",
        "1,2,3,3,3,4,4,4,4,4",
        "0,1,2,3,3,3,4,4,4,4,4,4",
        "0,1,2,3,3,4,4,4,4,4,4,4,4",
        "0,1,2,3,4,4,4,5,5,5,5,5,5",
        "0,1,2,3,4,4,5,5,5,5,5,5,5,5",
    ];

    private static readonly string PatternEntries =
        "00 00 00 00 01 00 00 01 01 01 00 00 00 00 01 01 01 00 " +
        "00 00 00 01 01 01 02 02 02 02 02 02 01 01 01 00 00 00 " +
        "01 01 02 02 02 01 03 03 03 03 02 02 02 03 03 02 02 02 " +
        "01 01 01 00 00 00 01 01 01 02 02 03 03 04 04 04 04 04 " +
        "03 03 02 02 02 05 05 05 04 04 03 03 02 02 02 01 01 00 " +
        "00 05 05 06 06 06 06 06 06 05 05 04 04 03 03 02 02 02 " +
        "00 07 07 07 07 08 08 08 08 09 09 09 09 10 10 10 10 11 " +
        "11 11 11 12 12 12 12 13 13 13 13 14 14 14 15 15 15 16 " +
        "16 16 17 17 18 18 19 19 20 20 20 21 21 21 21 22 22 22";

    private static readonly string[] UnitStepRows =
    [
        "00000 00000", "00000 00000", "00000 00000", "00000 00000", "00000 00001", "00000 00001", "00000 00011", "00000 00011", "00000 00001", "00000 00001",
        "00000 00001", "00000 00001", "00000 00001", "00000 00001", "00000 11111", "00001 11111", "00011 11111", "00111 11111", "00111 11111", "00111 11112",
        "00000 11112", "00000 11122", "00001 11222", "00001 11222", "00001 12111", "00001 12111", "00000 11212", "00000 11122", "00000 01122", "00000 01122",
        "00000 01112", "00000 11122", "00001 11222", "00001 12222", "00011 22222", "00012 22222", "00012 22222", "00111 22222", "00001 12223", "00000 11123",
        "00001 11112", "00001 11122", "00011 11222", "00011 12222", "00111 22222", "01112 22222", "00112 22222", "00011 22222", "00001 12223", "00001 11123",
        "00011 11233", "00011 12233", "00011 12333", "00112 22333", "00112 23333", "00112 33333", "00112 33333", "00012 22333", "00112 22334", "00112 22344",
        "00011 12233", "00011 12233", "00111 22333", "00122 22333", "00122 23333", "00122 33333", "00011 33333", "00011 13333", "00111 22234", "00011 22344",
        "00112 22344", "00123 33444", "00123 34444", "00123 44444", "00123 44411", "00123 44111", "00123 44411", "00123 44441", "00123 44444", "00124 44444",
        "00123 33344", "00123 33444", "00123 34444", "00123 44444", "00113 44411", "00113 44111", "00001 23411", "00001 23441", "00012 24444", "00000 01234",
        "00000 03244", "00000 12444", "00011 24444", "00012 23344", "00122 23411", "00122 44111", "00133 44411", "00233 44441", "01233 44444", "01234 44444",
    ];
}
