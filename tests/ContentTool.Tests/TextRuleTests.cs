/*
 * Pins how TextRule counts the words of a key and how many faults it finds in one row of a text
 * table. Faults wraps a single row in an array and gathers the reported messages, so the rows fix
 * their number and not their wording.
 */
using System.Text.Json.Nodes;

namespace ContentTool.Tests;

public sealed class TextRuleTests
{
    /// <summary>
    /// A run of capitals or of digits stays one word: PotionHP30_Name gives Potion, HP, 30 and
    /// Name, which is 4.
    /// </summary>
    [Theory]
    [InlineData("HP", 1)]
    [InlineData("BattleMap", 2)]
    [InlineData("dia90", 2)]
    [InlineData("NotEnoughMana", 3)]
    [InlineData("PotionHP30_Name", 4)]
    [InlineData("Target_Air_GroundUnit", 4)]
    [InlineData("CantPurchaseMoreThan4Skills", 6)]
    public void A_key_splits_at_underscores_case_changes_and_digits(string key, int words) =>
        Assert.Equal(words, TextRule.KeyWords(key));

    private static List<string> Faults(string table, string key, string kr, string eng, string ru)
    {
        var faults = new List<string>();
        var rows = new JsonArray(new JsonObject { ["enumString"] = key, ["KR"] = kr, ["ENG"] = eng, ["RU"] = ru });
        TextRule.Check(table, rows, "texts", (_, message) => faults.Add(message));
        return faults;
    }

    /// <summary>
    /// Tutorial_UnitControl counts 5: all three texts repeat the key despite changed case and
    /// punctuation, and KR and RU are also in Latin script. HP counts only those 2 script faults,
    /// as a one-word key may equal its text.
    /// </summary>
    [Theory]
    [InlineData("Menu", "Menu", "메뉴", "Menu", "Меню", 0)]
    [InlineData("Menu", "BattleMap", "전투 지도", "Battle Map", "Карта боя", 0)]
    [InlineData("Game", "NotEnoughMana", "마나가 부족합니다.", "Not enough mana.", "Недостаточно маны.", 1)]
    [InlineData("Game", "Tutorial_UnitControl", "Tutorial Unit Control", "tutorial unit-control!", "Tutorial Unit Control", 5)]
    [InlineData("Game", "HP", "HP", "HP", "HP", 2)]
    [InlineData("Game", "Seconds", "초", "sec", "сек 10", 0)]
    [InlineData("Menu", "GoldPack", "100", "100", "100", 0)]
    [InlineData("Price", "dia90", "US;990000;KR;1200000000", "90 Diamonds", "90 алмазов", 0)]
    [InlineData("Price", "dia90", "US;990000;KR;1200000000", "90 Diamonds", "90 Diamonds", 1)]
    public void A_row_is_refused_for_each_text_that_is_its_key_or_in_the_wrong_script(string table, string key, string kr, string eng, string ru, int faults) =>
        Assert.Equal(faults, Faults(table, key, kr, eng, ru).Count);
}
