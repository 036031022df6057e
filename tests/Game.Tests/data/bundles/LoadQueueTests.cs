/*
 * Checks the manager's load queue, its single loads and the rule by which LoadingScene turns names
 * into queue entries. Tests write small bundles into the host's kind folders, set the handler, add
 * entries and call loadGameAssetBundles, which calls the handler once when the queue is done. The
 * matcher component fills the same queue, so its results are read from
 * _manager.loadAssetBundleList. A missing or unsuitable bundle does not stop a queue.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;

namespace Gravelmoor.Game.Tests.Data.Bundles;

public sealed class LoadQueueTests : IDisposable
{
    private readonly ContentHost _host = new();
    private readonly AssetBundlesManager _manager;
    private readonly LoadingScene _matcher;

    public LoadQueueTests()
    {
        _host.Account.getPlatform();
        _manager = AssetBundlesManager.GetInstance();
        _matcher = new Platform.SceneObject("Matcher").AddComponent<LoadingScene>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a table with a single row under the table's name. Only the English text varies,
    /// because that is what the test reads back at index 0.
    /// </summary>
    private static string Table(string table, string english) =>
        "{\"" + table + "\":[{\"enumString\":\"k\",\"KR\":\"kr\",\"ENG\":\"" + english + "\",\"RU\":\"ru\"}]}";

    [Fact]
    public void An_empty_queue_calls_the_callers_continuation_once_and_no_earlier_one()
    {
        var calls = new List<string>();
        _manager.handler = _ => calls.Add("earlier");

        // A caller standing in for the title's text step: continuation first, then the (empty) queue.
        _manager.loadAssetBundleList.Clear();
        foreach (string file in Directory.GetFiles(_host.Folder, "*.assetBundle"))
        {
            // Keeps the part before the first dot, so "popup.assetBundle" would be queued as
            // "popup".
            _manager.addLoadAssetBundle(new AssetBundleFileInfo(Path.GetFileName(file).Split('.')[0], "gametext"));
        }

        // Has to be set before the load starts: an empty queue calls the handler inside
        // loadGameAssetBundles, with no frame in between, so a later assignment would come too
        // late.
        _manager.handler = _ => calls.Add("continuation");
        _manager.loadGameAssetBundles();

        Assert.Equal(["continuation"], calls);
        Assert.Equal((0, 0), (_manager.gameDataLoadIdx, _manager.totalGameDataCount));
    }

    [Fact]
    public async Task A_text_queue_loads_each_table_records_popup_without_reading_it_and_skips_a_missing_bundle()
    {
        _host.WriteBundle("gametext", "popup", ContentBundles.Text("Popup", Table("Popup", "from a bundle")));
        _host.WriteBundle("gametext", "unit", ContentBundles.Text("Unit", Table("Unit", "Skeleton")));
        int done = 0;
        _manager.handler = _ => done++;
        _manager.addLoadAssetBundle(new AssetBundleFileInfo("popup", "gametext"));
        _manager.addLoadAssetBundle(new AssetBundleFileInfo("gone", "gametext"));
        // Asked for as "Unit", but found and recorded under the lower-case file name "unit".
        _manager.addLoadAssetBundle(new AssetBundleFileInfo("Unit", "gametext"));
        _manager.addLoadAssetBundle(new AssetBundleFileInfo("popup", "gametext"));

        _manager.loadGameAssetBundles();
        await _host.RunUntil(() => done > 0, "the text queue");
        await _host.Run(3);

        Assert.Equal(1, done);
        // Four adds leave three entries: the second popup is dropped as a duplicate, while the
        // missing bundle still counts. The list also keeps its entries after loading.
        Assert.Equal(3, _manager.loadAssetBundleList.Count);
        Assert.Equal(["popup", "unit"], _host.Recorded);
        var texts = LocalizationGameText.GetInstance();
        Assert.Equal("Skeleton", texts.getGameText(TextType.Unit, 0));
        // The popup bundle is in Recorded, yet its text is not taken over.
        Assert.NotEqual("from a bundle", texts.getGameText(TextType.Popup, 0));
    }

    /// <summary>
    /// The wanted name is lower-cased and compared with the file name up to its first dot.
    /// SkelGrunt finds "skelgrunt"; Capital becomes "capital" and misses the file "Capital"; c1
    /// fits both "c1.old" and "c1" but gives one entry, and "c10" does not fit. A kind without a
    /// folder adds nothing.
    /// </summary>
    [Fact]
    public void The_matching_rule_takes_the_first_lower_case_name_part_in_ordinal_order()
    {
        foreach (string file in new[] { "skelgrunt", "Capital", "c1.old", "c1", "c10" })
        {
            _host.WriteBundle("chapterdata", file, ContentBundles.Grade());
        }

        _matcher.addAssetBundles("chapterdata", "SkelGrunt");
        _matcher.addAssetBundles("chapterdata", "Capital");
        _matcher.addAssetBundles("chapterdata", "c1");
        _matcher.addAssetBundles("nokind", "c1");
        _matcher.addAssetBundleUnit("Turret2_Laser", Gravelmoor.Data.UnitBaseProperty.ESpace.Building);

        Assert.Equal([new("skelgrunt", "chapterdata"), new AssetBundleFileInfo("c1", "chapterdata")], _manager.loadAssetBundleList);
    }

    /// <summary>
    /// Only a building is judged by its name: Turret1_Cannon is then looked up as a weapon and
    /// Barracks as a building. On the ground or in the air the same turret name counts as a unit.
    /// </summary>
    [Theory]
    [InlineData("Turret1_Cannon", UnitBaseProperty.ESpace.Building, "weapon")]
    [InlineData("Barracks", UnitBaseProperty.ESpace.Building, "building")]
    [InlineData("Turret1_Cannon", UnitBaseProperty.ESpace.Ground, "unit")]
    [InlineData("Bat", UnitBaseProperty.ESpace.Air, "unit")]
    public void A_placed_unit_is_looked_up_under_its_kind(string name, UnitBaseProperty.ESpace space, string kind)
    {
        // Written under the expected kind alone, so a lookup under another kind would leave the
        // queue empty.
        _host.WriteBundle(kind, name.ToLowerInvariant(), ContentBundles.Grade());

        _matcher.addAssetBundleUnit(name, space);

        Assert.Equal(new AssetBundleFileInfo(name.ToLowerInvariant(), kind), Assert.Single(_manager.loadAssetBundleList));
    }

    [Fact]
    public async Task A_single_load_dispatches_a_weapon_without_a_bullet_and_a_missing_one_calls_back_its_failure()
    {
        _host.WriteBundle("weapon", "bow", ContentBundles.WeaponBundle("Bow", withBullet: false));
        var calls = new List<string>();

        _manager.loadSingleAssetBundleData("Bow", "weapon", r => calls.Add("bow " + r));
        _manager.loadSingleAssetBundleData(new AssetBundleFileInfo("Nothing", "weapon"), r => calls.Add("nothing " + r));
        await _host.RunUntil(() => calls.Count > 1, "the single loads");
        await _host.Run(5);

        // Sorted first, because the two loads may finish in either order. Success passes 0 to the
        // callback.
        Assert.Equal(["bow 0", "nothing " + AssetBundlesManager.SingleLoadFailed], calls.Order(StringComparer.Ordinal));
        Assert.Equal("Bow", Assert.Single(_host.Game.weaponProperties!.list).weaponName);
        // A weapon without a bullet adds no entry here, not even a null one.
        Assert.Empty(_host.Game.bulletProperties!.list);
    }

    [Fact]
    public async Task A_bundle_of_the_wrong_content_for_its_kind_is_logged_and_skipped()
    {
        // Grade data under the unit kind: the file is found but holds the wrong content. The queue
        // must still finish and log an error that names the type.
        _host.WriteBundle("unit", "odd", ContentBundles.Grade());
        int done = 0;
        _manager.handler = _ => done++;
        _manager.addLoadAssetBundle(new AssetBundleFileInfo("odd", "unit"));

        _manager.loadGameAssetBundles();
        await _host.RunUntil(() => done > 0, "the queue");

        Assert.Empty(_host.Game.unitProperties!.list);
        Assert.Contains(_host.Errors, e => e.Contains("UnitGradeBaseProperty", StringComparison.Ordinal));
    }
}
