/*
 * Checks the localized text store: which language it picks, how it looks texts up by table and
 * index, and how it replaces a table from JSON. Popup texts exist from construction, while other
 * tables are found only after loadGameTextToJson has accepted them. A row is found by its
 * position, so the key enumerations must keep the same order and size as the tables, and the last
 * tests pin both. A failed lookup yields a fixed miss text instead of an exception, which differs
 * from the empty text of a row that lacks the current language.
 */
using System.Globalization;
using Gravelmoor.GameText;
using Platform.Json;
using Platform.Services;

namespace Gravelmoor.Game.Tests.Text;

public class LocalizationGameTextTests
{
    /// <summary>
    /// Both getGameText and getEnumString return exactly this text when the table or the row is
    /// absent.
    /// </summary>
    private const string Miss = "Not found game text.";

    [Fact]
    public void Built_in_popup_table_has_every_key_in_order_in_three_languages()
    {
        var texts = new LocalizationGameText(Language.ENG, SystemLanguage.English);

        // MAX is the number of keys, not a key, so the loop ends at MAX - 1 and the lookup at MAX
        // below must miss.
        for (int i = 0; i < (int)PopupText.MAX; i++)
        {
            // The name check is what catches a missing row: the miss text is not blank, so it
            // would pass the whitespace check below.
            Assert.Equal(((PopupText)i).ToString(), texts.getEnumString(TextType.Popup, i));
            foreach (Language language in new[] { Language.KR, Language.ENG, Language.RU })
            {
                texts.currLanguage = language;
                Assert.False(string.IsNullOrWhiteSpace(texts.getGameText(TextType.Popup, i)), $"{(PopupText)i} {language}");
            }
        }

        Assert.Equal(Miss, texts.getGameText(TextType.Popup, (int)PopupText.MAX));
    }

    [Fact]
    public void Popup_texts_carry_a_placeholder_exactly_where_the_caller_formats_one()
    {
        var texts = new LocalizationGameText(Language.ENG, SystemLanguage.English);
        // Faults are gathered over all keys and languages, so that one failing run lists every
        // text that needs correcting.
        var faults = new List<string>();
        foreach (Language language in new[] { Language.KR, Language.ENG, Language.RU })
        {
            texts.currLanguage = language;
            for (var key = (PopupText)0; key < PopupText.MAX; key++)
            {
                // Misfit returns null when the text suits its caller, and otherwise a description
                // of the mismatch.
                if (TextArguments.Misfit(TextType.Popup, key.ToString(), texts.getGameText(TextType.Popup, (int)key)) is { } misfit)
                {
                    faults.Add($"{key} {language}: {misfit}");
                }
            }
        }

        Assert.Empty(faults);
        // The purchase box formats the diamonds, the slot boxes the chapter and the price.
        Assert.Equal(1, TextArguments.Of(TextType.Popup, nameof(PopupText.PurchaseSuccessDes)));
        Assert.Equal(1, TextArguments.Of(TextType.Popup, nameof(PopupText.ConfirmBuyCardSlot)));
    }

    /// <summary>
    /// NONE and the undefined value 9 both fall back to English. The Russian text is written in
    /// Cyrillic letters, so it is not equal to the Latin "OK" although it looks the same; retyping
    /// it on a Latin keyboard would break the case.
    /// </summary>
    [Theory]
    [InlineData(Language.KR, "확인")]
    [InlineData(Language.ENG, "OK")]
    [InlineData(Language.RU, "ОК")]
    [InlineData(Language.NONE, "OK")]
    [InlineData((Language)9, "OK")]
    public void Texts_come_in_the_current_language_and_english_otherwise(Language language, string confirm)
    {
        // The initializer runs after the constructor, so the value under test replaces the
        // language that the constructor chose and reaches the lookup unchanged, even when it is
        // NONE.
        var texts = new LocalizationGameText(Language.ENG, SystemLanguage.English) { currLanguage = language };

        Assert.Equal(confirm, texts.getGameText(TextType.Popup, (int)PopupText.Confirm));
    }

