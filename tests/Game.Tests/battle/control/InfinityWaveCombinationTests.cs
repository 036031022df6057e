/*
 * Checks the wave composer against fixed numbers: its lookup tables, its level and pattern choice
 * per wave, and the enemies it pushes onto five path stacks. The constructor fills the tables;
 * tests that build waves then pass chapter data through SetProperties and call MakeSingle,
 * MakeCombination or Make with fresh stacks. Where a result hangs on chance, the host's random
 * source is reseeded just before the call, because the first draw decides the outcome. A stack is
 * read from its top, so index 0 of a copied stack is volley 0.
 */
using Gravelmoor.Data;
using Platform.Services;

namespace Gravelmoor.Tests.Battle.Control;

public sealed class InfinityWaveCombinationTests : IDisposable
{
    private const ulong Seed = 7;
    /// <summary>
    /// Field initializers run before the constructor body, so both objects exist when MakeCurrent
    /// and MakePatterns are called. xUnit creates a new instance of the class for each test, so
    /// table and property changes stay within one test.
    /// </summary>
    private readonly SceneHarness _harness = new(Seed);
    private readonly InfinityWaveCombination _c = new();

    public InfinityWaveCombinationTests()
    {
        _harness.MakeCurrent();
        _c.MakePatterns();
    }

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// The lambda runs once per path, which gives five separate stacks; the array index is the path
    /// number.
    /// </summary>
    private static Stack<WaveSpawnUnitData>[] Stacks() => Enumerable.Range(0, 5).Select(_ => new Stack<WaveSpawnUnitData>()).ToArray();

    /// <summary>
    /// Called without names it gives an empty unit list, which the missing-pool test uses as a step
    /// that has no kinds.
    /// </summary>
    private static InfiniteWaveUnitList Kinds(params string[] names) => new() { unitList = names.Select(n => new InfiniteWaveUnitData { name = n }).ToList() };

    /// <summary>A chapter with one kind per single step and one three-kind combination per step.</summary>
    private static ChapterData Chapter() => new()
    {
        waveStepUnitSpawnData = Enumerable.Range(0, 5).Select(s => Kinds("S" + s)).ToList(),
        waveUnitcombinationData = Enumerable.Range(0, 5).Select(s => new Unitcombination { step = s, unitcombinationList = { Kinds("A" + s, "B" + s, "C" + s) } }).ToList(),
    };

    /// <summary>A seed whose first draw from [0, n) is <paramref name="value"/>.</summary>
    private static ulong SeedDrawing(int n, int value)
    {
        // Tries seeds 1, 2, 3 and so on, each in a throwaway generator, so the host's own source
        // is not advanced. The value must lie in [0, n), or no seed matches and the search does
        // not end. The seed found helps only while the tested method makes Range(0, n) its first
        // draw.
        for (ulong s = 1; ; s++)
        {
            if (new RandomSource(s).Range(0, n) == value)
                return s;
        }
    }

    /// <summary>
    /// Weighting by position makes the sum depend on order as well as content: 1, 0, 2 gives 1 + 0
    /// + 6 = 7, while 2, 0, 1 gives 2 + 0 + 3 = 5.
    /// </summary>
    private static int Checksum(IEnumerable<int> cells) => cells.Select((v, i) => v * (i + 1)).Sum();

