/*
 * Checks the stage data of a chapter: CheckMap takes one map, CheckWaves the waves that run on a
 * map, and CheckEndless the step tables of the endless chapter. The endless flag changes the
 * rules: the number of paths must be exact, a stage may have no waves, and an enemy spawn tower is
 * refused. References to units, weapons and buildings go through Bundle and Row. Faults are
 * collected, so a check goes on after a problem is found.
 */
using Gravelmoor.Data;
using Platform.Content;
using Platform.Nrbf;

namespace ContentTool;

/// <summary>
/// One chapter's stages: the maps, their paths, placed units and objects, the waves, and the endless
/// chapter's steps and combinations.
/// </summary>
public sealed partial class PackValidator
{
    private void CheckMap(StageMapSource map, BytesAsset bytes, bool endless)
    {
        string where = map.File;
        try
        {
            // The result is dropped; the read is done only to see whether the game's own reader
            // accepts the bytes.
            StageMapDataFile.Read(bytes.Bytes);
        }
        catch (NrbfFormatException e)
        {
            Fault(where, "the game refuses the stage map: " + e.Message);
        }

        if (map.Width != StageMapSource.Side || map.Height != StageMapSource.Side)
        {
            Fault(where, $"the map is {map.Width} x {map.Height}; maps are {StageMapSource.Side} x {StageMapSource.Side}.");
        }

        // The cast makes the product a long: 70000 x 70000 would overflow an int and could let a
        // short array pass. The weight array may be longer than the map, but the building array
        // must have the exact length.
        if (map.Weight.Length < (long)map.Width * map.Height || map.Building.Length != StageMapDataFile.BuildingCells)
        {
            Fault(where, "the weight or building arrays do not fit the map.");
        }

        if (map.Paths.Count == 0 || (endless && map.Paths.Count != EndlessPaths))
        {
            Fault(where, $"has {map.Paths.Count} way-point paths" + (endless ? $"; the endless chapter needs {EndlessPaths}." : "; a stage needs at least one."));
        }

        for (int p = 0; p < map.Paths.Count; p++)
        {
            if (map.Paths[p].Count < 2)
            {
                Fault(where, $"path {p} has fewer than two points.");
            }

            // Each bad point gets its own fault, so a path with three blocked points is reported
            // three times.
            foreach ((int x, int z) in map.Paths[p].Where(pt => !map.IsOpen(pt.X, pt.Z)))
            {
                Fault(where, $"path {p} point ({x}, {z}) is outside the map or on a blocked tile.");
            }
        }

        if (!map.Units.Exists(u => u.team == 0 && u.name == SpawnTower))
        {
            Fault(where, "places no team-0 " + SpawnTower + " (without it no unit card can be played).");
        }

        if (endless && map.Units.Exists(u => u.team != 0 && u.name == SpawnTower))
        {
            Fault(where, "the endless chapter places an enemy " + SpawnTower + ", which can be destroyed.");
        }

        string? tower = TowerName();
        foreach (PlacementUnit unit in map.Units)
        {
            // Placements in the Building space are exempt from the open-tile rule; the rest must
            // stand on an open tile.
            if (!map.IsOpen(unit.posX, unit.posY) && unit.space != UnitBaseProperty.ESpace.Building)
            {
                Fault(where, $"the placed unit {unit.name} stands outside the map or on a blocked tile.");
            }

            // The space and then the name decide the kind of bundle: outside the Building space it
            // is a unit, a building with "Turret" in its name is a weapon, and the rest are
            // buildings.
            if (unit.space != UnitBaseProperty.ESpace.Building)
            {
                Bundle(where, "unit", unit.name, "the placed unit");
                Row(where, unit.name, 1, "placed units take grade 1");
            }
            else if (unit.name.Contains("Turret", StringComparison.Ordinal))
            {
                Bundle(where, "weapon", unit.name, "the placed turret");
                Row(where, unit.name, 1, "a placed turret's weapon");
                if (tower != null)
                {
                    // A placed turret depends on two rows, its own at grade 1 and the player's
                    // tower at grade 0. Without an account the tower is unknown and only the first
                    // is checked.
                    Row(where, tower, 0, "placed turrets take the player's tower at grade 0");
                }
            }
            else
            {
                Bundle(where, "building", unit.name, "the placed building");
                Row(where, unit.name, 1, "placed buildings take grade 1");
            }
        }

        // Lowered because bundle names are lower case, a rule CheckNames enforces.
        string material = map.MaterialName.ToLowerInvariant();
        Bundle(where, "mapset", material, "the map's material");
        CheckObjects(where, map.Objects, First<MapSet>("mapset", material));
        CheckObjects(where, map.SharedObjects, First<MapSet>("mapset", "shared"));
    }

