using Gravelmoor.GameText;
using Platform;
using Platform.Content;
using Platform.Net;
using Platform.Services;

namespace Gravelmoor.Game.Tests.Data.Bundles;

/// <summary>
/// A game host set up as the executable sets one up (components, resources, bundle store, built-in
/// scenes), with its own data folder, a fresh account, game data and texts, and the message boxes and
/// error log captured. Tests using it run in the serial collection, as the game services are still
/// process-wide.
/// </summary>
internal sealed class ContentHost : IDisposable
{
    public const float Dt = 1f / 30f;

    private static readonly TimeSpan WallLimit = TimeSpan.FromSeconds(30);

    public ContentHost(TimeSpan? idleTimeout = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "gravelmoor-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = new Host(new HostOptions { PersistentDataRoot = Folder, WallClock = new ManualWallClock(new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc)) });
        GameContent.Configure(Host);
        Host.Systems.Set(new HttpGetClient(new HttpGetSettings { IdleTimeout = idleTimeout ?? TimeSpan.FromSeconds(20) }));
        Account = new UserInfo();
        UserInfo.ResetForTests(Account);
        GameData.ResetForTests(new GameData());
        LocalizationGameText.ResetForTests(new LocalizationGameText(Language.ENG, SystemLanguage.English));
        AccountMessageBox.createCheckPop = (title, text, button) => Boxes.Add(text);
        Debug.Sink = (level, text) =>
        {
            lock (Log)
            {
                Log.Add((level, text));
            }
        };
    }

    public string Folder { get; }

    public Host Host { get; }

    public UserInfo Account { get; }

    public GameData Game => GameData.getInstance();

    /// <summary>The texts of the message boxes shown, in order.</summary>
    public List<string> Boxes { get; } = [];

    public List<(Debug.Level Level, string Text)> Log { get; } = [];

    public IEnumerable<string> Errors
    {
        get
        {
            lock (Log)
            {
                return Log.Where(l => l.Level == Debug.Level.Error).Select(l => l.Text).ToList();
            }
        }
    }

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

    /// <summary>Steps frames until the condition holds, letting pool threads (downloads, bundle opens) run between frames.</summary>
    public async Task RunUntil(Func<bool> condition, string what, int maxFrames = 1_000_000)
    {
        var started = DateTime.UtcNow;
        for (int frame = 0; !condition(); frame++)
        {
            if (frame >= maxFrames || DateTime.UtcNow - started > WallLimit)
            {
                throw new TimeoutException($"Still waiting for {what} after {frame} frames.");
            }

            Host.Step(Dt);
            await Task.Yield();
        }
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
        AccountMessageBox.createCheckPop = null;
        Debug.Sink = null;
        UserInfo.ResetForTests(null);
        GameData.ResetForTests(null);
        LocalizationGameText.ResetForTests(null);
        GameContent.Bundles.UnloadAll(true);
        Host.Systems.Get<HttpGetClient>()?.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A bundle file still being read by a pool thread; the temporary folder is left behind.
        }
    }
}
