/*
 * Runs AssetBundlesManager against a loopback content server and checks how it fetches the bundle
 * list, downloads what is new and records the result. The constructor points the manager at the
 * server and wires a bar, a label and a counting handler. A test first scripts the server's
 * replies and, if needed, the local list; then it awaits FetchList, and then calls
 * downLoadAssetBundles, which works from the list that the fetch left in downloadAssetBundlesList.
 * Failures show up as texts in _host.Boxes, while _listCallbacks and _handlerCalls tell whether
 * the success paths ran.
 */
using Platform;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Data.Bundles;

public sealed class DownloadTests : IDisposable
{
    /// <summary>
    /// Part of the URL paths registered on the server, so it has to equal the version that the
    /// manager puts in its requests, or they would get a 404.
    /// </summary>
    private const string Version = "1.0.0";
    private static readonly TimeSpan StallTimeout = TimeSpan.FromSeconds(2);
    // Only the stalled requests get a short idle time-out: one that is served may idle for seconds on a busy machine.
    private readonly ContentHost _host = new();
    private readonly LoopbackContentServer _server = new();
    private readonly AssetBundlesManager _manager;
    private readonly AnimatedProgressbar _bar;
    private readonly Label _state;
    private int _listCallbacks;
    private int _handlerCalls;

    public DownloadTests()
    {
        _host.Account.getPlatform();
        _manager = AssetBundlesManager.GetInstance();
        _manager.downloadURL = _server.BaseUrl;
        var barObject = new SceneObject("progress", rectTransform: true);
        var image = new SceneObject("Bar", rectTransform: true).AddComponent<RawImage>();
        image.SceneObject.SetParent(barObject);
        _bar = barObject.AddComponent<AnimatedProgressbar>();
        _bar.m_barUI = image;
        _state = new SceneObject("Text-State", rectTransform: true).AddComponent<Label>();
        _manager.m_progressbarUI = _bar;
        _manager.progressStateText = _state;
        _manager.handler = _ => _handlerCalls++;
    }

    public void Dispose()
    {
        // Cancels the token that held and stalled replies wait on, so no request is left hanging
        // when the host goes.
        _server.Dispose();
        _host.Dispose();
    }

    private static string ListPath(string platform = "Android") => "/" + platform + "/" + Version + "/AssetBundlesJson.txt";

    /// <summary>
    /// The kind goes into both Type and the last part of Path: Entry("b", "1", "weapon") gives Name
    /// "b.assetBundle" and Path "Assets/AssetBundles/Android/weapon", and the download then lands
    /// in the weapon folder.
    /// </summary>
    private static AssetBundlesData.BundleInfo Entry(string name, string hash, string kind = "unit") =>
        new() { Type = kind, Name = name + ".assetBundle", Path = "Assets/AssetBundles/Android/" + kind, Hash = hash };

    private static string ListJson(params AssetBundlesData.BundleInfo[] entries) =>
        Platform.Json.JsonMapper.ToJson(new AssetBundlesData { Platform = "Android", List = [.. entries] });

    /// <summary>Serves the list and a body for each entry (its name as bytes).</summary>
    private void ServeContent(params AssetBundlesData.BundleInfo[] entries)
    {
        _server.ServeList(ListPath(), ListJson(entries));
        foreach (var e in entries)
        {
            // The server compares paths by exact case and the manager asks in lower case, so
            // SkelGrunt.assetBundle has to be served as skelgrunt.assetbundle. The body keeps the
            // original case.
            _server.Serve("/Android/" + Version + "/" + e.Name.ToLowerInvariant(), System.Text.Encoding.ASCII.GetBytes("body of " + e.Name));
        }
    }

    /// <summary>
    /// Must run before FetchList, because the fetched list is compared with what loadBundlesData
    /// read from this file. Without the reload the manager would not see the entries.
    /// </summary>
    private void WriteLocalList(params AssetBundlesData.BundleInfo[] entries)
    {
        File.WriteAllText(Path.Combine(_host.Folder, "AssetBundlesJson.txt"), ListJson(entries) + "\n");
        _manager.loadBundlesData();
    }

    private async Task FetchList()
    {
        _manager.startDownloadBundleFileInfo(_ => _listCallbacks++);
        // A failed fetch shows a box instead of calling back, so either one ends the wait and the
        // test has to check which it got. The counts are not reset, so a second call in the same
        // test would find the condition already met.
        await _host.RunUntil(() => _listCallbacks > 0 || _host.Boxes.Count > 0, "the bundle list");
    }