    /// <summary>
    /// Covers tables that are not loaded yet, an index just below and just above the popup range,
    /// and table types outside the enumeration on both sides. All of them must give the miss text
    /// and not throw.
    /// </summary>
    [Theory]
    [InlineData(TextType.Menu, 0)]
    [InlineData(TextType.Price, 0)]
    [InlineData(TextType.Popup, -1)]
    [InlineData(TextType.Popup, (int)PopupText.MAX)]
    [InlineData((TextType)(-1), 0)]
    [InlineData(TextType.MAX, 0)]
    public void Before_any_bundle_only_popup_texts_are_found(TextType type, int idx)
    {
        var texts = new LocalizationGameText(Language.KR, SystemLanguage.English);

        Assert.Equal(Miss, texts.getGameText(type, idx));
        Assert.Equal(Miss, texts.getEnumString(type, idx));
    }

    /// <summary>
    /// A stored language other than NONE is taken as it is. With NONE the system language decides:
    /// Korean and Russian have their own texts, and the other system languages tried here lead to
    /// English.
    /// </summary>
    [Theory]
    [InlineData(Language.RU, SystemLanguage.Korean, Language.RU)]
    [InlineData(Language.NONE, SystemLanguage.Korean, Language.KR)]
    [InlineData(Language.NONE, SystemLanguage.Russian, Language.RU)]
    [InlineData(Language.NONE, SystemLanguage.English, Language.ENG)]
    [InlineData(Language.NONE, SystemLanguage.Japanese, Language.ENG)]
    public void The_login_record_language_wins_over_the_system_language(Language stored, SystemLanguage system, Language expected)
    {
        Assert.Equal(expected, new LocalizationGameText(stored, system).currLanguage);
    }

    [Fact]
    public void A_table_reload_replaces_it_whole_and_a_missing_column_is_an_empty_text()
    {
        var texts = new LocalizationGameText(Language.RU, SystemLanguage.English);
        // The Battle row has only an ENG column. With Russian current the row is found but its
        // text is empty; it does not fall back to English.
        Assert.True(texts.loadGameTextToJson("{\"Menu\":[{\"enumString\":\"Menu\",\"KR\":\"메뉴\",\"ENG\":\"Menu\",\"RU\":\"Меню\"},{\"enumString\":\"Battle\",\"ENG\":\"Battle\"}]}", "Menu"));

        Assert.Equal("Меню", texts.getGameText(TextType.Menu, (int)MenuText.Menu));
        Assert.Equal("", texts.getGameText(TextType.Menu, (int)MenuText.Battle));

        // The second table has a single row, so index 1 no longer exists. Battle turns from an
        // empty text into a miss, which shows that old rows are not merged into the new table.
        Assert.True(texts.loadGameTextToJson("{\"Menu\":[{\"enumString\":\"Menu\",\"RU\":\"Главное\"}]}", "Menu"));
        Assert.Equal("Главное", texts.getGameText(TextType.Menu, (int)MenuText.Menu));
        Assert.Equal(Miss, texts.getGameText(TextType.Menu, (int)MenuText.Battle));
    }

    /// <summary>
    /// The key must be the exact name of a real table: "menu" differs in case, "2" is a number that
    /// Enum.TryParse would accept, and "MAX" is a member but no table. The other cases break the
    /// JSON itself, lack the named property, or hold something other than an array of objects with
    /// text columns.
    /// </summary>
    [Theory]
    [InlineData("not json", "Menu")]
    [InlineData("{\"Menu\":[]}", "Menus")]
    [InlineData("{\"Menu\":[]}", "menu")]
    [InlineData("{\"Menu\":[]}", "2")]
    [InlineData("{\"Menu\":[]}", "MAX")]
    [InlineData("{\"Game\":[]}", "Menu")]
    [InlineData("{\"Menu\":{\"enumString\":\"Menu\"}}", "Menu")]
    [InlineData("{\"Menu\":[{\"ENG\":\"x\"},3]}", "Menu")]
    [InlineData("{\"Menu\":[{\"ENG\":[1]}]}", "Menu")]
    public void A_malformed_table_is_skipped_with_a_log_line_and_the_old_table_stays(string text, string key)
    {
        using var harness = new SceneHarness();
        var texts = new LocalizationGameText(Language.ENG, SystemLanguage.English);
        // Gives the store a valid table first, so the last assertion can tell an untouched table
        // from an emptied or half-replaced one. The row {"ENG":"x"} before the stray 3 is
        // readable, yet "x" must not show up.
        texts.loadGameTextToJson("{\"Menu\":[{\"ENG\":\"Menu\"}]}", "Menu");
        var logged = new List<string>();
        // Listening starts after the valid load, so only lines from the rejected load are counted.
        using (harness.Host.Log.Listen(e => logged.Add(e.Text)))
        {
            Assert.False(texts.loadGameTextToJson(text, key));
        }

        Assert.Single(logged);
        Assert.Equal("Menu", texts.getGameText(TextType.Menu, 0));
    }

