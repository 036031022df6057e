using System.Collections.Concurrent;
using GameServer;
using Gravelmoor.Game.Tests.Data.Bundles;
using Gravelmoor.Game.Tests.Network;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Menu;
using Platform;
using Platform.Content;
using Platform.Json;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>
/// The shipped "Menu" scene on a signed-in guest of the shared stand-in server: the scene bundle built from
/// content/, the grade bundle, text tables whose English text is "Table.Key", and the requests the server
/// received recorded by type.
/// </summary>
internal sealed class LobbyScene : IDisposable
{
    /// <param name="grade">The balance bundle; an empty one by default.</param>
    public LobbyScene(Action<UserInfo>? before = null, bool signIn = true, BundleWriter? grade = null)
    {
        Client = new ClientScene();
        if (signIn)
        {
            Client.SignInAsGuest();
        }

        Client.Hooks.Reply(Client.Uuid, packet =>
        {
            Requests.Enqueue((packet.type, packet.content));
            return Replies.TryGetValue(packet.type, out Func<string, HookReply?>? reply) ? reply(packet.content) : null;
        });
        LoadTexts();
        WriteBundle("scene", "menu", MenuBundle());
        WriteBundle("detailvalue", "grade", grade ?? ContentBundles.Grade());
        // A new guest starts the lobby tutorial; tests that want it set it.
        Account.tutorial = 0;
        before?.Invoke(Account);
        Open();
    }

    public ClientScene Client { get; }

    public SceneHarness Harness => Client.Harness;

    public Host Host => Client.Host;

    public UserInfo Account => UserInfo.GetInstance();

    public ConcurrentQueue<(int Type, string Content)> Requests { get; } = new();

    /// <summary>Replies the server gives instead of its own, by packet type.</summary>
    public ConcurrentDictionary<int, Func<string, HookReply?>> Replies { get; } = new();

    public MenuController Shell => MenuController.FindInScene() ?? throw new InvalidOperationException("No lobby shell.");

    public MenuTouchEventController Switcher => Shell.touchEventController ?? throw new InvalidOperationException("No switcher.");

    public T Screen<T>(MenuTouchEventController.Mode mode)
        where T : Main.TouchEvent.TouchEventProcess => Shell.Screen<T>(mode) ?? throw new InvalidOperationException("No screen " + mode);

    public MenuTouchEventProcessCardComposer Cards => Screen<MenuTouchEventProcessCardComposer>(MenuTouchEventController.Mode.CardComposer);

    public static string Key<TKey>(string table, TKey key)
        where TKey : struct, Enum => table + "." + key;

    /// <summary>Opens "Menu" and steps until its start steps have run.</summary>
    public void Open()
    {
        AssetBundlesManager.GetInstance().directLoadScene("menu", "Menu");
        Harness.RunUntil(() => MenuController.FindInScene() is not null, 10);
        Step(2);
    }

