/*
 * Checks how a chapter's stage maps, packed as serialized files in a bundle, become the game's
 * runtime map. A test builds maps with the StageMaps helpers, UseChapter writes them to a bundle,
 * opens it and sets the chapter on the game, and createStageData(index) then fills
 * Game.stageMapData, which the assertions read. The chapter has to be set before createStageData,
 * and templates and createStageData have to come before createPlacementGameObjects, which pairs
 * the map's objects with templates. One test skips the bundle and feeds WayPointInfo text tokens
 * directly.
 */
using Gravelmoor.Data;
using Gravelmoor.Game.Tests.Data.Bundles;
using Platform;
using Platform.Content;
using Platform.Nrbf;
using static Gravelmoor.Game.Tests.Data.Stage.StageMaps;

namespace Gravelmoor.Game.Tests.Data.Stage;

public sealed class StageDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so a case gets its own host,
    /// and bundles or logged errors from one case do not reach another.
    /// </summary>
    private readonly ContentHost _host = new();

    public void Dispose() => _host.Dispose();

    private GameData Game => _host.Game;

    /// <summary>Loads a chapter bundle with these stage maps and makes it the game's chapter.</summary>
    private ChapterData UseChapter(params NrbfClassBuilder[] maps)
    {
        // The order of the maps is the stage order: the first one is stage 0 for createStageData.
        // The bundle is then opened through the game's own loader, so the tests cover the packed
        // form too.
        string file = _host.WriteBundle("chapterdata", "c1", ContentBundles.Chapter("c1", 0, maps.Select(Bytes).ToArray()));
        var chapter = (ChapterData)((DataAsset)GameContent.Bundles.Open(file)!.LoadAllAssets()[0]).Value;
        Game.chapterData = chapter;
        return chapter;
    }

    [Fact]
    public void A_map_round_trips_into_the_runtime_map()
    {
        // Teams 0, 3 and 4 are used, and the second path is empty, so the checks can tell a kept
        // empty path from a dropped one.
        ChapterData chapter = UseChapter(Map(width: 8, height: 4, material: "Desert",
            paths: [[[1, 9, 2], [3, 9, 4]], [], [[7, 0, 8]]],
            units: [new(0, "SkelGrunt", X: 11), new(3, "Tower", Space: 2), new(4, "Ghost"), new(0, "Orc", X: 12)]));

        Assert.True(Game.createStageData(0));

        StageMapData map = Game.stageMapData!;
        Assert.Equal((1, 8, 4, "Desert"), (map.version, map.dynamicTileWidth, map.dynamicTileHeight, map.materialName));
        Assert.Equal(65536, map.mapDataArray!.Length);
        // The builder gives tile i the weight i % 2, so index 4 holds 0 and index 5 holds 1. A
        // shift by one byte would swap them.
        Assert.Equal((0, 1), (map.mapDataArray[4], map.mapDataArray[5]));
        Assert.Equal(4096, map.mapBuildingArea!.Length);
        // The mesh is taken from the chapter by stage index and shared, not read from the map
        // file.
        Assert.Same(chapter.stageMesh[0], map.stageMesh);
        Assert.Equal(0.1f, map.wayPointInfo!.scaleRTSEngineCoordToWorld);
        // A point keeps x and z and drops y: (1, 9, 2) in the file becomes (1, 2).
        Assert.Equal([[new(1, 2), new(3, 4)], [], [new(7, 8)]], map.wayPointInfo._list.Select(p => p._list.ToArray()).ToArray());
        Assert.Equal(["SkelGrunt:11", "Orc:12"], map.placementUnitList0.Select(u => u.name + ":" + u.x));
        // These are the defaults of the Unit record, y 20, level 3 and weapon level 2, all
        // different so that swapped members would show.
        Assert.Equal((20, 3, 2), (map.placementUnitList0[0].y, map.placementUnitList0[0].level, map.placementUnitList0[0].weaponLevel));
        Assert.Empty(map.placementUnitList1);
        Assert.Empty(map.placementUnitList2);
        // The Tower was written with space 2, which has to arrive as Building.
        Assert.Equal(UnitBaseProperty.ESpace.Building, Assert.Single(map.placementUnitList3).space);

        // The team-4 placement is in no team list but is still loaded with the chapter.
        Game.loadAllPlacementUnit();
        Assert.Equal(["SkelGrunt", "Tower", "Ghost", "Orc"], chapter.placementAllUnitList.Select(p => p.name));
    }

    [Fact]
    public void A_second_stage_replaces_the_first_and_listing_twice_lists_twice()
    {
        ChapterData chapter = UseChapter(
            Map(units: [new(0, "A")], objects: [new("tree", 1, 2, 3)], paths: [[[1, 0, 1]]]),
            Map(material: "Snow", units: [new(1, "B")], paths: []));
        // Empty template sets let createPlacementGameObjects run for stage 0 without finding a
        // match for "tree".
        Game.dependencyMapObject = new MapSet();
        Game.sharedMapObject = new MapSet();
        Game.createStageData(0);
        Game.createPlacementGameObjects(0);

        // No clearing call comes between the two loads, so createStageData itself has to empty the
        // lists filled by stage 0. Stage 1 has no objects and no paths, so anything left over
        // would show.
        Game.createStageData(1);

        StageMapData map = Game.stageMapData!;
        Assert.Equal("Snow", map.materialName);
        Assert.Empty(map.placementUnitList0);
        Assert.Equal("B", Assert.Single(map.placementUnitList1).name);
        Assert.Empty(map.placementObjectList);
        Assert.Empty(map.wayPointInfo!._list);

        Game.loadAllPlacementUnit();
        Game.loadAllPlacementUnit();
        // Units of both stages are listed in stage order, whichever stage is loaded, and the
        // second call appends to the list instead of rebuilding it.
        Assert.Equal(["A", "B", "A", "B"], chapter.placementAllUnitList.Select(p => p.name));
    }

    [Fact]
    public void Map_objects_take_the_first_template_containing_their_name_and_only_templated_ones_are_placed()
    {
        // "rock" has no template at all, and "lamp" has one that differs only in case, so both
        // must end without an object.
        UseChapter(Map(objects: [new("tree", 5, 12, -30), new("rock", 0, 0, 0), new("lamp", 10, 0, 10)], shared: [new("Flag", 1, 1, 1)]));
        Game.dependencyMapObject = new MapSet
        {
            gameObjects = [SceneObject.CreateDetached("BigTree"), SceneObject.CreateDetached("PalmTree"), SceneObject.CreateDetached("tree_01"),
                SceneObject.CreateDetached("tree_02"), SceneObject.CreateDetached("Lamp")],
        };
        Game.sharedMapObject = new MapSet { gameObjects = [SceneObject.CreateDetached("RedFlag")] };
        Game.createStageData(0);

        Game.createPlacementGameObjects(0);

        StageMapData map = Game.stageMapData!;
        MapObject tree = map.placementObjectList[0];
        // Positions are stored in tenths: 5, 12 and -30 become 0.5, 1.2 and -3.0.
        Assert.Equal((0.5f, 1.2f, -3.0f), (tree.x, tree.y, tree.z));
        // The match is case-sensitive, so "BigTree" and "PalmTree" do not contain "tree". Of the
        // two that do, "tree_01" comes first in the set and wins.
        Assert.Equal("tree_01", tree.obj!.Name);
        Assert.Null(map.placementObjectList[1].obj);
        Assert.Null(map.placementObjectList[2].obj); // "Lamp" differs in case only
        // A template only has to contain the name: "RedFlag" serves "Flag".
        Assert.Equal("RedFlag", Assert.Single(map.placementSharedObjectList).obj!.Name);

        Game.InstantiateMapObject();

        SceneObject objects = SceneObject.FindInScene("Objects")!;
        // One child out of three map objects: the two without a template are skipped. The copy
        // carries the map object's name, "tree", not the template's.
        SceneObject copy = Assert.Single(Enumerable.Range(0, objects.ChildCount).Select(objects.GetChild));
        Assert.Equal("tree", copy.Name);
        Assert.Equal(new Vector3(0.5f, 1.2f, -3.0f), copy.Transform.Position);
        Assert.Equal("Flag", SceneObject.FindInScene("SharedObjects")!.GetChild(0).Name);
    }

    /// <summary>
    /// Each file breaks one rule. 300 × 300 needs 90000 weights but has 65536. The 1025-high map
    /// gets 8200 weights for its 4100 tiles, so only its height can refuse it. The sides of -8
    /// multiply to a valid-looking 64, so the sides must be checked before the product. 1024 × 1024
    /// has allowed sides but needs 1048576 weights.
    /// </summary>
    public static TheoryData<string, byte[]> BadMaps => new()
    {
        { "not a stream", [1, 2, 3, 4] },
        { "wrong root class", Bytes(new NrbfClassBuilder("Gravelmoor.Data.Other").Int32("version", 1)) },
        { "weight shorter than the tiles", Bytes(Map(width: 300, height: 300)) },
        { "building grid too short", Bytes(Map(buildingLength: 4095)) },
        { "width below 4", Bytes(Map(width: 3)) },
        { "height above 1024", Bytes(Map(width: 4, height: 1025, weightLength: 8 * 1025)) },
        { "negative size", Bytes(Map(width: -8, height: -8)) },
        { "a million tiles on 65536 bytes", Bytes(Map(width: 1024, height: 1024)) },
    };

    [Theory]
    [InlineData(1024, 4)]
    [InlineData(4, 1024)]
    [InlineData(1024, 1024)]
    [InlineData(4, 4)]
    public void A_map_side_at_either_end_of_the_range_loads(int width, int height)
    {
        // The weights grow with the map but stay at 65536 or more, so 1024 × 1024 gets 1048576 and
        // the small maps keep the usual length.
        UseChapter(Map(width, height, weightLength: Math.Max(65536, width * height)));

        Assert.True(Game.createStageData(0));

        StageMapData map = Game.stageMapData!;
        Assert.Equal((width, height), (map.dynamicTileWidth, map.dynamicTileHeight));
        // The tile count is even here, so the last index is odd and weighs 1 and the one before
        // weighs 0. The sum of 1 shows that the array reaches the last tile.
        Assert.Equal(1, map.mapDataArray![width * height - 1] + map.mapDataArray[width * height - 2]);
    }

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_refused_map_leaves_a_cleared_map_and_an_error(string why, byte[] file)
    {
        // Stage 0 is good and stage 1 is the bad file. Stage 0 is loaded first so that there is
        // content to clear when stage 1 is refused.
        string bundle = _host.WriteBundle("chapterdata", "bad", ContentBundles.Chapter("bad", 0, [Bytes(Map(units: [new(0, "A")])), file]));
        Game.chapterData = (ChapterData)((DataAsset)GameContent.Bundles.Open(bundle)!.LoadAllAssets()[0]).Value;
        Game.createStageData(0);

        Assert.False(Game.createStageData(1), why);

        StageMapData map = Game.stageMapData!;
        Assert.Equal((0, 0, 0), (map.version, map.dynamicTileWidth, map.dynamicTileHeight));
        Assert.Null(map.mapDataArray);
        Assert.Null(map.wayPointInfo);
        Assert.Empty(map.placementUnitList0);
        Assert.Contains(_host.Errors, e => e.Contains("refused", StringComparison.Ordinal));

        // The good stage still lists its placements.
        Game.loadAllPlacementUnit();
        Assert.Equal("A", Assert.Single(Game.chapterData.placementAllUnitList).name);
    }

    [Fact]
    public void A_stage_outside_the_chapter_builds_nothing()
    {
        UseChapter(Map());

        // The chapter has one stage, so 1 is the first index past the end and -1 the first below
        // the start. The version stays 0, where a loaded map would have 1.
        Assert.False(Game.createStageData(1));
        Assert.False(Game.createStageData(-1));
        Assert.Equal(0, Game.stageMapData!.version);
    }

    [Fact]
    public void Way_points_read_from_text_tokens()
    {
        var info = new WayPointInfo();
        // The tokens are a path count, then for each path a point count and its x and z pairs,
        // with no y. Here 2 paths: one of 2 points, (1, 2) and (3, 4), and one of 0.
        int next = info.Load(["2", "2", "1", "2", "3", "4", "0", "99"], 0);

        // Load returns the index of the first token it did not use: seven are read and "99" at
        // index 7 is left for the caller.
        Assert.Equal(7, next);
        Assert.Equal([[new(1, 2), new(3, 4)], []], info._list.Select(p => p._list.ToArray()).ToArray());
        Assert.Equal(1, new WayPointInfo().Load(["0"], 0));
    }
}