    [Fact]
    public void The_tables_match_their_transcription_checksums_and_stated_fill_counts()
    {
        int[][] occupied =
        [
            [3, 3, 3, 3, 3, 4, 4, 4, 4], [5, 5, 5, 5, 5, 5, 5, 5, 5], [7, 7, 7, 7, 7, 7, 7, 7, 7],
            [9, 9, 9, 9, 9, 9, 9, 9, 9], [11, 11, 11, 11, 12, 11, 12, 12, 12], [13, 13, 16, 18, 14, 15, 22, 18, 20],
        ];
        int[] sums = [6343, 8406, 12439, 15483, 18774, 33050];
        int[][,,] groups = _c.Groups;
        for (int g = 0; g < 6; g++)
        {
            int[,,] group = groups[g];
            Assert.Equal((9, 5, 5), (group.GetLength(0), group.GetLength(1), group.GetLength(2)));
            // Flattens path and volley into i: 13 is path 13 / 5 = 2 and volley 13 % 5 = 3. The
            // result is the number of non-zero cells per variant.
            Assert.Equal(occupied[g], Enumerable.Range(0, 9).Select(v => Enumerable.Range(0, 25).Count(i => group[v, i / 5, i % 5] != 0)).ToArray());
            // Cast walks the array with the last index fastest, so a cell weighs variant * 25 +
            // path * 5 + volley + 1. A cell moved within its variant keeps the fill count but
            // changes this sum.
            Assert.Equal(sums[g], Checksum(group.Cast<int>()));
            Assert.All(group.Cast<int>(), cell => Assert.InRange(cell, 0, 3));
        }

        // Variant 0 of group 0 only uses the middle path: slot 1 in volleys 0 and 2, slot 2 in volley 4.
        Assert.Equal([1, 0, 1, 0, 2], Enumerable.Range(0, 5).Select(v => _c.arrGroup0[0, 2, v]));
        Assert.Equal(839816, Checksum(_c.unitSteps.Cast<int>()));
        // Counts the cells holding each step from 0 to 4. The five numbers add up to 1000, the
        // size of a table of 100 rows and 10 columns.
        Assert.Equal([388, 242, 166, 102, 102], Enumerable.Range(0, 5).Select(d => _c.unitSteps.Cast<int>().Count(x => x == d)));
        Assert.Equal([0, 1, 2, 3, 4, 4, 4, 4, 4, 4], Enumerable.Range(0, 10).Select(c => _c.unitSteps[99, c]));

        List<int[,,]>[] lists = _c.PatternLists;
        Assert.Equal([1, 3, 3, 3, 4, 4, 6, 5, 6, 6, 6, 7, 7, 7, 7, 8, 9, 10, 10, 12, 13, 13, 14], lists.Select(l => l.Count));
        // IndexOf compares arrays by reference, so the lists must hold the very objects found in
        // Groups; an equal copy would count as -1 and lower the sum. The factor i + 1 ties the sum
        // to the order of the lists.
        Assert.Equal(7575, lists.Select((l, i) => (i + 1) * l.Sum(g => Array.IndexOf(groups, g))).Sum());
        Assert.Equal(162, _c.patterns.Count);
        Assert.Equal(119673, Checksum(_c.patterns.Select(p => Array.IndexOf(lists, p))));
    }

    [Fact]
    public void The_level_rises_on_the_waves_of_its_band_up_to_fifty()
    {
        var levels = new Dictionary<int, int>();
        for (int w = 1; w <= 500; w++)
            levels[w] = _c.GetLevel(w);

        (int Wave, int Level)[] expected =
        [
            (1, 1), (6, 1), (7, 2), (16, 2), (17, 3), (27, 4), (32, 4), (33, 5), (96, 12), (100, 12), (101, 13), (197, 25), (200, 25), (201, 26),
            (299, 40), (304, 40), (305, 41), (358, 49), (359, 50), (500, 50),
        ];
        // The chosen waves sit on both sides of level changes, such as 6 and 7 or 358 and 359, so
        // a band shifted by one wave fails here.
        Assert.Equal(expected, expected.Select(e => (e.Wave, levels[e.Wave])));

        _c.SetProperties(new GameData(), new ChapterData(), new BulletProperties(), new WeaponProperties(), new UnitProperties());
        Assert.Equal(1, _c.currentLevel);
    }

