/*
 * Runs the content tool's build and validate commands and checks the files they write and the
 * faults they report. The shipped sources must build into both the server and the cache layout,
 * and building them again must give identical bytes. For the faults, each row of BrokenCopies
 * edits a fresh copy of the sources, and validate must then fail with the expected message. The
 * small JSON helpers at the end of that table find the row, wave or scene object an edit changes.
 * A last test reads chapter 1 directly, without going through the tool.
 */
using System.Text;
using System.Text.Json.Nodes;
using Platform.Content;

namespace ContentTool.Tests;

public sealed class PackTests
{
    /// <summary>
    /// Calls the tool's entry point in the test process with string writers in place of the
    /// console, so a test can read the exit code, normal output and error text of one run together.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_shipped_sources_build_into_the_server_layout_and_validate()
    {
        using ContentFolder server = ContentFolder.Empty();

        var build = Run("build", "--content", ContentFolder.Shipped, "--out", server.Path);
        // Validate gets only the content folder and no output folder, so it judges the sources
        // apart from the build above.
        var validate = Run("validate", "--content", ContentFolder.Shipped);

        Assert.True(build.Code == 0, build.Errors);
        Assert.True(validate.Code == 0, validate.Errors);
        string folder = Path.Combine(server.Path, "Android", "1.0.0");
        byte[] list = File.ReadAllBytes(Path.Combine(folder, "AssetBundlesJson.txt"));
        // The server's list must start with the three bytes of the UTF-8 byte order mark. They are
        // cut off before parsing, because GetString would keep the mark as a character and the
        // JSON parser would reject it.
        Assert.Equal([0xEF, 0xBB, 0xBF], list[..3]);
        var entries = JsonNode.Parse(Encoding.UTF8.GetString(list, 3, list.Length - 3))!["List"]!.AsArray();
        foreach (JsonNode? entry in entries)
        {
            string name = entry!["Name"]!.GetValue<string>();
            Assert.EndsWith(BundleFormat.BundleFileExtension, name, StringComparison.Ordinal);
            Assert.Equal("Assets/AssetBundles/Android/" + entry["Type"], entry["Path"]!.GetValue<string>());
            // The list keeps the mixed-case extension, but the file on the server is all lower
            // case: grade.assetBundle is stored as grade.assetbundle. On a case-sensitive file
            // system the lookup fails without the conversion.
            Assert.True(File.Exists(Path.Combine(folder, name.ToLowerInvariant())), name);
        }

        string[] kinds = entries.Select(e => e!["Type"] + "/" + e["Name"]).ToArray();
        // Subset takes the larger set first, so these bundles must all be in the list while
        // further ones are allowed. Adding content does not break the test; losing or renaming one
        // of these does.
        Assert.Subset(new HashSet<string>(kinds), new HashSet<string>
        {
            "detailvalue/grade.assetBundle", "chapterdata/c1.assetBundle", "chapterdata/c2.assetBundle", "chapterdata/c100.assetBundle",
            "stagedata/ui.assetBundle", "mapset/forest.assetBundle", "mapset/shared.assetBundle", "backgroundmusic/s0.assetBundle",
            "building/spawntower.assetBundle", "building/turret1_tower.assetBundle", "weapon/turret_crossbow1.assetBundle",
            "unit/infantrysword.assetBundle", "skill/atomicbomb50.assetBundle", "gametext/text_menu.assetBundle",
            "scene/menu.assetBundle", "scene/stage.assetBundle", "scene/infinitestage.assetBundle",
        });
    }