    private void CheckObjects(string where, List<PlacementObject> objects, MapSet? set)
    {
        foreach (PlacementObject o in objects)
        {
            // A part of the name is enough: an object "Rock" matches a template "Rock_01", but not
            // "rock_01". Without a map set there is nothing to compare with, so the objects pass
            // unreported here.
            if (set != null && !set.gameObjects.Exists(t => t != null && t.Name.Contains(o.name, StringComparison.Ordinal)))
            {
                Fault(where, "the map object " + o.name + " matches no template of its map set.");
            }
        }
    }

    private void CheckWaves(string where, int stage, StageSpawnUnitData spawn, StageMapSource map, bool endless)
    {
        // Missing data at either level counts as an empty wave list, which is a fault for a normal
        // stage only.
        List<StageWaveData> waves = spawn?.spawnUnitData?.waveList ?? [];
        if (waves.Count == 0 && !endless)
        {
            Fault(where, $"stage {stage} has no wave.");
        }

        for (int w = 0; w < waves.Count; w++)
        {
            List<WaveSpawnUnitData> entries = waves[w]?.waveData ?? [];
            if (entries.Count == 0)
            {
                Fault(where, $"stage {stage} wave {w} has no entry.");
            }

            foreach (WaveSpawnUnitData e in entries)
            {
                string at = $"stage {stage} wave {w} entry {e.name}";
                if (e.count < 1 || e.count > MaxSquad)
                {
                    Fault(where, $"{at}: count {e.count} is outside 1..{MaxSquad} (the squad slots).");
                }

                // Paths count from zero: on a map with two paths, 0 and 1 are valid and 2 is not.
                if (e.path < 0 || e.path >= map.Paths.Count)
                {
                    Fault(where, $"{at}: path {e.path} does not exist (the map has {map.Paths.Count}).");
                }

                if (e.level < 1)
                {
                    Fault(where, $"{at}: level {e.level} is below 1.");
                }

                Bundle(where, "unit", e.name, at + ": the unit");
                // A grade of zero or below is looked up as grade 1, while a grade of 3 stays 3.
                Row(where, e.name, Math.Max(1, e.grade), "a wave unit");
            }
        }
    }

    private void CheckEndless(string where, ChapterData chapter)
    {
        // Unit steps are checked by count alone, and extra ones are allowed.
        if (chapter.waveStepUnitSpawnData.Count < EndlessSteps)
        {
            Fault(where, $"has {chapter.waveStepUnitSpawnData.Count} unit steps; the endless chapter needs steps 0 to {EndlessSteps - 1}.");
        }

        for (int step = 0; step < EndlessSteps; step++)
        {
            // Combinations are found by their step number, not their position, so their order is
            // free and several may share a step.
            if (!chapter.waveUnitcombinationData.Exists(c => c.step == step))
            {
                Fault(where, $"has no unit combinations for step {step}.");
            }
        }

        foreach (InfiniteWaveUnitData unit in chapter.waveStepUnitSpawnData.SelectMany(s => s.unitList))
        {
            Bundle(where, "unit", unit.name, "the pool unit");
            Row(where, unit.name, 1, "a pool unit");
        }

        foreach (Unitcombination combination in chapter.waveUnitcombinationData)
        {
            foreach (InfiniteWaveUnitList list in combination.unitcombinationList)
            {
                // Repeats of a name count once: a list of A, A and B has two kinds, not three.
                if (list.unitList.Select(u => u.name).Distinct(StringComparer.Ordinal).Count() < MinCombinationKinds)
                {
                    Fault(where, $"a combination of step {combination.step} has fewer than {MinCombinationKinds} kinds of unit.");
                }

                foreach (InfiniteWaveUnitData unit in list.unitList)
                {
                    Bundle(where, "unit", unit.name, "the combination unit");
                }
            }
        }
    }
}