    [Fact]
    public void Waves_map_to_their_pattern_entry_and_unit_step_row()
    {
        // The expected entries fit wave / 3 in whole numbers: 1 and 2 give 0, 3 gives 1, and 485
        // gives 161, the last of the 162 entries.
        Assert.Equal((_c.patterns[0], _c.patterns[0], _c.patterns[1], _c.patterns[161]), (_c.GetPattern(1), _c.GetPattern(2), _c.GetPattern(3), _c.GetPattern(485)));
        // Past the table's end the last entry keeps serving.
        Assert.Same(_c.patterns[161], _c.GetPattern(486));
        Assert.Same(_c.patterns[161], _c.GetPattern(100_000));

        for (int i = 0; i < 200; i++)
            Assert.Equal(0, _c.GetUnitStep(1 + i % 12));

        // The expected rows fit (wave - 1) / 3 capped at 99: 13 gives 4, 300 gives 99, and 301
        // would give 100 without the cap.
        foreach ((int wave, int row) in new[] { (13, 4), (300, 99), (301, 99), (5000, 99) })
        {
            // A second generator with the same seed predicts the column. Both stay in step only if
            // GetUnitStep takes exactly one Range(0, 10) draw per call; an extra draw would shift
            // the later columns.
            var reference = new RandomSource(Seed + 100);
            _harness.Host.Random.Reseed(Seed + 100);
            for (int i = 0; i < 20; i++)
                Assert.Equal(_c.unitSteps[row, reference.Range(0, 10)], _c.GetUnitStep(wave));
        }
    }

    [Fact]
    public void Group_0_variant_0_pushes_22_empty_entries_and_3_enemies_on_the_middle_path_volley_0_on_top()
    {
        _c.SetProperties(new GameData(), Chapter(), new BulletProperties(), new WeaponProperties(), new UnitProperties());
        _harness.Host.Random.Reseed(SeedDrawing(9, 0));
        Stack<WaveSpawnUnitData>[] stacks = Stacks();
        _c.MakeSingle(4, _c.arrGroup0, 2, stacks);

        WaveSpawnUnitData[] all = stacks.SelectMany(s => s).ToArray();
        Assert.Equal(25, all.Length);
        Assert.Equal(22, all.Count(e => e.name == "none"));
        Assert.All(all.Where(e => e.name == "none"), e => Assert.Equal((1, 1, 0, 45, 0), (e.level, e.count, e.grade, e.tick, e.reward)));
        // ToArray lists a stack from the top, so the volley pushed last comes first. The cells 1,
        // 0, 1, 0, 2 all become S2 or none: a single wave ignores the slot number and asks only
        // whether a cell is filled.
        WaveSpawnUnitData[] middle = stacks[2].ToArray();
        Assert.Equal(["S2", "none", "S2", "none", "S2"], middle.Select(e => e.name));
        Assert.All(middle.Where(e => e.name != "none"), e => Assert.Equal((2, 4, 1, 1, 45, 0), (e.path, e.level, e.count, e.grade, e.tick, e.reward)));
        Assert.All(Enumerable.Range(0, 5), p => Assert.All(stacks[p], e => Assert.Equal(p, e.path)));
    }

    [Fact]
    public void A_single_wave_is_one_kind_and_a_combination_cell_takes_its_slot_of_the_list()
    {
        ChapterData chapter = Chapter();
        chapter.waveStepUnitSpawnData[3] = Kinds("K0", "K1", "K2", "K3");
        _c.SetProperties(new GameData(), chapter, new BulletProperties(), new WeaponProperties(), new UnitProperties());
        var kinds = new HashSet<string>();
        // One wave shows one kind, so many seeds are needed to see that the draw reaches all four.
        for (ulong s = 1; s <= 40; s++)
        {
            _harness.Host.Random.Reseed(s);
            Stack<WaveSpawnUnitData>[] stacks = Stacks();
            _c.MakeSingle(1, _c.arrGroup5, 3, stacks);
            string[] names = stacks.SelectMany(x => x).Where(e => e.name != "none").Select(e => e.name).Distinct().ToArray();
            kinds.Add(Assert.Single(names));
        }

        Assert.Equal(new HashSet<string> { "K0", "K1", "K2", "K3" }, kinds);

        // Step 7 wraps to combination 2; variant 3 of group 5 uses all three slots.
        _harness.Host.Random.Reseed(SeedDrawing(9, 3));
        Stack<WaveSpawnUnitData>[] combo = Stacks();
        _c.MakeCombination(2, _c.arrGroup5, 7, combo);
        for (int p = 0; p < 5; p++)
        {
            WaveSpawnUnitData[] volleys = combo[p].ToArray();
            for (int v = 0; v < 5; v++)
            {
                // A non-zero cell counts slots from 1, hence cell - 1 as the index: 3 takes C2.
                int cell = _c.arrGroup5[3, p, v];
                Assert.Equal(cell == 0 ? "none" : new[] { "A2", "B2", "C2" }[cell - 1], volleys[v].name);
            }
        }
    }