    [Fact]
    public void The_cache_layout_is_what_a_client_holds_after_downloading_everything()
    {
        using ContentFolder cache = ContentFolder.Empty();

        // With --cache the files go under Assets/AssetBundles/Android without a version folder and
        // keep the mixed-case extension, unlike the server layout.
        var build = Run("build", "--content", ContentFolder.Shipped, "--out", cache.Path, "--cache");

        Assert.True(build.Code == 0, build.Errors);
        string list = File.ReadAllText(Path.Combine(cache.Path, "AssetBundlesJson.txt"));
        // The start of the text is compared literally, which fixes the order of the fields, the
        // absence of spaces and the balance tables as the first entry.
        Assert.StartsWith("{\"List\":[{\"Type\":\"detailvalue\",\"Name\":\"grade.assetBundle\"", list, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(cache.Path, "Assets/AssetBundles/Android/chapterdata/c1.assetBundle")));
        Assert.True(File.Exists(Path.Combine(cache.Path, "Assets/AssetBundles/Android/gametext/text_unit.assetBundle")));
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes_and_a_change_moves_only_its_bundles_hash()
    {
        using ContentFolder copy = ContentFolder.CopyOfShipped();
        BuiltPack first = PackBuilder.Build(ContentSources.Read(copy.Path));
        BuiltPack again = PackBuilder.Build(ContentSources.Read(copy.Path));
        // One number in one unit definition is changed between the second and third build; all
        // three builds read the same folder, so the path cannot account for a difference.
        copy.Edit("definitions/unit/ArcherA.json", j => j["maxHP"] = 101);
        BuiltPack changed = PackBuilder.Build(ContentSources.Read(copy.Path));

        Assert.Empty(first.Errors);
        // The sequences are compared in order, so a repeated build must also list its bundles in
        // the same order.
        Assert.Equal(first.Bundles.Select(b => b.Hash), again.Bundles.Select(b => b.Hash));
        Assert.Equal(first.Bundles.Select(b => b.Bytes), again.Bundles.Select(b => b.Bytes));
        // Zip pairs the bundles by position, which works because the edit adds and removes none.
        // Only the pair whose hashes differ remains, and it must be the archer's bundle alone.
        var moved = first.Bundles.Zip(changed.Bundles).Where(p => p.First.Hash != p.Second.Hash).Select(p => p.First.Kind + "/" + p.First.Name);
        Assert.Equal(["unit/archera"], moved);
    }