    [Fact]
    public void Key_enumerations_have_the_table_sizes()
    {
        // GameText names both a namespace and an enumeration, hence the doubled qualifier. Three
        // of the sizes are pairs: 36 units give 72, 14 turrets 28 and 22 skills 44.
        Assert.Equal([70, 48, 106, 46, 72, 28, 44, 6],
            new[] { (int)PopupText.MAX, (int)StateText.MAX, (int)MenuText.MAX, (int)GameText.GameText.MAX, (int)UnitText.MAX, (int)TurretText.MAX, (int)SkillText.MAX, (int)PriceText.MAX });
        // Drone is the last of 36 units, at position 35, so its description has the value 35 * 2 +
        // 1 = 71.
        Assert.Equal((71, "Drone_Desc_Normal"), ((int)UnitText.Drone_Desc_Normal, UnitText.Drone_Desc_Normal.ToString()));
        Assert.Equal(1, (int)TurretText.Turret_Crossbow_Desc);
        Assert.Equal(43, (int)SkillText.BuildingRepair100_Desc);
    }

    [Fact]
    public void Paired_key_enumerations_follow_their_name_lists()
    {
        // Order matters in these lists: the name at position n stands for the values 2n (name) and
        // 2n + 1 (description). Inserting a unit in the middle shifts every later key away from
        // its table row.
        string[] units = ["ArcherA", "Bat", "Catapult", "Ghoul", "GhoulBomb", "InfantryAxe", "InfantrySword", "MiniTank", "Priest", "Robot", "SkelArcher", "SkelBomb", "SkelGrunt", "SkelKing", "SkelLittle", "SkelMage", "SkelMWari1", "SkelSword", "SkelWarrior", "SoldierBazooka", "SoldierEngineer", "SoldierFirebat", "SoldierGunner", "SoldierInfantry", "SoldierMedic", "SoldierSniper", "SpearmanA", "SpiderBot", "ZombieBlunt", "ZombieFatty", "ZombieLittle", "ZombieMurderer", "LightFighter", "MiniPirateShip", "SkelAssassin", "Drone"];
        string[] turrets = ["Crossbow", "Gatling", "Mortar", "Acid", "Fire", "Tesla", "Cannon", "Laser", "Plasma", "MachineGun", "Radar", "Hammer", "Rocket", "Missile"];
        string[] skills = ["ManaFull", "Mana30", "Mana50", "PotionHP30", "PotionHP50", "PotionHP100", "AtomicBomb50", "AtomicBomb70", "AtomicBomb99", "RadarSmall", "RadarBig", "MeteorSmall", "MeteorBig", "PoisonMistSmall", "PoisonMistBig", "ElectronicShockSmall", "ElectronicShockBig", "PhotonBarrierSmall", "PhotonBarrierBig", "BuildingRepair30", "BuildingRepair50", "BuildingRepair100"];

        // Enum.GetNames returns the names ordered by value, so this comparison checks the
        // numbering as well as the spelling.
        Assert.Equal(units.SelectMany(u => new[] { u + "_Name", u + "_Desc_Normal" }).Append("MAX"), Enum.GetNames<UnitText>());
        Assert.Equal(turrets.SelectMany(t => new[] { "Turret_" + t + "_Name", "Turret_" + t + "_Desc" }).Append("MAX"), Enum.GetNames<TurretText>());
        Assert.Equal(skills.SelectMany(k => new[] { k + "_Name", k + "_Desc" }).Append("MAX"), Enum.GetNames<SkillText>());
        Assert.Equal(["dia90", "dia430", "dia1550", "dia3250", "dia6500", "dia15500", "MAX"], Enum.GetNames<PriceText>());
    }

    [Fact]
    public void Download_description_fills_the_unused_lists()
    {
        var texts = new LocalizationGameText(Language.ENG, SystemLanguage.English);

        // downFileList ends up in downLoadFileList and allFileList in textFileList; their
        // different lengths, 1 and 2, would expose a swap.
        texts.processJsonData(JsonDocumentNode.Parse("{\"url\":\"http://x/\",\"downFileList\":[\"a\"],\"allFileList\":[\"a\",\"b\"]}"));

        Assert.Equal(("http://x/", 1, 2), (texts.baseURL, texts.downLoadFileList.Count, texts.textFileList.Count));
    }
}
