using System.Globalization;
using Gravelmoor.Data;

namespace ContentTool;

/// <summary>
/// How big the story chapters must be: chapter 1 has <see cref="FirstChapterStages"/> stages, each of
/// at least <see cref="MinWaves"/> waves, <see cref="MinEnemies"/> enemies of <see cref="MinKinds"/> or
/// more kinds and <see cref="MinTicks"/> spawn-clock ticks of schedule, each harder than the one before;
/// chapter 2's stages get harder too and its first is at least as hard as chapter 1's last. A stage is
/// harder than another when it has at least as many waves and a strictly larger strength (the sum of
/// enemy count × the unit's maximum HP at its level, <see cref="BalanceLevels"/>).
/// </summary>
public sealed class ChapterSizeRules(UnitGradeBaseProperty? balance, Action<string, string> fault)
{
    public const int FirstChapterStages = 3;
    public const int MinWaves = 5;
    public const int MinEnemies = 40;
    public const int MinKinds = 3;

    /// <summary>Spawn-clock ticks per second of battle time.</summary>
    public const int TicksPerSecond = 50;

    /// <summary>Two minutes of battle.</summary>
    public const int MinTicks = 2 * 60 * TicksPerSecond;

    /// <summary>Wave units are levelled from their grade-1 row.</summary>
    private const int WaveGrade = 1;

    /// <summary>The figures the rules read off one stage.</summary>
    public readonly record struct StageSize(int Waves, int Enemies, int Kinds, int Ticks, long Strength)
    {
        /// <summary>At least as many waves and a strictly larger strength.</summary>
        public bool HarderThan(StageSize other) => Waves >= other.Waves && Strength > other.Strength;

        /// <summary>At least as many waves and at least the strength.</summary>
        public bool AtLeastAsHardAs(StageSize other) => Waves >= other.Waves && Strength >= other.Strength;
    }

    /// <summary>Checks chapters 1 and 2 among the given chapters (file, name "c&lt;N&gt;", data; missing data is skipped).</summary>
    public void Check(IEnumerable<(string File, string Name, ChapterData? Data)> chapters)
    {
        var byName = chapters.Where(c => c.Data is not null).ToDictionary(c => c.Name, StringComparer.Ordinal);
        List<StageSize>? first = null;
        if (byName.TryGetValue("c1", out var one))
        {
            first = Sizes(one.Data!);
            if (first.Count != FirstChapterStages)
                fault(one.File, $"chapter 1 has {first.Count} stages; it needs {FirstChapterStages}.");
            for (int stage = 0; stage < first.Count; stage++)
                CheckMinimums(one.File, stage, first[stage]);
            CheckHarder(one.File, first);
        }

        if (byName.TryGetValue("c2", out var two))
        {
            List<StageSize> second = Sizes(two.Data!);
            CheckHarder(two.File, second);
            if (first is { Count: > 0 } && second.Count > 0 && !second[0].AtLeastAsHardAs(first[^1]))
                fault(two.File, $"stage 0 ({Describe(second[0])}) is easier than chapter 1's last stage ({Describe(first[^1])}).");
        }
    }

    /// <summary>The figures of every stage of a chapter.</summary>
    public List<StageSize> Sizes(ChapterData chapter) =>
        chapter.chapterSpawnData.Select(s => Size(s?.spawnUnitData?.waveList ?? [])).ToList();

    private StageSize Size(List<StageWaveData> waves)
    {
        int enemies = 0;
        int ticks = 0;
        long strength = 0;
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        foreach (StageWaveData? wave in waves)
        {
            ticks += wave?.nextTick ?? 0;
            foreach (WaveSpawnUnitData? e in wave?.waveData ?? [])
            {
                if (e is null)
                    continue;
                enemies += e.count;
                ticks += e.tick;
                kinds.Add(e.name);
                strength += (long)e.count * (BalanceLevels.LevelData(balance, e.name, WaveGrade, e.level, NewPlayerTowers)?.Unit_maxHP ?? 0);
            }
        }

        return new StageSize(waves.Count, enemies, kinds.Count, ticks, strength);
    }

    private void CheckMinimums(string file, int stage, StageSize size)
    {
        string at = "stage " + stage.ToString(CultureInfo.InvariantCulture);
        if (size.Waves < MinWaves)
            fault(file, $"{at} of chapter 1 has {size.Waves} waves; it needs {MinWaves} or more.");
        if (size.Enemies < MinEnemies)
            fault(file, $"{at} of chapter 1 sends {size.Enemies} enemies; it needs {MinEnemies} or more.");
        if (size.Kinds < MinKinds)
            fault(file, $"{at} of chapter 1 sends {size.Kinds} kinds of enemy; it needs {MinKinds} or more.");
        if (size.Ticks < MinTicks)
            fault(file, $"{at} of chapter 1 schedules {size.Ticks} ticks of waves; it needs {MinTicks} (two minutes) or more.");
    }

    private void CheckHarder(string file, List<StageSize> sizes)
    {
        for (int stage = 1; stage < sizes.Count; stage++)
        {
            if (!sizes[stage].HarderThan(sizes[stage - 1]))
                fault(file, $"stage {stage.ToString(CultureInfo.InvariantCulture)} ({Describe(sizes[stage])}) is not harder than stage {(stage - 1).ToString(CultureInfo.InvariantCulture)} ({Describe(sizes[stage - 1])}).");
        }
    }

    /// <summary>A tower in a wave is sized at the new player's tower levels, as a fresh game sizes it.</summary>
    private static TowerLevels NewPlayerTowers() => NewAccount.Towers;

    private static string Describe(StageSize s) =>
        string.Create(CultureInfo.InvariantCulture, $"{s.Waves} waves, strength {s.Strength}");
}
