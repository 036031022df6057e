/*
 * Runs the title scene on a host of its own against the shared game server, so a test can play
 * sign-in from the first frame to the start button. The constructor wires content, client
 * settings, account, texts and scripted device services into the host, then lets the caller's
 * script adjust them, and loads the scene last. Tests then alternate clicks with RunUntil, which
 * steps frames until a condition on the visible state holds. A frame-end hook collects the
 * progress bar's values along the way. Dispose removes this device's hooks from the shared server,
 * because that server outlives the scene.
 */
using GameServer;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Device;
using Platform.Services;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Network;

/// <summary>
/// The built-in "Title" on its own host, signing in against the shared server: its own device id
/// (the scripted advertising id), Play Games and Facebook stand-ins with their own user ids and the
/// server's token issuer. A second start passes the first one's data folder.
/// </summary>
internal sealed class TitleScene : IDisposable
{
    private const float Dt = 1f / 30f;

    public TitleScene(string? dataRoot = null, string? uuid = null, ulong seed = 1, string version = "1.0.0", Action<TitleScene>? script = null)
    {
        Server = SharedServer.Get();
        Harness = new SceneHarness(new HarnessOptions
        {
            Seed = seed,
            Dt = Dt,
            Configure = o =>
            {
                o.Version = version;
                if (dataRoot is not null)
                {
                    o.PersistentDataRoot = dataRoot;
                }
            },
        });
        Host = Harness.Host;
        DataRoot = dataRoot ?? Harness.DataRoot;
        GameContent.Configure(Host, SharedServer.DataFolder);
        // Time already exists here because property initialisers run before the constructor body.
        // The client gets this manual clock, so a test moves it with Time.Advance.
        PacketClientSettings.Use(Host, PacketClientSettings.FromDataFolder(SharedServer.DataFolder, "127.0.0.1", Server.GamePort, Time));
        GameServices services = GameServices.Of(Host);
        services.Account = UserInfo.LoadDefaults();
        services.Texts = new LocalizationGameText(Language.ENG, SystemLanguage.English);

        // This id is both the advertising id the title reads and the key for server hooks. Passing
        // an earlier scene's id makes the start look like the same device; leaving it out makes a
        // new one.
        Uuid = uuid ?? Guid.NewGuid().ToString("D");
        SignInTokenIssuer issuer = SharedServer.Issuer();
        AdvertisingId = ScriptedAdvertisingId.WithId(Host, Uuid);
        Host.Systems.Set<IAdvertisingId>(AdvertisingId);
        PlayGames = new ScriptedPlayGames(Host, issuer) { Subject = "g-" + Guid.NewGuid().ToString("N") };
        Host.Systems.Set<IPlayGames>(PlayGames);
        Facebook = new ScriptedFacebookLogin(Host, issuer) { UserId = "f-" + Guid.NewGuid().ToString("N") };
        Host.Systems.Set<IFacebookLogin>(Facebook);
        Push = new RecordingPushNotifications();
        Host.Systems.Set<IPushNotifications>(Push);
        Reminders = new RecordingLocalNotifications();
        Host.Systems.Set<ILocalNotifications>(Reminders);
        script?.Invoke(this);
        // Hooked before the scene loads so that the bar's first value is recorded too.
        Host.Hooks.Add(HostPhase.FrameEnd, RecordFill);
        Host.LoadSceneNow(TitleSceneBuilder.SceneName);
    }

    public RunningGameServer Server { get; }

    public SceneHarness Harness { get; }

    public Host Host { get; }

    public string DataRoot { get; }

    public ManualTime Time { get; } = new();

    public string Uuid { get; }

    public ScriptedAdvertisingId AdvertisingId { get; }

    public ScriptedPlayGames PlayGames { get; }

    public ScriptedFacebookLogin Facebook { get; }

    public RecordingPushNotifications Push { get; }

    public RecordingLocalNotifications Reminders { get; }

    /// <summary>Every distinct fill the title's bar took, in order.</summary>
    public List<float> Fills { get; } = [];

    public ServerHooks Hooks => Server.Hooks!;

    public UserInfo Account => UserInfo.GetInstance();

    public LoginManager Manager => SceneObject.FindComponent<LoginManager>()!;

    public PopupManager Popups => PopupManager.GetInstance();

    /// <summary>
    /// A missing canvas, a missing path and an object hidden by an inactive parent all give false,
    /// so a negative check does not prove that the object exists.
    /// </summary>
    public bool Shown(string path) => SceneObject.FindInScene("Canvas")?.Find(path) is { } o && o.ActiveInHierarchy;

    /// <summary>
    /// The login panel counts as shown only while the progress display is hidden.
    /// </summary>
    public bool PanelShown => Shown("Login") && !Shown("progress");

    public bool Completed => Shown("Button-TouchToStart");

    public string State => Manager.progressStateText!.Text;

    public static string Popup(PopupText key) => LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)key);

    /// <summary>Texts of the open boxes, bottom first.</summary>
    public List<string> BoxTexts() => Popups.popUpStack.Reverse().Select(w => w.Find("Text-Message")?.GetComponent<Label>()?.Text ?? "").ToList();

    public void Click(string path) => Harness.Click("Canvas/" + path);

    public void ClickTop(string button) => Harness.Click(Popups.popUpStack.Peek().Path + "/" + button);

    /// <summary>Steps frames until the condition holds (loopback exchanges and downloads run meanwhile); a peer that never answers fails the test.</summary>
    public void RunUntil(Func<bool> condition, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        // A test may keep two scenes alive at once, so this scene's host is made current before
        // its frames are stepped and its condition is evaluated.
        Host.MakeCurrent();
        PeerWait.StepUntil(Host, condition, () => Harness.Step(), PeerWait.SettleFrames,
            () => what + "; state \"" + Manager.progressStateText?.Text + "\".");
    }

    /// <summary>The deciphered login record on disk.</summary>
    public string RecordFile() => Main.MainGameEngine.Decrypt(File.ReadAllText(Path.Combine(DataRoot, "989423482039.txt")).Trim());

    private void RecordFill()
    {
        // Only a value equal to the last one is dropped, so a bar that goes back is recorded
        // again, as in 1, 0, 0.5, 1. Sampling happens at frame end, so a value replaced within the
        // same frame never appears.
        if (SceneObject.FindComponent<LoginManager>()?.m_progressbarUI is { } bar && bar.IsAlive() && (Fills.Count == 0 || Fills[^1] != bar.FillAmount))
        {
            Fills.Add(bar.FillAmount);
        }
    }

    public void Dispose()
    {
        // Hooks are stored per device id on the shared server, so clearing this id keeps them from
        // reaching a later scene that uses it again.
        Hooks.Clear(Uuid);
        GameContent.Bundles.UnloadAll(true);
        Harness.Dispose();
    }
}