    private string LocalListFile => File.ReadAllText(Path.Combine(_host.Folder, "AssetBundlesJson.txt"));

    /// <summary>
    /// Joins name and hash, as in "changed.assetBundle#2", so that a comparison also notices an
    /// entry whose hash was not updated. This is the list in memory; LocalListFile reads the one on
    /// disk.
    /// </summary>
    private List<string> LocalNames => _manager.assetBundlesData.List.Select(e => e.Name + "#" + e.Hash).ToList();

    [Fact]
    public async Task An_empty_cache_fetches_every_bundle_in_order_with_count_texts_and_bar()
    {
        var entries = new[] { Entry("a", "1"), Entry("b", "1", "weapon"), Entry("c", "1") };
        ServeContent(entries);
        string Bundle(string n) => "/Android/" + Version + "/" + n + ".assetbundle";
        // With b and c held, the manager cannot run past a finished download before the test has
        // read the text and the bar for it.
        _server.Hold(Bundle("b"));
        _server.Hold(Bundle("c"));

        await FetchList();
        Assert.Equal(1, _listCallbacks);
        // The result is 1 for three pending bundles: it says that downloads started, not how many.
        Assert.Equal(1, _manager.downLoadAssetBundles());

        var seen = new List<(string, float)>();
        // Each value is the bundle to release once the current state is noted: after a is stored,
        // (1/3) is noted and b released; after b, c. The last turn has nothing left to release,
        // hence the empty string.
        foreach (string next in new[] { "b", "c", "" })
        {
            int stored = seen.Count + 1;
            await _host.RunUntil(() => _manager.downloadIdx == stored, "download " + stored);
            seen.Add((_state.Text, _bar.FillAmount));
            if (next.Length > 0)
            {
                _server.Release(Bundle(next));
            }
        }

        Assert.Equal([("Download game asset data..(1/3)", 1f / 3f), ("Download game asset data..(2/3)", 2f / 3f), ("Download game asset data..(3/3)", 1f)], seen);
        Assert.Equal(1, _handlerCalls);
        // The server notes a path before it waits at a gate, so this is the true order of arrival,
        // and it shows that nothing was asked for twice.
        Assert.Equal([ListPath(), Bundle("a"), Bundle("b"), Bundle("c")], _server.Requests);
        Assert.Equal("body of b.assetBundle", File.ReadAllText(Path.Combine(_host.KindFolder("weapon"), "b.assetBundle")));
        Assert.Equal(ListJson(entries) + "\n", LocalListFile);
        // The check above uses the same serializer on both sides and would miss a change of
        // format. This one pins the literal text, with List first and the fields in the order
        // Type, Name, Path, Hash.
        Assert.StartsWith("""{"List":[{"Type":"unit","Name":"a.assetBundle","Path":"Assets/AssetBundles/Android/unit","Hash":"1"}""", LocalListFile, StringComparison.Ordinal);
        Assert.Empty(_host.Boxes);
    }

    /// <summary>
    /// Covers the four outcomes of the comparison: an equal hash is skipped, a different hash (1
    /// against 2) and an unknown name are fetched, and an entry that the server does not list is
    /// kept.
    /// </summary>
    [Fact]
    public async Task Only_new_and_changed_bundles_are_fetched_and_local_only_entries_stay()
    {
        WriteLocalList(Entry("same", "1"), Entry("changed", "1"), Entry("localonly", "1"));
        ServeContent(Entry("same", "1"), Entry("changed", "2"), Entry("SkelGrunt", "1"));

        await FetchList();
        Assert.Equal(["changed.assetBundle", "SkelGrunt.assetBundle"], _manager.downloadAssetBundlesList!.List.Select(e => e.Name));
        _manager.downLoadAssetBundles();
        await _host.RunUntil(() => _handlerCalls > 0, "the downloads");

        // The changed entry stood second and now follows localonly, so a new hash removes the old
        // entry and appends the new one.
        Assert.Equal(["same.assetBundle#1", "localonly.assetBundle#1", "changed.assetBundle#2", "SkelGrunt.assetBundle#1"], LocalNames);
        Assert.Contains("/Android/" + Version + "/skelgrunt.assetbundle", _server.Requests);
        Assert.True(File.Exists(Path.Combine(_host.KindFolder("unit"), "SkelGrunt.assetBundle")));
    }