    [Fact]
    public void Missing_pools_and_short_lists_leave_cells_empty_without_a_crash()
    {
        var chapter = new ChapterData
        {
            waveStepUnitSpawnData = { Kinds() },
            waveUnitcombinationData = { new Unitcombination { unitcombinationList = { Kinds("A", "B") } } },
        };
        _c.SetProperties(new GameData(), chapter, new BulletProperties(), new WeaponProperties(), new UnitProperties());
        Stack<WaveSpawnUnitData>[] single = Stacks();
        // Step 9 lies beyond the one-entry pool, and that entry is empty as well.
        _c.MakeSingle(1, _c.arrGroup5, 9, single);
        Assert.All(single.SelectMany(s => s), e => Assert.Equal("none", e.name));

        Stack<WaveSpawnUnitData>[] combo = Stacks();
        // Group 5 also asks for slot 3, but the list holds only A and B; such a cell must still
        // push an empty entry, which keeps the total at 25.
        _c.MakeCombination(1, _c.arrGroup5, 3, combo);
        Assert.Equal(25, combo.Sum(s => s.Count));
        Assert.DoesNotContain(combo.SelectMany(s => s), e => e.name != "none" && e.name != "A" && e.name != "B");

        _c.SetProperties(new GameData(), new ChapterData(), new BulletProperties(), new WeaponProperties(), new UnitProperties());
        Stack<WaveSpawnUnitData>[] bare = Stacks();
        // Wave 600 is past the end of the pattern table and the chapter has no pools, yet each
        // path must still receive its five volleys.
        _c.Make(600, bare);
        Assert.All(bare, s => Assert.Equal(5, s.Count));
        Assert.NotEmpty(_harness.Log.TextsAt(Platform.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void Fixed_seeds_compose_fixed_waves()
    {
        _c.SetProperties(new GameData(), Chapter(), new BulletProperties(), new WeaponProperties(), new UnitProperties());
        var layouts = new List<string>();
        // Both the number and the order of draws inside Make are pinned here, so an added draw can
        // change the layouts. Seeds 1 and 2 share wave 1 yet give a single-kind wave and a
        // combination.
        foreach ((ulong seed, int wave) in new[] { (1UL, 1), (2UL, 1), (3UL, 40), (4UL, 300) })
        {
            _harness.Host.Random.Reseed(seed);
            Stack<WaveSpawnUnitData>[] stacks = Stacks();
            _c.Make(wave, stacks);
            layouts.Add(string.Join(" ", stacks.Select(s => string.Join(",", s.Select(e => e.name == "none" ? "-" : e.name)))));
        }

        // Paths 0 to 4, each volleys 0 to 4 from the top of its stack; "-" an empty volley.
        Assert.Equal(
            [
                "S0,-,-,-,- -,-,-,-,- -,-,S0,-,- -,-,-,-,- S0,-,-,-,-",
                "-,-,-,A0,- -,-,-,-,- B0,-,-,-,- -,-,-,-,- -,-,-,A0,-",
                "-,-,-,-,- -,-,-,-,- A0,-,A0,-,B0 -,-,-,-,- -,-,-,-,-",
                "-,-,-,-,- -,-,-,-,B1 A1,-,-,-,- -,-,-,-,B1 -,-,-,-,-",
            ], layouts);
    }
}
