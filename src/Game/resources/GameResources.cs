using Gravelmoor.Data;
using Platform;
using Platform.Rendering;
using Platform.Resources;
using Platform.Templates;

/// <summary>
/// Installs the game's built-in resources on a host: the embedded texts and templates, the container
/// resources "PopupUIData" and "CardUIData" assembled from them, their sprites, and "SSL/GMServer", the
/// client certificate in the deployment's data folder (never part of the application); and points the
/// account's message box at the popup service.
/// </summary>
public static class GameResources
{
    public const string ClientCertificateResource = "SSL/GMServer";

    /// <summary>File of the client certificate (PKCS#12) inside the data folder.</summary>
    public const string ClientCertificateFile = "SSL/GMServer.pfx";

    public const string GoldSprite = "Sprites/Gold";
    public const string DiaSprite = "Sprites/Dia";

    /// <summary>Icons of the mail types without a currency sprite of their own.</summary>
    private static readonly string[] MailIcons = ["Thunder", "HighGacha", "NormalGacha", "Card"];

    /// <summary>Card names of the content pack, for the thumbnail sprites.</summary>
    private static readonly string[] UnitCards = ["InfantrySword", "ArcherA", "SpearmanA", "Priest", "MiniTank", "LightFighter"];
    private static readonly string[] WeaponCards = ["Turret_Crossbow1", "Turret_Crossbow2", "Turret_Gatling1", "Turret_Mortar2", "Turret_Fire2", "Turret_Tesla3"];
    private static readonly string[] SkillCards = ["AtomicBomb50", "Mana30", "PotionHP50", "BuildingRepair50"];

    /// <summary>Icons of the card window's stat rows, found by name.</summary>
    private static readonly string[] StatRowIcons =
    [
        "Icon_HP", "Icon_Protection", "Icon_DamagePerSec", "Icon_Damage", "Icon_PoisonPerSec", "Icon_Poison", "Icon_Exhaust",
        "Icon_ExhaustPerTime", "Icon_Offence", "Icon_OffenceTime", "Icon_ProtectionTime", "Icon_HealingPerSec", "Icon_Healing",
        "Icon_AttackSpeed", "Icon_ElectricShockPerSec", "Icon_Range", "Icon_MoveSpeed", "Icon_Target", "Icon_BulletCount",
    ];

    /// <summary>Adds the assembled resources to a host whose embedded resources are in place (see <see cref="GameContent.Configure"/>).</summary>
    internal static void Install(Host host, string? dataFolder)
    {
        var objects = new ObjectResourceProvider();
        objects.Register(GoldSprite, BuiltInIcons.Make("Gold"));
        objects.Register(DiaSprite, BuiltInIcons.Make("Dia"));
        foreach (string icon in MailIcons)
        {
            objects.Register("Sprites/" + icon, BuiltInIcons.Make(icon));
        }

        host.Resources.AddProvider(objects);
        if (dataFolder is not null)
        {
            host.Resources.AddProvider(new DataFolderResources(dataFolder));
        }

        objects.Register(PopupManager.PopupUIDataResource, BuildPopupUIData(host.Resources));
        objects.Register(PopupManager.CardUIDataResource, BuildCardUIData());

        // Account and bundle messages open as boxes of the current scene's popup service.
        AccountMessageBox.createCheckPop = (title, text, button) => PopupManager.GetInstance().createCheckPop(title, text, button);
    }

    /// <summary>Every template field of <see cref="PopupUIData"/> from "Popup/&lt;field&gt;", where the game has one.</summary>
    private static PopupUIData BuildPopupUIData(ResourceStore resources)
    {
        var data = new PopupUIData();
        foreach (System.Reflection.FieldInfo field in typeof(PopupUIData).GetFields())
        {
            if (field.FieldType == typeof(SceneObject) && resources.Load<SceneObject>("Popup/" + field.Name) is { } template)
            {
                field.SetValue(data, template);
            }
        }

        return data;
    }

    private static CardUIData BuildCardUIData() => new()
    {
        gradeBackground = Enumerable.Range(0, 5).Select(g => MakeSprite("CardBG" + g.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray(),
        unitThumbs = UnitCards.Select(MakeSprite).ToArray(),
        weaponThumbs = WeaponCards.Select(MakeSprite).ToArray(),
        skillThumbs = SkillCards.Select(MakeSprite).ToArray(),
        cardStateImg = [MakeSprite("CardStateNew"), MakeSprite("CardStateLock")],
        stateIcons = [MakeSprite("IconEquiped"), MakeSprite("IconLock"), .. StatRowIcons.Select(MakeSprite), MakeSprite(PopupManager.GoldIconName)],
    };

    private static Sprite MakeSprite(string name) => new(name, new Rect(0, 0, 64, 64));

    /// <summary>Resources that live in the deployment's data folder: the client certificate.</summary>
    private sealed class DataFolderResources(string folder) : IResourceProvider
    {
        public bool TryLoad(string path, Type type, out object? value)
        {
            value = null;
            if (!string.Equals(path, ClientCertificateResource, StringComparison.Ordinal) || type != typeof(byte[]))
            {
                return false;
            }

            string file = Path.Combine(folder, ClientCertificateFile);
            if (!File.Exists(file))
            {
                return false;
            }

            value = File.ReadAllBytes(file);
            return true;
        }
    }
}
