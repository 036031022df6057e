/*
 * Turns a chapter's stage-map files into the runtime map and then into scene objects.
 * ReadStageFile is the common way in: it parses the file anew on each call, and reports a failure
 * by a log line and null. The expected order is createStageData, which empties and refills
 * stageMapData, then createPlacementGameObjects, which adds map objects to that map, then
 * InstantiateMapObject, which copies them into the scene. The later two do nothing while
 * stageMapData is null. loadAllPlacementUnit stands apart from this path and writes to chapterData
 * instead.
 */
using Gravelmoor.Data;
using Platform;
using Platform.Content;
using Platform.Nrbf;
using Platform.Rendering;

// The stage operations: the runtime map of a stage from its stage-map file, the placed units of a
// chapter and the map objects put into the battle scene.
public partial class GameData
{
    /// <summary>Clears the runtime map and rebuilds it from the chapter's file of that stage; false (map left cleared) when it cannot.</summary>
    public bool createStageData(int stage)
    {
        clearStageMapData();
        stageMapData ??= new StageMapData();
        StageMapDataFile? file = ReadStageFile(stage);
        if (file == null)
        {
            return false;
        }

        StageMapData map = stageMapData;
        map.dynamicTileWidth = file.widthSegments;
        map.dynamicTileHeight = file.heightSegments;
        map.mapDataArray = file.weight;
        map.version = 1;
        var ways = new WayPointInfo();
        foreach (IReadOnlyList<Vector2Int> path in file.wayPointList)
        {
            // Added before the points are read, so a path without points still takes an entry and
            // path indices match the file's order.
            ways.AddWayPositions();
            foreach (Vector2Int point in path)
            {
                ways.AddPosition(ways._list.Count - 1, point);
            }
        }

        map.wayPointInfo = ways;
        map.mapBuildingArea = file.buildingWeight;
        map.materialName = file.materialName;
        // A successful ReadStageFile proves that chapterData is not null and that stage is not
        // negative, so only the upper bound of the mesh list is checked below.
        List<Mesh> meshes = chapterData!.stageMesh;
        map.stageMesh = stage < meshes.Count ? meshes[stage] : null;
        foreach (PlacementUnit unit in file.placementUnit)
        {
            // TeamList gives null for a team outside 0..3, so a unit of team 4, say, is dropped
            // without a log line.
            map.TeamList(unit.team)?.Add(new SpwanUnit
            {
                space = unit.space,
                name = unit.name,
                x = unit.posX,
                y = unit.posY,
                level = unit.level,
                weaponLevel = unit.weaponLevel,
            });
        }

        return true;
    }

    /// <summary>Resets the runtime map; its mesh and material name stay until the next build.</summary>
    public void clearStageMapData()
    {
        if (stageMapData is not { } map)
        {
            return;
        }

        map.version = 0;
        map.dynamicTileHeight = 0;
        map.dynamicTileWidth = 0;
        map.placementObjectList.Clear();
        map.placementSharedObjectList.Clear();
        map.placementUnitList0.Clear();
        map.placementUnitList1.Clear();
        map.placementUnitList2.Clear();
        map.placementUnitList3.Clear();
        // Only the references are dropped; zeroing the arrays would also change the parsed file
        // that shares them.
        map.mapDataArray = null;
        map.mapBuildingArea = null;
        // Emptied before it is let go, so code still holding the old way points sees no paths.
        map.wayPointInfo?._list.Clear();
        map.wayPointInfo = null;
    }

    /// <summary>Appends every placed unit of every stage (any team, duplicates kept) to the chapter's list.</summary>
    public void loadAllPlacementUnit()
    {
        if (chapterData is not { } chapter)
        {
            return;
        }

        for (int stage = 0; stage < chapter.stageMapDataFile.Count; stage++)
        {
            // A stage that cannot be read is logged by ReadStageFile and passed over; the later
            // stages still load.
            if (ReadStageFile(stage) is not { } file)
            {
                continue;
            }

            foreach (PlacementUnit unit in file.placementUnit)
            {
                chapter.placementAllUnitList.Add(new placementUnitAssetBundleInfo { name = unit.name, space = unit.space });
            }
        }
    }