    /// <summary>
    /// Each row holds a fault's name, the edit that causes it and a part of the message validate
    /// must print. The edits find their targets by fixed indexes and names in the shipped sources,
    /// and several messages quote totals worked out from them, so changing the shipped chapters or
    /// texts can mean changing rows here.
    /// </summary>
    public static TheoryData<string, Action<ContentFolder>, string> BrokenCopies => new()
    {
        {
            "a dangling reference",
            c => c.Edit("definitions/unit/InfantrySword.json", j => j["weaponProperty"] = new JsonObject { ["def"] = "NoSuchSword" }),
            "names the definition NoSuchSword"
        },
        {
            "a misspelt field, which the game's reader would skip",
            c => c.Edit("definitions/unit/SkelGrunt.json", j => j["maxHp"] = 10),
            "SkelGrunt: Unit2DGroundProperty has no field maxHp"
        },
        {
            "a placed unit with a misspelt key",
            c => c.Edit("chapters/c2/stage1.map.json", j => j["units"]![1]!["tema"] = 1),
            "chapters/c2/stage1.map.json: a placed unit has the unknown key \"tema\""
        },
        {
            "a stage map with a text where a number belongs",
            c => c.Edit("chapters/c1/stage0.map.json", j => j["width"] = "wide"),
            "chapters/c1/stage0.map.json: holds a value of the wrong kind"
        },
        {
            "a squad of 31",
            c => c.Edit("chapters/c1/chapter.json", j => Wave(j, 1, 2)[0]!["count"] = 31),
            "stage 1 wave 2 entry SkelLittle: count 31 is outside 1..30"
        },
        {
            "a wave without entries",
            c => c.Edit("chapters/c2/chapter.json", j => Wave(j, 0, 2).Clear()),
            "stage 0 wave 2 has no entry"
        },
        {
            "a stage without a team-0 SpawnTower",
            c => c.Edit("chapters/c1/stage2.map.json", j => j["units"]!.AsArray().RemoveAt(0)),
            "chapters/c1/stage2.map.json: places no team-0 SpawnTower"
        },
        {
            "an upper-case bundle name",
            c => c.Edit("mapsets/forest.json", j => j["bundle"] = "Forest"),
            "the bundle name mapset/Forest is not lower case"
        },
        {
            "chapter 100 with an enemy spawn tower",
            c => c.Edit("chapters/c100/stage0.map.json", j => j["units"]!.AsArray().Add(JsonNode.Parse(
                """{"team":1,"name":"SpawnTower","x":1088,"y":192,"space":2,"level":1,"weaponLevel":1}"""))),
            "chapters/c100/stage0.map.json: the endless chapter places an enemy SpawnTower"
        },
        {
            "a way-point path of one point",
            c => c.Edit("chapters/c1/stage0.map.json", j => j["paths"]![0]!.AsArray().RemoveAt(1)),
            "chapters/c1/stage0.map.json: path 0 has fewer than two points"
        },
        {
            "a way-point path of no point",
            c => c.Edit("chapters/c2/stage1.map.json", j => j["paths"]![1]!.AsArray().Clear()),
            "chapters/c2/stage1.map.json: path 1 has fewer than two points"
        },
        {
            "a wave path the map does not have",
            c => c.Edit("chapters/c1/chapter.json", j => Wave(j, 0, 0)[0]!["path"] = 2),
            "stage 0 wave 0 entry SkelLittle: path 2 does not exist"
        },
        {
            "a tower without its grade 0 row",
            c => c.Edit("balance/grade.json", j => j["UnitGradePropertyList"]!.AsArray().Remove(
                j["UnitGradePropertyList"]!.AsArray().First(r => r!["Name"]!.GetValue<string>() == "Turret1_Tower" && r["Grade"]!.GetValue<int>() == 0))),
            "no row for Turret1_Tower at grade 0"
        },
        {
            "a tower card other than the new player's",
            c => c.Edit("account.json", j => j["towerCard"]!["name"] = "Turret1_Fort"),
            "account.json: the tower card Turret1_Fort is not the new player's default (Turret1_Tower)"
        },
        {
            "a text table missing a key",
            c => c.Edit("texts/Skill.json", j => j["Skill"]!.AsArray().RemoveAt(43)),
            "the table Skill has 43 rows; its keys are 44"
        },
        {
            "a template naming a missing animator",
            c => c.Edit("placeholders/templates/units/ArcherA_Model.template.json", j => j["root"]!["components"]!.AsArray().Add(JsonNode.Parse(
                """{"type":"Animator","fields":{"Controller":{"asset":"animator","name":"ArcherMoves"}}}"""))),
            "names the animator controller ArcherMoves"
        },
        {
            "a lobby sound without its clip",
            c => c.Edit("scenes/menu/Menu.scene.json", j => Named(j["roots"]![0]!["children"]!, "LevelUp")["components"]![0]!.AsObject().Remove("fields")),
            "the audio source MenuController/LevelUp has no clip"
        },
        {
            "a battle sound without its clip",
            c => c.Edit("scenes/infinitestage/InfiniteWaveStage.scene.json", j => Named(j["roots"]!, "MainCamera")["components"]!.AsArray()
                .First(x => x!["type"]!.GetValue<string>() == "AudioSource")!.AsObject().Remove("fields")),
            "the audio source MainCamera has no clip"
        },
        {
            "a tutorial text that is its key split into words",
            c => c.Edit("texts/Game.json", j => Row(j, "Game", "Tutorial_TurretCount")["ENG"] = "Tutorial: turret-count"),
            "row Tutorial_TurretCount of Game reads as its key in ENG"
        },
        {
            "a Korean text left in English",
            c => c.Edit("texts/Menu.json", j => Row(j, "Menu", "Sort")["KR"] = "Sort"),
            "row Sort of Menu has no Hangul in its KR text (\"Sort\")"
        },
        {
            "a gold line without the gold in Russian",
            c => c.Edit("texts/Game.json", j => Row(j, "Game", "YouGotGold")["RU"] = "Вы получили золото!"),
            "row YouGotGold of Game: the RU text \"Вы получили золото!\" lacks {0}"
        },
        {
            "a countdown with a second placeholder",
            c => c.Edit("texts/Game.json", j => Row(j, "Game", "Next")["KR"] = "다음 {0} {1}"),
            "row Next of Game: the KR text \"다음 {0} {1}\" does not format with 1 argument(s)"
        },
        {
            "a placeholder in a row shown as it stands",
            c => c.Edit("texts/Menu.json", j => Row(j, "Menu", "Sort")["ENG"] = "Sort {0}"),
            "row Sort of Menu: the ENG text \"Sort {0}\" holds a brace"
        },
        {
            "a caption row without its Korean text",
            c => c.Edit("texts/Game.json", j => Row(j, "Game", "Result_Lobby").Remove("KR")),
            "row Result_Lobby of Game has no KR text"
        },
        {
            "a Russian text in Korean",
            c => c.Edit("texts/Unit.json", j => Row(j, "Unit", "Drone_Name")["RU"] = "드론"),
            "row Drone_Name of Unit has no Cyrillic in its RU text"
        },
        {
            "a chapter 1 stage of four waves",
            c => c.Edit("chapters/c1/chapter.json", j => Waves(j, 0).RemoveAt(4)),
            "stage 0 of chapter 1 has 4 waves; it needs 5 or more"
        },
        {
            "a chapter 1 stage of 39 enemies",
            c => c.Edit("chapters/c1/chapter.json", j => Wave(j, 0, 0)[0]!["count"] = 1),
            "stage 0 of chapter 1 sends 39 enemies; it needs 40 or more"
        },
        {
            "a chapter 1 stage of two kinds",
            c => c.Edit("chapters/c1/chapter.json", j =>
            {
                // Every enemy of stage 1 that is not a SkelGrunt becomes a SkelLittle, which
                // leaves two kinds. The squads and their counts stay, so the number of enemies
                // does not drop.
                foreach (JsonNode? e in Waves(j, 1).SelectMany(w => w!["waveData"]!.AsArray()))
                    e!["name"] = e["name"]!.GetValue<string>() == "SkelGrunt" ? "SkelGrunt" : "SkelLittle";
            }),
            "stage 1 of chapter 1 sends 2 kinds of enemy; it needs 3 or more"
        },
        {
            "a chapter 1 stage under two minutes",
            c => c.Edit("chapters/c1/chapter.json", j =>
            {
                // Stage 0 has five waves, so setting each nextTick to 600 gives 3000 ticks; the
                // other 2500 of the expected 5500 fit the ticks of the entries, which this edit
                // leaves alone.
                foreach (JsonNode? w in Waves(j, 0))
                    w!["nextTick"] = 600;
            }),
            "stage 0 of chapter 1 schedules 5500 ticks of waves; it needs 6000 (two minutes) or more"
        },
        {
            "a chapter 1 stage as strong as the one before",
            c => c.Edit("chapters/c1/chapter.json", j => j["chapterSpawnData"]![1] = j["chapterSpawnData"]![0]!.DeepClone()),
            "stage 1 (5 waves, strength 4060) is not harder than stage 0 (5 waves, strength 4060)"
        },
        {
            "a stronger chapter 1 stage with fewer waves than the one before",
            c => c.Edit("chapters/c1/chapter.json", j =>
            {
                // Two small waves raise stage 1 from five waves to seven. Stage 2 is still
                // stronger, 6528 against 5038, but has only six waves, so greater strength alone
                // does not make a stage harder. The wave is parsed anew in each pass because a
                // JSON node can have only one parent.
                for (int i = 0; i < 2; i++)
                    Waves(j, 1).Add(JsonNode.Parse("""{"nextTick":10,"waveData":[{"name":"SkelLittle","tick":1,"path":0,"level":2,"count":1,"reward":5,"grade":1}]}"""));
            }),
            "stage 2 (6 waves, strength 6528) is not harder than stage 1 (7 waves, strength 5038)"
        },
        {
            "chapter 2 opening easier than chapter 1 ends",
            c => c.Edit("chapters/c2/chapter.json", j =>
            {
                // Both stages have six waves, so strength decides: with each enemy at level 2,
                // chapter 2 opens at 6171, below the 6528 with which chapter 1 ends.
                foreach (JsonNode? e in Waves(j, 0).SelectMany(w => w!["waveData"]!.AsArray()))
                    e!["level"] = 2;
            }),
            "chapters/c2/chapter.json: stage 0 (6 waves, strength 6171) is easier than chapter 1's last stage (6 waves, strength 6528)"
        },
    };