    /// <summary>Steps until the balance tables the lobby loads as it starts are in.</summary>
    public void WaitForBalance() =>
        Harness.RunUntil(() => GameData.getInstance().getMagicRuneLevelData(2) is not null, 600);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(1f / 60f);
        }
    }

    public SceneObject Find(string path) => SceneObject.FindInScene(path, Host) ?? throw new InvalidOperationException("No " + path);

    public string Text(string path) => Find(path).GetComponent<Label>()!.Text;

    public bool Active(string path) => Find(path).ActiveInHierarchy;

    public void Click(string path)
    {
        Harness.Click(path);
        Client.Settle();
    }

    public void Click(SceneObject target)
    {
        Harness.Click(target);
        Client.Settle();
    }

    public List<string> BoxTexts() => Client.BoxTexts();

    public List<int> RequestTypes() => Requests.Select(r => r.Type).ToList();

    public string WriteBundle(string kind, string name, BundleWriter bundle)
    {
        string folder = Path.Combine(Host.Application.PersistentDataPath, "Assets", "AssetBundles", Account.getPlatformName(), kind);
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, name + BundleFormat.BundleFileExtension);
        bundle.WriteFile(file);
        return file;
    }

    private static void LoadTexts()
    {
        LocalizationGameText texts = LocalizationGameText.GetInstance();
        texts.loadGameTextToJson(Table<MenuText>("Menu"), "Menu");
        texts.loadGameTextToJson(Table<PopupText>("Popup"), "Popup");
        texts.loadGameTextToJson(Table<UnitText>("Unit"), "Unit");
        texts.loadGameTextToJson(Table<TurretText>("Turret"), "Turret");
    }

    /// <summary>A table whose text is "Table.Key"; the format texts keep their placeholders.</summary>
    private static string Table<TKey>(string table)
        where TKey : struct, Enum
    {
        var rows = new List<object>();
        foreach (TKey key in Enum.GetValues<TKey>())
        {
            string name = key.ToString();
            if (name == "MAX")
            {
                continue;
            }

            string text = table + "." + name + name switch
            {
                "ConfirmBuyCardSlot" or "BuyCardSlotDes" => " {0}",
                "TurretSilverChest_GetFreeTime" or "TurretGoldenChest_GetFreeTime" => " {0}:{1}",
                _ => "",
            };
            rows.Add(new Dictionary<string, string> { ["enumString"] = name, ["KR"] = text, ["ENG"] = text, ["RU"] = text });
        }

        return System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { [table] = rows });
    }

    /// <summary>The "menu" scene bundle from the content sources: the scene, its controllers, its pictures' sprites and sound clips.</summary>
    /// <summary>The screen check on this scene: its pictures are sprites without pixels, so they are not judged.</summary>
    public static Gravelmoor.Testing.ScreenFocus WithoutPictures { get; } = new(Pictures: false);

    public static BundleWriter MenuBundle()
    {
        string content = ContentRoot();
        var writer = new BundleWriter();
        foreach (string controller in new[] { "TabCtrl", "TeamCtrl", "ComposeCtrl", "CommanderCtrl" })
        {
            writer.AddAnimatorController(controller, File.ReadAllText(Path.Combine(content, "animation", controller + ".animator.json")));
        }

        // The pictures as sprites without pixels: each under its own name and the names it lists.
        foreach (string picture in Directory.GetFiles(Path.Combine(content, "pictures"), "*.picture.json").Order(StringComparer.Ordinal))
        {
            writer.AddSprite(Path.GetFileName(picture)[..^".picture.json".Length]);
            var source = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(picture))!;
            foreach (System.Text.Json.Nodes.JsonNode? sprite in source["sprites"]?.AsArray() ?? [])
            {
                writer.AddSprite(sprite!.GetValue<string>());
            }
        }

        // The lobby's media records: its sound clips.
        foreach (string media in new[] { "lobby.json" })
        {
            var record = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(content, "media", media)))!;
            foreach (System.Text.Json.Nodes.JsonNode? sprite in record["sprites"]?.AsArray() ?? [])
            {
                writer.AddSprite(sprite!.GetValue<string>());
            }

            foreach ((string clip, System.Text.Json.Nodes.JsonNode? seconds) in record["audioclips"]?.AsObject() ?? [])
            {
                writer.AddAudioClip(clip, seconds!.GetValue<float>());
            }
        }

        writer.AddScene("Assets/Scenes/Menu.scene", File.ReadAllText(Path.Combine(content, "scenes", "menu", "Menu.scene.json")));
        return writer;
    }

    /// <summary>The balance bundle of the tables the stand-in server prices with, so that the client's costs are the server's.</summary>
    public static BundleWriter ServerGrade()
    {
        var tables = System.Text.Json.Nodes.JsonNode.Parse(JsonMapper.ToJson(EconomyTables.DefaultBalance()))!.AsObject();
        tables.Insert(0, "$type", "UnitGradeBaseProperty");
        return new BundleWriter().AddDataJson("grade", tables.ToJsonString());
    }

    public static string ContentRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes", "menu", "Menu.scene.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("No content/ folder above " + AppContext.BaseDirectory);
    }

    public void Dispose() => Client.Dispose();
}