    /// <summary>Appends the stage's map objects, each with the first template whose name contains it (or none).</summary>
    public void createPlacementGameObjects(int stage)
    {
        // The lists are appended to, not cleared here, so a second call without clearStageMapData
        // or createStageData in between doubles the objects.
        if (stageMapData is not { } map || ReadStageFile(stage) is not { } file)
        {
            return;
        }

        AddMapObjects(file.placementObject, dependencyMapObject, map.placementObjectList);
        AddMapObjects(file.placementSharedObject, sharedMapObject, map.placementSharedObjectList);
    }

    /// <summary>Copies each map object that has a template under "Objects" or "SharedObjects"; one without is skipped.</summary>
    public void InstantiateMapObject()
    {
        if (stageMapData is not { } map)
        {
            return;
        }

        InstantiateUnder("Objects", map.placementObjectList);
        InstantiateUnder("SharedObjects", map.placementSharedObjectList);
    }

    /// <summary>Kept for the transition scene's call; the chapter's objects go with its bundles.</summary>
    public void releaseChapterObject()
    {
    }

    public void addUnitProperty(SpwanUnit unit, int path)
    {
    }

    public void createPropertyForEditor()
    {
    }

    public ChapterData? createChapterDataForEditor(string chapterName) => chapterData;

    /// <summary>
    /// Gives null for a missing chapter, an index out of range, an asset no longer loaded or a
    /// malformed file, so callers need just one null check.
    /// </summary>
    private StageMapDataFile? ReadStageFile(int stage)
    {
        List<BytesAsset>? files = chapterData?.stageMapDataFile;
        if (files == null || stage < 0 || stage >= files.Count)
        {
            Debug.LogError("Stage " + stage + " has no stage-map file in the chapter.");
            return null;
        }

        BytesAsset asset = files[stage];
        if (!BundleStore.IsAlive(asset))
        {
            Debug.LogError("The stage-map file of stage " + stage + " is no longer loaded.");
            return null;
        }

        // Only a format error becomes null; any other exception reaches the caller.
        try
        {
            return StageMapDataFile.Read(asset.Bytes);
        }
        catch (NrbfFormatException e)
        {
            Debug.LogError("Stage-map file " + asset.Name + " refused: " + e.Message);
            return null;
        }
    }

    private static void AddMapObjects(IReadOnlyList<PlacementObject> placements, MapSet? set, List<MapObject> into)
    {
        // Without a live set the objects are still added, with no template, and InstantiateUnder
        // later skips them.
        List<SceneObject>? templates = BundleStore.IsAlive(set) ? set!.gameObjects : null;
        foreach (PlacementObject placement in placements)
        {
            // File positions are in tenths of a world unit: posX 25 becomes x 2.5.
            into.Add(new MapObject
            {
                name = placement.name,
                x = placement.posX * 0.1f,
                y = placement.posY * 0.1f,
                z = placement.posZ * 0.1f,
                obj = templates == null ? null : FirstContaining(templates, placement.name),
            });
        }
    }

    private static SceneObject? FirstContaining(List<SceneObject> templates, string name)
    {
        foreach (SceneObject template in templates)
        {
            // The match is case-sensitive and list order decides: "tree" takes "tree_01" before a
            // later "big_tree".
            if (template.IsAlive() && template.Name.Contains(name, StringComparison.Ordinal))
            {
                return template;
            }
        }

        return null;
    }

    private static void InstantiateUnder(string rootName, List<MapObject> objects)
    {
        // An existing root is reused, so repeated calls gather their copies under one object.
        SceneObject root = SceneObject.FindInScene(rootName) ?? new SceneObject(rootName);
        foreach (MapObject mapObject in objects)
        {
            // Covers both an object that found no template and a template destroyed since it was
            // matched.
            if (!mapObject.obj.IsAlive())
            {
                continue;
            }

            SceneObject copy = EngineObject.Instantiate(mapObject.obj, new Vector3(mapObject.x, mapObject.y, mapObject.z), Quaternion.Identity, root.Transform);
            // Gives the copy the placement's name, which may be just a part of the template's
            // name.
            copy.Name = mapObject.name;
        }
    }
}
