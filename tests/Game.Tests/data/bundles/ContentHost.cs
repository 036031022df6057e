using Gravelmoor.GameText;
using Platform;
using Platform.Content;
using Platform.Diagnostics;
using Platform.Net;
using Platform.Services;

namespace Gravelmoor.Game.Tests.Data.Bundles;

/// <summary>
/// A game host set up as the executable sets one up (components, resources, bundle store, built-in
/// scenes) on the scene harness, with a fresh account and English texts, and the message boxes captured.
/// </summary>
internal sealed class ContentHost : IDisposable
{
    public const float Dt = 1f / 30f;

    public ContentHost(TimeSpan? idleTimeout = null)
    {
        Harness = new SceneHarness(new HarnessOptions { Dt = Dt, UtcNow = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc) });
        Host = Harness.Host;
        Folder = Harness.DataRoot;
        GameContent.Configure(Host);
        // A served request may idle for seconds on a busy machine: by default only a stuck peer times out.
        UseIdleTimeout(idleTimeout ?? PeerWait.Limit);
        Account = new UserInfo();
        GameServices services = GameServices.Of(Host);
        services.Account = Account;
        services.Texts = new LocalizationGameText(Language.ENG, SystemLanguage.English);
        AccountMessageBox.createCheckPop = (title, text, button) => Boxes.Add(text);
    }

    /// <summary>The content client's idle time-out from now on (a stalled request fails after it).</summary>
    public void UseIdleTimeout(TimeSpan idleTimeout) => Host.Systems.Set(new HttpGetClient(new HttpGetSettings { IdleTimeout = idleTimeout }));

    public SceneHarness Harness { get; }

    public string Folder { get; }

    public Host Host { get; }

    public UserInfo Account { get; }

    public GameData Game => GameData.getInstance();

    /// <summary>The texts of the message boxes shown, in order.</summary>
    public List<string> Boxes { get; } = [];

    public IEnumerable<string> Errors => Harness.Log.TextsAt(LogLevel.Error);

    /// <summary>The cache folder of a kind on the account's platform.</summary>
    public string KindFolder(string kind) => Path.Combine(Folder, "Assets", "AssetBundles", Account.getPlatformName(), kind);

    /// <summary>Writes a bundle into the cache as kind/fileName (".assetBundle" added when missing).</summary>
    public string WriteBundle(string kind, string fileName, BundleWriter bundle)
    {
        string folder = KindFolder(kind);
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, fileName.EndsWith(BundleFormat.BundleFileExtension, StringComparison.Ordinal)
            ? fileName
            : fileName + BundleFormat.BundleFileExtension);
        bundle.WriteFile(file);
        return file;
    }

    /// <summary>The names of the bundles the account records as in use, in order.</summary>
    public List<string> Recorded => Account.UsedAssetBundles.Select(b => b.Name).ToList();

    /// <summary>
    /// Steps frames until the condition holds. Between frames it waits for the host's pending work (downloads,
    /// bundle opens) to move on, so the frame bound counts the game's own work, never how fast a busy machine
    /// answers; a peer that never answers fails the test.
    /// </summary>
    public Task RunUntil(Func<bool> condition, string what, int maxFrames = PeerWait.SettleFrames)
    {
        PeerWait.StepUntil(Host, condition, () => Host.Step(Dt), maxFrames, () => what);
        return Task.CompletedTask;
    }

    /// <summary>Steps a fixed number of frames, letting pool threads run between them.</summary>
    public async Task Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(Dt);
            await Task.Yield();
        }
    }

    public void Dispose()
    {
        GameContent.Bundles.UnloadAll(true);
        Host.Systems.Get<HttpGetClient>()?.Dispose();
        Harness.Dispose();
    }
}