    [Fact]
    public async Task Nothing_new_returns_zero_without_calling_the_handler()
    {
        WriteLocalList(Entry("a", "1"));
        ServeContent(Entry("a", "1"));

        await FetchList();

        Assert.Equal(0, _manager.downLoadAssetBundles());
        Assert.Equal(0, _handlerCalls);
        // A manager that has not fetched a list has nothing to compare and also returns 0.
        Assert.Equal(0, new AssetBundlesManager().downLoadAssetBundles());
    }

    [Fact]
    public async Task A_failed_third_download_leaves_two_recorded_and_one_box()
    {
        ServeContent(Entry("a", "1"), Entry("b", "1"));
        // Replaces the list that ServeContent has just registered, so it must come second. The
        // third entry has no body on the server and gets a 404.
        _server.ServeList(ListPath(), ListJson(Entry("a", "1"), Entry("b", "1"), Entry("missing", "1")));

        await FetchList();
        _manager.downLoadAssetBundles();
        await _host.RunUntil(() => _host.Boxes.Count > 0, "the failure box");
        // A few more frames give a second box or a late handler call the chance to appear.
        await _host.Run(5);

        string box = Assert.Single(_host.Boxes);
        // BaseUrl already ends in a slash, so none is added before the platform.
        Assert.StartsWith(_server.BaseUrl + "Android/" + Version + "/missing.assetbundle", box, StringComparison.Ordinal);
        Assert.EndsWith("Asset bundle download failed", box, StringComparison.Ordinal);
        Assert.Equal(2, _manager.downloadIdx);
        Assert.Equal(0, _handlerCalls);
        // Each bundle is recorded as soon as it is stored, not at the end of the run, so the two
        // finished ones survive the failure of the third.
        Assert.Equal(["a.assetBundle#1", "b.assetBundle#1"], LocalNames);
        Assert.Contains("b.assetBundle", LocalListFile, StringComparison.Ordinal);
        Assert.DoesNotContain("missing", LocalListFile, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_stalled_download_ends_with_the_box()
    {
        ServeContent(Entry("slow", "1"));
        // The server checks for a stall before it looks up the body: it promises 1000 bytes, sends
        // 10 and goes silent, so only the idle time-out can end the download.
        _server.Stall("/Android/" + Version + "/slow.assetbundle");
        await FetchList();

        _host.UseIdleTimeout(StallTimeout);
        _manager.downLoadAssetBundles();
        await _host.RunUntil(() => _host.Boxes.Count > 0, "the stall box");

        Assert.EndsWith("Asset bundle download failed", Assert.Single(_host.Boxes), StringComparison.Ordinal);
        Assert.Equal(0, _handlerCalls);
        Assert.Empty(_manager.assetBundlesData.List);
    }

    /// <summary>
    /// The "not found" case has no branch in the switch: nothing is served, so the list request
    /// gets a 404.
    /// </summary>
    [Theory]
    [InlineData("not found")]
    [InlineData("shorter than the mark")]
    [InlineData("not a list")]
    [InlineData("a null entry")]
    [InlineData("stalled")]
    public async Task A_list_error_shows_one_box_and_calls_nothing(string why)
    {
        switch (why)
        {
            case "shorter than the mark":
                // Two bytes are fewer than the three that get cut off the front of a list.
                _server.Serve(ListPath(), [0xEF, 0xBB]);
                break;
            case "not a list":
                _server.ServeList(ListPath(), "{\"List\":7");
                break;
            case "a null entry":
                _server.ServeList(ListPath(), "{\"List\":[null],\"Platform\":\"Android\"}");
                break;
            case "stalled":
                _server.Stall(ListPath());
                // Set before the fetch, unlike in the stalled download, because here the list
                // request itself stalls.
                _host.UseIdleTimeout(StallTimeout);
                break;
        }

        await FetchList();
        await _host.Run(3);

        Assert.True(_host.Boxes.Count == 1, why);
        Assert.Equal(0, _listCallbacks);
        Assert.Null(_manager.downloadAssetBundlesList);
    }

    [Fact]
    public async Task A_list_request_that_cannot_be_made_shows_the_network_error_text()
    {
        _manager.downloadURL = "not a url/";

        await FetchList();

        Assert.Equal(Gravelmoor.GameText.LocalizationGameText.GetInstance().getGameText(
            Gravelmoor.GameText.TextType.Popup, (int)Gravelmoor.GameText.PopupText.NetworkError), Assert.Single(_host.Boxes));
        Assert.Equal(0, _listCallbacks);
    }

    /// <summary>
    /// The mark is skipped by length and not by content: "xyz" is dropped just like a real
    /// byte-order mark. A list served without one would lose its first three characters of JSON.
    /// </summary>
    [Fact]
    public async Task The_first_three_bytes_are_dropped_whatever_they_are()
    {
        _server.Serve(ListPath(), System.Text.Encoding.UTF8.GetBytes("xyz" + ListJson(Entry("a", "1"))));

        await FetchList();

        Assert.Equal("a.assetBundle", Assert.Single(_manager.downloadAssetBundlesList!.List).Name);
    }

    /// <summary>
    /// Rows of name, path and whether the entry is accepted. Accepted names are plain file names;
    /// separators, "..", a drive prefix and an empty name are refused. Accepted paths are
    /// Assets/AssetBundles itself or a folder below it, written with forward slashes; rooted paths,
    /// backslashes and climbing out with ".." are refused.
    /// </summary>
    public static TheoryData<string, string, bool> Entries => new()
    {
        { "a.assetBundle", "Assets/AssetBundles/Android/unit", true },
        { "a.assetBundle", "Assets/AssetBundles/Android/extra/kind", true },
        { "a.assetBundle", "Assets\\AssetBundles\\Android\\unit", false },
        { "a.assetBundle", "Assets/AssetBundles/Android/newkind", true },
        { "sub/a.assetBundle", "Assets/AssetBundles/Android/unit", false },
        { "sub\\a.assetBundle", "Assets/AssetBundles/Android/unit", false },
        { "..", "Assets/AssetBundles/Android/unit", false },
        { "C:a.assetBundle", "Assets/AssetBundles/Android/unit", false },
        { "a.assetBundle", "Assets/AssetBundles/../../outside", false },
        { "a.assetBundle", "/tmp/Assets/AssetBundles", false },
        { "a.assetBundle", "\\\\server\\share", false },
        { "a.assetBundle", "C:/Assets/AssetBundles/Android/unit", false },
        { "a.assetBundle", "Other/Place", false },
        { "a.assetBundle", "Assets/AssetBundles", true },
        { "a.assetBundle", "", false },
        { "", "Assets/AssetBundles/Android/unit", false },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Only_entries_inside_the_cache_may_be_stored(string name, string path, bool accepted)
    {
        var entry = new AssetBundlesData.BundleInfo { Type = "unit", Name = name, Path = path, Hash = "1" };

        Assert.Equal(accepted, BundleCache.IsSafeEntry(entry, out string reason));
        // The reason is empty exactly when the entry is accepted, so a refusal has to explain
        // itself.
        Assert.Equal(accepted, reason.Length == 0);
    }

    [Fact]
    public async Task A_traversal_entry_gets_the_failure_box_and_writes_nothing()
    {
        var evil = new AssetBundlesData.BundleInfo { Type = "unit", Name = "evil.assetBundle", Path = "Assets/AssetBundles/../../escape", Hash = "1" };
        // The refused entry gets a body on the server too, so the failure cannot come from a 404.
        // It stands second to show that the bundle before it is still stored and recorded.
        ServeContent(Entry("a", "1"), evil);

        await FetchList();
        _manager.downLoadAssetBundles();
        await _host.RunUntil(() => _host.Boxes.Count > 0, "the refusal");

        Assert.EndsWith("Asset bundle download failed", Assert.Single(_host.Boxes), StringComparison.Ordinal);
        Assert.Equal(["a.assetBundle#1"], LocalNames);
        Assert.DoesNotContain(_server.Requests, r => r.Contains("evil", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(Path.GetDirectoryName(_host.Folder)!, "escape")));
    }

    [Fact]
    public void An_unreadable_local_list_counts_as_empty()
    {
        // Written directly because WriteLocalList can only produce valid JSON. Here Name is a
        // number and the array is not closed.
        File.WriteAllText(Path.Combine(_host.Folder, "AssetBundlesJson.txt"), "{\"List\":[{\"Name\":5}");

        _manager.loadBundlesData();

        Assert.Empty(_manager.assetBundlesData.List);
    }

    [Fact]
    public void The_scene_gets_one_manager_and_the_next_scene_a_new_one()
    {
        Assert.Same(_manager, AssetBundlesManager.GetInstance());
        Assert.Same(_manager.SceneObject, AssetBundlesManager.container);
        Assert.Equal("AssetBundlesManager", _manager.SceneObject.Name);

        _host.Host.Scenes.RegisterBuiltIn("Other", _ => { });
        _host.Host.LoadSceneNow("Other");

        // The manager belongs to the scene, so a reference kept across a scene change points to
        // the old one and GetInstance has to be asked again.
        Assert.NotSame(_manager, AssetBundlesManager.GetInstance());
    }
}
