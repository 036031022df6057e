/*
 * Exercises the account and text objects against their surroundings: built-in resources, the
 * host's resource store, asset bundles and the message box delegate. A harness or AccountHost is
 * created first in each test, because the singletons, GameServices.Current and the resource
 * lookups work on the current host. The tests then load or replace one source and read the outcome
 * back through the account or through getGameText.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Platform.Content;
using Platform.Resources;
using Platform.Services;

namespace Gravelmoor.Game.Tests.Account;

/// <summary>The account and text singletons, the built-in resources, bundles and the message box seam.</summary>
public class AccountServicesTests
{
    [Fact]
    public void Singletons_start_from_the_built_in_resources()
    {
        using var harness = new SceneHarness();
        {
            UserInfo account = UserInfo.GetInstance();
            Assert.Same(account, UserInfo.GetInstance());
            Assert.Equal(3600, account.thunderChargeTimeSrc);
            Assert.Equal("OK", LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)PopupText.Confirm));
        }
    }

    [Fact]
    public void The_built_in_account_starts_with_the_new_account_s_tower_card_and_levels()
    {
        using var harness = new SceneHarness();
        UserInfo account = UserInfo.LoadDefaults();

        Assert.Equal(NewAccount.TurretTowerName, account.turretTowerCard.name);
        Assert.Equal(NewAccount.Towers, new TowerLevels(account.spawn_level, account.turret_level));
    }

    [Fact]
    public void Built_in_texts_come_from_the_host_resource_store_when_it_has_them()
    {
        using var host = new AccountHost();
        var provider = new ObjectResourceProvider();
        // Registered under the path of the built-in popup table, with a single row, so index 0 can
        // give this text only if the store is asked first.
        provider.Register("Data/Popup", new TextResource("Popup", System.Text.Encoding.UTF8.GetBytes("{\"Popup\":[{\"ENG\":\"Store text\"}]}")));
        host.Host.Resources.AddProvider(provider);

        // Created after the provider is added, so that the store's table is there when the texts
        // load.
        var texts = new LocalizationGameText(Language.ENG, SystemLanguage.English);

        Assert.Equal("Store text", texts.getGameText(TextType.Popup, 0));
    }

    [Fact]
    public void Missing_team_cards_show_the_message_box_through_the_seam()
    {
        using var host = new AccountHost();
        var shown = new List<(string, string, string)>();
        // The card is owned but sits in no slot, so the first check below fails.
        var account = AccountHost.AccountWithUnits(4);
        GameServices.Current.Texts = new LocalizationGameText(Language.ENG, SystemLanguage.English);
        // Records the box's title, text and button instead of showing it.
        AccountMessageBox.createCheckPop = (t, d, b) => shown.Add((t, d, b));
        {
            Assert.False(account.checkEquipedCard());
            account.equipeCard(3, 4);
            Assert.True(account.checkEquipedCard());
        }

        // A single entry: the failed check showed the box, the one after equipping did not.
        Assert.Equal([("Message", "Equip a unit card and a turret card.", "OK")], shown);
    }

    [Fact]
    public void Text_bundles_fill_their_tables_and_the_built_in_popup_table_stays_and_released_bundles_are_unloaded()
    {
        using var host = new AccountHost();
        string file = Path.Combine(host.Folder, "gametext.assetBundle");
        // The bundle brings one table that is not filled yet and one that the built-in texts
        // already fill, to tell the two cases apart.
        new BundleWriter()
            .AddText("Menu", "{\"Menu\":[{\"ENG\":\"Main menu\"}]}")
            .AddText("Popup", "{\"Popup\":[{\"ENG\":\"replaced\"}]}")
            .WriteFile(file);
        var store = new BundleStore(Debug.LogError);
        AssetBundle bundle = store.Open(file)!;
        var account = new UserInfo();
        // Hands the bundle to the account, whose release call further down unloads it.
        account.addUsingAssetBundle(bundle);
        var texts = new LocalizationGameText(Language.ENG, SystemLanguage.English);

        foreach (TextAsset asset in bundle.LoadAllAssets().OfType<TextAsset>())
        {
            texts.loadGameTextAsset(asset);
        }

        Assert.Equal("Main menu", texts.getGameText(TextType.Menu, 0));
        // The bundle's Popup row says "replaced", yet index 0 still gives the built-in text.
        Assert.Equal("Could not connect to the database.", texts.getGameText(TextType.Popup, 0));

        // Called twice on purpose: the second call finds nothing left to release and must not
        // throw.
        account.releaseUsedAssetBundleList();
        account.releaseUsedAssetBundleList();

        Assert.False(AssetBundle.IsAlive(bundle));
        Assert.Empty(account.UsedAssetBundles);
    }
}