    /// <summary>
    /// Returns the first object in the list with the given name and throws if there is none, so a
    /// renamed scene object stops the test at the edit instead of leaving the copy unbroken.
    /// </summary>
    private static JsonObject Named(JsonNode list, string name) => list.AsArray().First(n => n!["name"]!.GetValue<string>() == name)!.AsObject();

    /// <summary>
    /// Finds a text row by its enumString key within the named table; as in Named, a missing key
    /// throws.
    /// </summary>
    private static JsonObject Row(JsonObject table, string name, string key) => table[name]!.AsArray().First(r => r!["enumString"]!.GetValue<string>() == key)!.AsObject();

    /// <summary>
    /// The stage index counts from zero, as in the tool's messages. The result is the array inside
    /// the document, not a copy, so adding or removing waves changes the JSON being edited.
    /// </summary>
    private static JsonArray Waves(JsonObject chapter, int stage) =>
        chapter["chapterSpawnData"]![stage]!["spawnUnitData"]!["waveList"]!.AsArray();

    /// <summary>
    /// Stage and wave both count from zero: Wave(j, 1, 2) is the third wave of the second stage,
    /// which the tool reports as "stage 1 wave 2". The array belongs to the document, so clearing
    /// it empties that wave.
    /// </summary>
    private static JsonArray Wave(JsonObject chapter, int stage, int wave) =>
        chapter["chapterSpawnData"]![stage]!["spawnUnitData"]!["waveList"]![wave]!["waveData"]!.AsArray();

