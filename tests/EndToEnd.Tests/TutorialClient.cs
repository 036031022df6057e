using GameServer;
using Gravelmoor;
using Gravelmoor.App.Battle;
using Gravelmoor.App.Play;
using Gravelmoor.Network;
using Platform;
using Platform.Device;

namespace EndToEnd.Tests;

/// <summary>One stand-in game and content server for the tutorial tests, serving the sample pack; tests keep apart by device.</summary>
internal static class TutorialServer
{
    public static readonly string DataFolder = Path.Combine(Path.GetTempPath(), "gravelmoor-e2e-" + Guid.NewGuid().ToString("N"));

    private static readonly Lazy<Task<RunningGameServer>> Server = new(() =>
    {
        TestKey.Configure();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // Still held by the server; the temporary folder stays.
            }
        };
        string pack = SharedPack.Folder;
        return GameServerApp.StartAsync(new GameServerOptions
        {
            DataFolder = DataFolder,
            ContentFolder = pack,
            EnableHooks = true,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,

            // As the executables' own servers: the clients run faster than real time and share one address.
            BoundReportsByTime = false,
            Limits = null,
        });
    });

    public static RunningGameServer Get() => Server.Value.GetAwaiter().GetResult();
}

/// <summary>
/// A client host on a data folder (a fresh one, or one a first client left) opened at the title scene
/// against <see cref="TutorialServer"/>, with the game's set-up, the server's sign-in token issuer and the
/// install-id fallback for the device id; the walk drives it through the harness's scripted input.
/// </summary>
internal sealed class TutorialClient : IDisposable
{
    public const float Dt = 1f / 15f;

    /// <param name="deviceId">An advertising id for the device (known before sign-in, for server hooks); null: the install-id fallback.</param>
    public TutorialClient(string? dataRoot = null, ulong seed = 1, string? deviceId = null)
    {
        RunningGameServer server = TutorialServer.Get();
        Harness = new SceneHarness(new HarnessOptions
        {
            Seed = seed,
            Dt = Dt,
            Configure = o =>
            {
                if (dataRoot is not null)
                    o.PersistentDataRoot = dataRoot;
            },
        });
        DataRoot = dataRoot ?? Harness.DataRoot;
        Host = Harness.Host;
        Host.MakeCurrent();
        GameContent.Configure(Host, TutorialServer.DataFolder);
        PacketClientSettings.Use(Host, PacketClientSettings.FromDataFolder(TutorialServer.DataFolder, "127.0.0.1", server.GamePort));
        GameServices.Of(Host).Account = UserInfo.LoadDefaults();
        if (deviceId is not null)
            Host.Systems.Set<IAdvertisingId>(ScriptedAdvertisingId.WithId(Host, deviceId));
        Host.Systems.Set(SignInTokenIssuer.FromKeyFile(Path.Combine(TutorialServer.DataFolder, GameServerApp.SignInKeyFile)));
        Host.LoadSceneNow(TitleSceneBuilder.SceneName);
        Progress = new StringWriter();
        Walk = new TutorialWalk(Harness.Input, Progress);
    }

    public SceneHarness Harness { get; }

    public Host Host { get; }

    public string DataRoot { get; }

    public StringWriter Progress { get; }

    public TutorialWalk Walk { get; }

    public UserInfo Account => GameServices.Of(Host).Account!;

    public static ServerHooks Hooks => TutorialServer.Get().Hooks!;

    public void Dispose()
    {
        Host.MakeCurrent();
        GameContent.Bundles.UnloadAll(true);
        Harness.Dispose();
    }
}
