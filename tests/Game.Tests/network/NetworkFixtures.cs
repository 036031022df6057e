using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using GameServer;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Input;
using Platform.Json;
using Platform.Services;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Network;

/// <summary>One stand-in server for the whole test assembly (the cipher key is process-wide); tests keep apart by device id.</summary>
internal static class SharedServer
{
    public static readonly string DataFolder = Path.Combine(Path.GetTempPath(), "gravelmoor-net-" + Guid.NewGuid().ToString("N"));

    /// <summary>The content pack the shared server serves: see <see cref="TitlePack"/>.</summary>
    public static readonly string ContentFolder = Path.Combine(DataFolder, "content");

    private static readonly Lazy<Task<RunningGameServer>> Server = new(() =>
    {
        TestKey.Configure();
        // The server lives as long as the test process; its folder goes with it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveFolder();
        TitlePack.Write(ContentFolder);
        return GameServerApp.StartAsync(new GameServerOptions
        {
            DataFolder = DataFolder,
            ContentFolder = ContentFolder,
            Balance = EconomyTables.DefaultBalance(),
            EnableHooks = true,
            AcceptTestPurchases = true,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,

            // The client under test runs its battles faster than real time, and many clients share the address.
            BoundReportsByTime = false,
            Limits = null,
        });
    });

    public static RunningGameServer Get() => Server.Value.GetAwaiter().GetResult();

    private static void RemoveFolder()
    {
        try
        {
            // The folder goes first: the test host may be ended soon after the run, before a server's stop is done.
            if (!TryDelete(DataFolder))
            {
                Server.Value.GetAwaiter().GetResult().DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
                Directory.Delete(DataFolder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The shared server's folder {DataFolder} is left behind: {e.Message}");
        }
    }

    private static bool TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The shared server's sign-in token issuer, from the key it made at its first start.</summary>
    public static Platform.Device.SignInTokenIssuer Issuer()
    {
        Get();
        return Platform.Device.SignInTokenIssuer.FromKeyFile(Path.Combine(DataFolder, GameServerApp.SignInKeyFile));
    }
}

/// <summary>
/// A client scene ("Canvas" only) on its own host and data folder, with the game's resources, a fresh
/// account with its own device id, and the packet client pointed at the shared server.
/// </summary>
internal sealed class ClientScene : IDisposable
{
    private readonly SceneHarness _harness = new();

    public ClientScene(bool withCertificate = true, X509Certificate2? trustedRoot = null)
    {
        Server = SharedServer.Get();
        Host = _harness.Host;
        GameContent.Configure(Host, withCertificate ? SharedServer.DataFolder : null);
        PacketClientSettings.Use(Host, trustedRoot is null
            ? PacketClientSettings.FromDataFolder(SharedServer.DataFolder, "127.0.0.1", Server.GamePort, Time)
            : new PacketClientSettings { ServerHost = "127.0.0.1", Port = Server.GamePort, TrustedRoot = trustedRoot, Time = Time });
        GameServices services = GameServices.Of(Host);
        services.Account = UserInfo.LoadDefaults();
        Account.uuid = Uuid;
        services.Texts = new LocalizationGameText(Language.ENG, SystemLanguage.English);
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.RectTransform!.SizeDelta = new Vector2(1136, 640);
        Input = new ScriptedInput(Host);
    }

    public RunningGameServer Server { get; }

    public SceneHarness Harness => _harness;

    public Host Host { get; }

    public ManualTime Time { get; } = new();

    public ScriptedInput Input { get; }

    public string Uuid { get; } = Guid.NewGuid().ToString("D");

    public UserInfo Account => UserInfo.GetInstance();

    public ServerHooks Hooks => Server.Hooks!;

    public HttpsClientController Client => HttpsClientController.GetInstance();

    public PopupManager Popups => PopupManager.GetInstance();

    public static string Popup(PopupText key) => LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)key);

    /// <summary>Texts ("Text-Message") of the open message boxes, bottom first.</summary>
    public List<string> BoxTexts() => Popups.popUpStack.Reverse()
        .Select(w => w.Find("Text-Message")?.GetComponent<Label>()?.Text ?? "").ToList();

    /// <summary>Sends one request and steps frames until every exchange has ended (real network, bounded).</summary>
    public List<int> Send(PacketType type, object payload)
    {
        var results = new List<int>();
        Client.sendPacket(type, payload as string ?? JsonMapper.ToJson(payload), results.Add);
        Settle();
        return results;
    }

    /// <summary>Steps frames until no exchange or main-thread work is pending; a peer that never answers fails the test.</summary>
    public void Settle()
    {
        PeerWait.StepUntil(
            Host,
            () => Client.PendingCount == 0 && Host.RoutineCount == 0 && MainThreadQueue.Of(Host).Count == 0,
            () => Host.Step(1f / 60f),
            PeerWait.SettleFrames,
            () => "The exchange did not end.");

        Host.Step(1f / 60f);
    }

    /// <summary>Signs in as a new guest and fetches the cards.</summary>
    public void SignInAsGuest()
    {
        Assert.Equal([0], Send(PacketType.Connect, new ConnectContent()));
        Assert.Equal([0], Send(PacketType.ReqUserCards, new ReqUserCardsContent { reqType = 3 }));
    }

    public void Dispose()
    {
        Hooks.Clear(Uuid);
        _harness.Dispose();
    }
}