    [Theory]
    [MemberData(nameof(BrokenCopies))]
    public void A_broken_copy_of_the_sources_gets_an_error_naming_the_fault(string fault, Action<ContentFolder> breakIt, string expected)
    {
        using ContentFolder copy = ContentFolder.CopyOfShipped();
        // Each row works on its own copy, so one fault cannot hide or cause another and the
        // shipped sources stay as they are.
        breakIt(copy);

        var validate = Run("validate", "--content", copy.Path);

        // The exit code must be exactly 1, so a run that ends with any other failure code does not
        // count as a fault found.
        Assert.True(validate.Code == 1, fault);
        // The message only has to occur somewhere in the error text, since one edit may break more
        // than one rule and bring further errors with it.
        Assert.Contains(expected, validate.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Chapter_1_has_three_stages_of_five_waves_and_forty_enemies_of_three_kinds_over_two_minutes()
    {
        // The chapter is read straight from the shipped sources, so these limits are checked even
        // if the tool's own rules change.
        var stages = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentFolder.Shipped, "chapters", "c1", "chapter.json")))!["chapterSpawnData"]!.AsArray();
        // The number of stages is exact, while the limits inside the loop are minimums: a stage
        // may have more waves, enemies or kinds.
        Assert.Equal(3, stages.Count);
        foreach (JsonNode? stage in stages)
        {
            var waves = stage!["spawnUnitData"]!["waveList"]!.AsArray();
            var entries = waves.SelectMany(w => w!["waveData"]!.AsArray()).ToList();
            // A stage's length is the sum of its waves' nextTick and its entries' tick. Five waves
            // of 600 with entry ticks of 2500 in total would come to 5500 and fall short of the
            // limit below.
            int ticks = waves.Sum(w => w!["nextTick"]!.GetValue<int>()) + entries.Sum(e => e!["tick"]!.GetValue<int>());

            Assert.True(waves.Count >= 5);
            // Enemies are counted by adding up each entry's count, not by counting entries, since
            // one entry can send a whole squad.
            Assert.True(entries.Sum(e => e!["count"]!.GetValue<int>()) >= 40);
            Assert.True(entries.Select(e => e!["name"]!.GetValue<string>()).Distinct().Count() >= 3);
            // Two minutes of 60 seconds at 50 ticks a second make 6000 ticks, the same limit the
            // tool names in its message about a stage that is too short.
            Assert.True(ticks >= 2 * 60 * 50, $"{ticks} ticks");
        }
    }
}
