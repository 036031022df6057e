/*
 * Feeds the stage's waves to the engine and steers units from spawn to removal. initStageWave
 * filters the wave list against the stage's paths, so wayPointInfo must be loaded first;
 * processSpawnUnitInTick then advances the spawn clock and SpawnUnitInTick releases each entry
 * when it is due. Event_onExitSpawn queues the march orders: path points for enemies, the banner
 * or the map edge for own units. The move events send stray own units back and ask the engine to
 * remove enemies at their path's end, and the removal event turns that into a lost heart. Engine
 * answers arrive in the shared scratch records int20 and int10.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Main.Unit;
using Platform;
using Platform.UI;

namespace Main;

// The scripted waves on the spawn clock, the enemies' paths, the rally march of own units, the
// leash that keeps them on the map, and an enemy reaching the end of its path.
public partial class MainGameController
{
    /// <summary>An enemy is taken off when it is strictly closer than this to its path's end on both axes.</summary>
    private const int ArrivalRange = 16;

    /// <summary>Own units outside the playable area are sent back on ticks that are multiples of this.</summary>
    private const int LeashTicks = 50;

    /// <summary>Paths from this index on are never tested for arrival.</summary>
    private const int ArrivalPathLimit = 20;

    /// <summary>
    /// Length of the user data array handed to the engine with a wave squad; only slot 1 is ever
    /// written, by SpawnWaveSpawnUnitData.
    /// </summary>
    private const int SpawnUserDataSlots = 5;

    /// <summary>Squad user data of a wave entry, reused: [0, path, 0, 0, 0].</summary>
    private readonly int[] _waveUserData = new int[SpawnUserDataSlots];

    // ---------------------------------------------------------------- set-up

    public virtual void initStageWave()
    {
        // Counters of the stage before are cleared first, because the loop below adds to the enemy
        // total. Enemies already placed on the map are added by countPlacementEnemyUnit, which
        // therefore has to run after this method.
        isClearWave = false;
        totalAppearanceEnemyUnit = 0;
        currentDieEnemyUnit = 0;
        waveExtraTickIdx = 0;
        clearWaveEnemyCount = 0;
        currentWaveIndex = 0;
        waveUnitCount.Clear();
        uiTextWaveTime?.SceneObject.SetActive(true);
        uiTextWaveIdx?.SceneObject.SetActive(true);

        // The cast to uint turns a negative stage index into a huge number, so one comparison
        // rejects both ends of the range. A missing chapter or stage gives null, which ValidWaves
        // turns into an empty list.
        List<StageSpawnUnitData>? stages = chapterData?.chapterSpawnData;
        List<StageWaveData>? waves = stages is not null && (uint)currStageCount < (uint)stages.Count
            ? stages[currStageCount]?.spawnUnitData?.waveList
            : null;
        stageSpwanUnitTicks = ValidWaves(waves);
        // A wave's nextTick is its own delay and the entry's tick comes on top: nextTick 300 and a
        // first entry of 50 give 350 on the spawn clock. Index 0 of waveData exists because
        // ValidWaves drops empty waves.
        nextWaveTick = stageSpwanUnitTicks.Count > 0 ? stageSpwanUnitTicks[0].nextTick + stageSpwanUnitTicks[0].waveData[0].tick : 0;
        foreach (StageWaveData wave in stageSpwanUnitTicks)
        {
            // Units per wave, summed over its entries: counts 3, 0 and 5 give 8. The list keeps
            // the same index as stageSpwanUnitTicks, so skipped waves leave no gap in it.
            int sum = 0;
            foreach (WaveSpawnUnitData entry in wave.waveData)
                sum += entry.count;
            waveUnitCount.Add(sum);
            totalAppearanceEnemyUnit += sum;
        }

        // Comes after the labels were switched on, since with no wave at all it hides the time
        // label again and shows "Last Wave".
        setWaveIdxText();
    }

    /// <summary>
    /// The stage's waves without what cannot be spawned (downloaded data is not trusted): entries
    /// with a path the stage lacks, an empty path or a negative count, and waves left empty.
    /// </summary>
    private List<StageWaveData> ValidWaves(List<StageWaveData>? waves)
    {
        // The result is a new list of new waves holding the accepted entries, so the loaded
        // chapter data keeps its own lists. The spawn step relies on what is checked here and
        // indexes paths and entries without testing again.
        var valid = new List<StageWaveData>();
        if (waves is null)
        {
            Debug.LogError("Stage " + currStageCount + " has no wave list; it has no waves.");
            return valid;
        }

        // Without way points the count is 0, so the first test below rejects every entry and
        // wayPointInfo is not dereferenced.
        int pathCount = wayPointInfo?._list.Count ?? 0;
        for (int w = 0; w < waves.Count; w++)
        {
            StageWaveData? wave = waves[w];
            if (wave?.waveData is null)
                continue;
            // The wave keeps its own delay. A wave that is dropped takes its delay with it, so the
            // waves after it come earlier by that amount.
            var kept = new StageWaveData { nextTick = wave.nextTick };
            foreach (WaveSpawnUnitData? entry in wave.waveData)
            {
                if (entry is null)
                    continue;
                // A path of -1 becomes 4294967295 as uint and fails the range test. A count of 0
                // passes: such an entry spawns nobody, but its tick still delays the entries after
                // it.
                if ((uint)entry.path >= (uint)pathCount || wayPointInfo!._list[entry.path]?._list is not { Count: > 0 } || entry.count < 0)
                {
                    Debug.LogError($"Stage {currStageCount} wave {w}: the entry {entry.name} (path {entry.path}, count {entry.count}) cannot be spawned; it is skipped.");
                    continue;
                }

                // Ticks are relative to the entry before, so skipping an entry with tick 30 brings
                // the following ones 30 ticks forward.
                kept.waveData.Add(entry);
            }

            if (kept.waveData.Count > 0)
                valid.Add(kept);
            else
                Debug.LogError($"Stage {currStageCount} wave {w} has no entry that can be spawned; it is skipped.");
        }

        return valid;
    }

    public void countPlacementEnemyUnit()
    {
        // Adds the enemies standing on the map from the start to the stage's total. Buildings are
        // told apart by name alone, case-sensitively: "Tower" anywhere in the name excludes a
        // placement, "tower" does not.
        foreach (SpwanUnit? placed in (stageMapData ?? gameData?.stageMapData)?.placementUnitList1 ?? [])
        {
            string name = placed?.name ?? "";
            if (placed is not null && !name.Contains("Spawn", StringComparison.Ordinal) && !name.Contains("Turret", StringComparison.Ordinal)
                && !name.Contains("Tower", StringComparison.Ordinal) && !name.Contains("Wall", StringComparison.Ordinal))
                totalAppearanceEnemyUnit++;
        }
    }

    public void setActiveSpawn(bool s) => activeSpawn = s;

    public void AddTotalAppearanceEnemyUnit(int addCount) => totalAppearanceEnemyUnit += addCount;

    // ---------------------------------------------------------------- wave step

    public void processSpawnUnitInTick(int tick)
    {
        // The spawn clock stands still while spawning is off or after the last wave. Switching it
        // off for 200 ticks therefore delays the coming entries by 200 ticks and loses none.
        if (!activeSpawn || currentWaveIndex >= stageSpwanUnitTicks.Count)
            return;
        // Whole seconds at tickPlayCount * 5 ticks each. With tickPlayCount 10 that is 50: 549
        // ticks left show 10, 49 show 0.
        nextWaveSec = (nextWaveTick - mainTickSpawn) / (tickPlayCount * 5);
        if (nextWaveSec != saveNextWaveSec)
        {
            // The text is formatted only when the second changes, and appears only for 0 to 10.
            // Above that the label is empty, so the countdown starts 549 ticks ahead of the entry.
            if (uiTextWaveTime != null)
            {
                uiTextWaveTime.Text = nextWaveSec < 0 || nextWaveSec > 10
                    ? ""
                    : string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationGameText.GetInstance().getGameText(TextType.Game, (int)GameText.Next), nextWaveSec);
            }

            saveNextWaveSec = nextWaveSec;
        }

        // The clock is advanced after the spawn step, so an entry due at tick 0 is met by the
        // first call.
        SpawnUnitInTick(mainTickSpawn);
        mainTickSpawn++;
    }

    public virtual void SpawnUnitInTick(int tick)
    {
        // Releases the entries due at this tick, or one entry at once when isClearWave is set.
        // Entries with tick 0 leave together: ticks 0, 0, 20 in a wave starting at 100 spawn two
        // entries at 100 and the third at 120.
        while ((nextWaveTick == tick || isClearWave) && currentWaveIndex < stageSpwanUnitTicks.Count)
        {
            StageWaveData wave = stageSpwanUnitTicks[currentWaveIndex];
            WaveSpawnUnitData entry = wave.waveData[waveExtraTickIdx];
            SpawnWaveSpawnUnitData(entry);
            // The entry's mana value is the definition's cost times its count, so 4 units of cost
            // 5 add 20. An entry without a definition is still spawned but adds no mana.
            if (currUnitProperties?.getByName(PerLevelName.Make(entry.name, entry.level)) is { } definition)
                enemyUsedMana += definition.cost * entry.count;
            chapterClearContent.totalEnemyCost = enemyUsedMana;
            // Cleared after one entry, so a forced start brings only the next entry forward; the
            // rest of the wave follows its own ticks, counted from now.
            isClearWave = false;
            clearWaveEnemyCount += entry.count;
            chapterClearContent.totalProductionEnemyCount += entry.count;
            setDebugText();
            waveExtraTickIdx++;
            if (waveExtraTickIdx >= wave.waveData.Count)
            {
                // The index moves on before the markers are redrawn, so setWaveIdxText shows the
                // entries of the coming wave. After the last wave waveExtraTickIdx stays past the
                // end, and the bounds test on currentWaveIndex keeps it from being used.
                currentWaveIndex++;
                setWaveIdxText();
                if (currentWaveIndex < stageSpwanUnitTicks.Count)
                {
                    StageWaveData next = stageSpwanUnitTicks[currentWaveIndex];
                    waveExtraTickIdx = 0;
                    // The next wave is timed from the tick at which this one's last entry left,
                    // not from the start of the stage. A wave brought forward by isClearWave thus
                    // moves all later waves as well.
                    nextWaveTick = tick + next.nextTick + next.waveData[0].tick;
                }

                break;
            }

            nextWaveTick = tick + wave.waveData[waveExtraTickIdx].tick;
        }
    }

    public void SpawnWaveSpawnUnitData(WaveSpawnUnitData spawnUnitData)
    {
        // The engine knows a unit by its name and level together, so the same name at another
        // level is another property index. The squad starts on the path's first point, which
        // ValidWaves made sure exists.
        int property = MainGameEngine.GetUnitPropertyIndex(PerLevelName.Make(spawnUnitData.name, spawnUnitData.level));
        Vector2Int start = wayPointInfo!._list[spawnUnitData.path]._list[0];
        _waveUserData[1] = spawnUnitData.path;
        SpawnSquadUnits(EnemyTeamID, property, start.X, start.Y, 1, spawnUnitData.count, _waveUserData);
    }

    /// <summary>The current wave's entry markers and the wave number.</summary>
    public void setWaveIdxText()
    {
        // The markers are rebuilt from nothing: one per entry, so two entries on the same path
        // give two markers at the same point.
        foreach (SceneObject marker in enemyPointObjs)
            EngineObject.Destroy(marker);
        enemyPointObjs.Clear();

        int waves = stageSpwanUnitTicks.Count;
        if (currentWaveIndex < waves)
        {
            SceneObject? template = (gameData ?? GameData.getInstance()).stageUIData?.enemyPoint;
            SceneObject? parent = canvas?.Find("EnemyPoints");
            if (template.IsAlive())
            {
                foreach (WaveSpawnUnitData entry in stageSpwanUnitTicks[currentWaveIndex].waveData)
                {
                    SceneObject marker = EngineObject.Instantiate(template, parent?.Transform);
                    marker.Transform.LocalPosition = Vector3.Zero;
                    marker.Transform.LocalScale = Vector3.One;
                    if (marker.GetComponent<EnemyPoint>() is { } point)
                    {
                        // The marker points to the first point of the entry's path, where its
                        // squad appears. Engine X and Y become world X and Z, and the height stays
                        // 0.
                        Vector2Int first = wayPointInfo!._list[entry.path]._list[0];
                        point.enemyPosition = new Vector3(first.X * scaleRTSEngineCoordToWorld, 0f, first.Y * scaleRTSEngineCoordToWorld);
                    }

                    enemyPointObjs.Add(marker);
                }
            }

            // The number counts the waves fully released, so a stage of five waves begins with
            // "Wave 0/5".
            if (uiTextWaveIdx != null)
                uiTextWaveIdx.Text = "Wave " + Decimal(currentWaveIndex) + "/" + Decimal(waves);
        }
        else
        {
            uiTextWaveTime?.SceneObject.SetActive(false);
            if (uiTextWaveIdx != null)
                uiTextWaveIdx.Text = "Last Wave";
        }
    }

    // ---------------------------------------------------------------- spawn, paths, march

    public override void Event_onExitSpawn(int space, int containerIndex)
    {
        // The base handler goes first and the view is looked up after it. A slot without a
        // UnitBase gets no orders and is not counted.
        base.Event_onExitSpawn(space, containerIndex);
        if (GetUnitFromContainer(space, containerIndex)?.GetComponent<UnitBase>() is not { } view)
            return;
        MainGameEngine.GetUnitInfo(space, containerIndex, ref int20);
        UnitRecord record = int20.Unit;
        view.controlTeamID = OurTeamID;
        // Wave squads are spawned with 0 in the first user data slot and their path in the second.
        // A unit with another first value gets path -1, which PathOf and the arrival test both
        // treat as no path.
        if (record.FirstUserValue != 0)
        {
            view.pathIndex = -1;
        }
        else
        {
            view.pathIndex = record.PathIndex;
            AppendAttackMoveByPath(view);
        }

        // A view without properties counts as a building, so it gets no march order.
        UnitBaseProperty.ESpace unitSpace = view.unitBaseProperty?.unitSpace ?? UnitBaseProperty.ESpace.Building;
        if (view.TeamID == OurTeamID && unitSpace is UnitBaseProperty.ESpace.Air or UnitBaseProperty.ESpace.Ground)
        {
            // A banner exactly at the world origin means no rally point was set. Otherwise world X
            // and Z are divided by the scale to get engine coordinates, with the fraction cut off.
            if (attackBanner != null && attackBanner.Transform.Position != Vector3.Zero)
            {
                Vector3 banner = attackBanner.Transform.Position;
                MainGameEngine.AppendAttackMoveUnit(view.TeamID, view.UnitID, (int)(banner.X / scaleRTSEngineCoordToWorld), (int)(banner.Z / scaleRTSEngineCoordToWorld));
            }
            else
            {
                // Without a banner the unit marches straight to the right edge of the map, keeping
                // its own row.
                MainGameEngine.AppendAttackMoveUnit(view.TeamID, view.UnitID, mapRightDownX, record.Y);
            }
        }

        if ((uint)view.TeamID < (uint)spawnedUnitCount.Length)
            spawnedUnitCount[view.TeamID]++;
    }

    public void AppendAttackMoveByPath(UnitBase unitScript)
    {
        UnitBaseProperty.ESpace unitSpace = unitScript.unitBaseProperty?.unitSpace ?? UnitBaseProperty.ESpace.Building;
        if (unitScript.TeamID != EnemyTeamID || unitSpace is not (UnitBaseProperty.ESpace.Air or UnitBaseProperty.ESpace.Ground)
            || PathOf(unitScript.pathIndex) is not { } path)
            return;
        // All points are queued in path order, from the spawn point to the end that
        // RemoveOnArrival tests.
        foreach (Vector2Int point in path)
            MainGameEngine.AppendAttackMoveUnit(unitScript.TeamID, unitScript.UnitID, point.X, point.Y);
    }

    /// <summary>The points of a stage path, or none for -1 or an index the stage lacks.</summary>
    private List<Vector2Int>? PathOf(int pathIndex)
    {
        List<WayPositions>? paths = wayPointInfo?._list;
        return paths is not null && (uint)pathIndex < (uint)paths.Count && paths[pathIndex]?._list is { Count: > 0 } points ? points : null;
    }

    // ---------------------------------------------------------------- movement: leash and arrival

    public override void Event_onUpdateMove(int space, int containerIndex)
    {
        base.Event_onUpdateMove(space, containerIndex);
        if (GetUnitFromContainer(space, containerIndex)?.GetComponent<UnitBase>() is not { } view)
            return;
        // This event brings no position, so the record is queried. EventDirect_onUpdateMove gets
        // the position as arguments and runs the same two checks without a query.
        MainGameEngine.FillUnitInfo(space, containerIndex, ref int20);
        UnitRecord record = int20.Unit;
        int x = record.X;
        int y = record.Y;
        Leash(view, x, y);
        ArrivalTest(view, space, containerIndex, x, y);
    }

    public override void EventDirect_onUpdateMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
        base.EventDirect_onUpdateMove(space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);
        if (GetUnitFromContainer(space, containerIndex)?.GetComponent<UnitBase>() is not { } view)
            return;
        Leash(view, positionX, positionY);
        ArrivalTest(view, space, containerIndex, positionX, positionY);
    }

    public override void Event_onEntryStand(int space, int containerIndex)
    {
        base.Event_onEntryStand(space, containerIndex);
        ProcessRemoveUnit(space, containerIndex);
    }

    private void Leash(UnitBase view, int x, int y)
    {
        // mainTick is set at the start of asyncCallbackTick. The test limits the order to one tick
        // in 50, so a unit outside is not given a new order on every move.
        if (mainTick % LeashTicks != 0 || view.TeamID != OurTeamID)
            return;
        // Y grows upwards here: mapRightDownY is the lower bound and mapLeftUpY the upper. A unit
        // exactly on a border is still inside.
        if (x < mapLeftUpX || x > mapRightDownX || y < mapRightDownY || y > mapLeftUpY)
            MainGameEngine.AttackMoveUnit(view.TeamID, view.UnitID, spawnTowerPositionX, spawnTowerPositionY);
    }

    public void ProcessRemoveUnit(int space, int containerIndex)
    {
        if (GetUnitFromContainer(space, containerIndex)?.GetComponent<UnitBase>() is not { } view || ArrivalPath(view, space) is not { } path)
            return;
        // Only a unit that can arrive pays for the record query.
        MainGameEngine.FillUnitInfo(space, containerIndex, ref int20);
        UnitRecord record = int20.Unit;
        RemoveOnArrival(view, space, containerIndex, path, record.X, record.Y);
    }

    public void ProcessDirectRemoveUnit(int space, int containerIndex, int currentUnitX, int currentUnitY)
    {
        if (GetUnitFromContainer(space, containerIndex)?.GetComponent<UnitBase>() is { } view)
            ArrivalTest(view, space, containerIndex, currentUnitX, currentUnitY);
    }

    private void ArrivalTest(UnitBase view, int space, int containerIndex, int x, int y)
    {
        if (ArrivalPath(view, space) is { } path)
            RemoveOnArrival(view, space, containerIndex, path, x, y);
    }

    /// <summary>The path whose end takes a unit off: ground and air units not of the player's team on paths 0..19.</summary>
    private List<Vector2Int>? ArrivalPath(UnitBase view, int space) =>
        space is 0 or 1 && view.TeamID != OurTeamID && view.pathIndex >= 0 && view.pathIndex < ArrivalPathLimit ? PathOf(view.pathIndex) : null;

    private static void RemoveOnArrival(UnitBase view, int space, int containerIndex, List<Vector2Int> path, int x, int y)
    {
        // Both axes are tested separately, which makes a square. For an end at (100, 200), x from
        // 85 to 115 and y from 185 to 215 arrive; 84 or 116 do not.
        Vector2Int end = path[path.Count - 1];
        if (end.X - ArrivalRange < x && x < end.X + ArrivalRange && end.Y - ArrivalRange < y && y < end.Y + ArrivalRange)
            MainGameEngine.RemoveUnit(view.TeamID, space, containerIndex);
    }

    // ---------------------------------------------------------------- removal and shots

    public override void Event_onExitRemoveUnit(int space, int containerIndex)
    {
        // A building needs only the base handler. Ground and air units go through RemoveEmenyUnit,
        // which calls the same base handler itself, so it runs once either way.
        if (space == (int)UnitBaseProperty.ESpace.Building)
            base.Event_onExitRemoveUnit(space, containerIndex);
        else if (space is 0 or 1)
            RemoveEmenyUnit(space, containerIndex);
    }

    public virtual void RemoveEmenyUnit(int space, int containerIndex)
    {
        if (OutsideContainer(space, containerIndex))
            return;
        // The record is read before the base handler removes the unit, because the effect needs
        // its property index and position.
        MainGameEngine.GetUnitInfo(space, containerIndex, ref int20);
        UnitRecord record = int20.Unit;
        ShowRemoveEffect(record.PropertyIndex, record.X, record.Height, record.Y);
        base.Event_onExitRemoveUnit(space, containerIndex);
        // The heart is taken first and what is left decides: none left ends the stage as a defeat,
        // otherwise the enemy counts as gone so that the stage can still reach its total.
        SubHeart(1);
        if (mainGameHeart <= 0)
            GameOver(STAGE_RESULT.Defeat);
        else
            IncDieEnemyUnit(true);
    }

    /// <summary>
    /// Takes engine coordinates in world order: posy is the height, so callers pass the record's
    /// Height second and its Y third.
    /// </summary>
    public void ShowRemoveEffect(int propertyIndex, int posx, int posy, int posz)
    {
        if (GetUnitSpawnEffect(propertyIndex) is { } effect && effect.IsAlive())
        {
            float s = scaleRTSEngineCoordToWorld;
            EngineObject.Instantiate(effect, new Vector3(posx * s, posy * s, posz * s), Quaternion.Identity);
        }
    }

    public override void Event_Shoot(int space, int containerIndex)
    {
        base.Event_Shoot(space, containerIndex);
        // The base logged an index outside the bullets; such a shot counts no summon either.
        if ((uint)containerIndex >= (uint)bulletContainer.Length)
            return;
        MainGameEngine.FillBulletInfo(containerIndex, ref int10);
        BulletRecord record = int10.Bullet;
        List<BulletProperty>? list = currBulletProperties?.list;
        // A summoning shot by team 1 raises the stage's enemy total by one, since the summoned
        // unit is in neither the wave counts nor the placements.
        if (record.Team == 1 && list is not null && (uint)record.PropertyIndex < (uint)list.Count
            && list[record.PropertyIndex].effectType == BulletProperty.EEffectType.SummonUnit)
            totalAppearanceEnemyUnit++;
    }

    /// <summary>Bullets that fly to a fixed point (Linear, BallisticMissile) are aimed by their finish point, not turned at launch.</summary>
    protected override bool TurnsAtLaunch(BulletProperty.ELaunchType launchType) =>
        launchType is not (BulletProperty.ELaunchType.Linear or BulletProperty.ELaunchType.BallisticMissile);
}
