/*
 * Checks how price labels are made from the Price table, whose KR column holds a list of country
 * and amount pairs separated by semicolons. Amounts are in millionths, so 990000 becomes 0.99.
 * Label sets the account's country, loads the table into a new text store and asks for one product
 * under a given culture. The price dictionary is filled by the first load and not refreshed by the
 * next, so each label needs its own store.
 */
using System.Globalization;
using Gravelmoor.GameText;
using Platform.Services;

namespace Gravelmoor.Game.Tests.Text;

public class PriceTextTests
{
    /// <summary>
    /// The rows hold the edge cases: a country listed twice, spaces inside codes and numbers,
    /// amounts that are not whole numbers, a last country without an amount, and a row without the
    /// column.
    /// </summary>
    private const string PriceTable = "{\"Price\":[" +
        "{\"enumString\":\"dia90\",\"KR\":\"KR;1100000000;US;990000;CA;1290000;RU;75000000;KR;5\"}," +
        "{\"enumString\":\"dia430\",\"KR\":\"K R ; 0 ;US;4 990 000\"}," +
        "{\"enumString\":\"dia1550\",\"KR\":\"US;abc;RU;3.5;CA;19990000;KR\"}," +
        "{\"enumString\":\"dia3250\",\"KR\":\"US;1234567890123\"}," +
        "{\"enumString\":\"dia6500\"}" +
        "]}";

    /// <summary>
    /// For dia90 the first KR pair wins over the later "KR;5". Country codes are case-sensitive, so
    /// "ca" is treated like the unknown "DE" and gets the US price. A won amount of 0 leaves only
    /// the currency, and 1234567.890123 dollars is rounded to 1234568 without separators.
    /// </summary>
    [Theory]
    [InlineData("KR", "dia90", "KRW 1,100")]
    [InlineData("US", "dia90", "USD 0.99")]
    [InlineData("CA", "dia90", "CAD 1.29")]
    [InlineData("RU", "dia90", "RUB 75")]
    [InlineData("ca", "dia90", "USD 0.99")]
    [InlineData("", "dia90", "USD 0.99")]
    [InlineData("DE", "dia90", "USD 0.99")]
    [InlineData("KR", "dia430", "KRW ")]
    [InlineData("US", "dia430", "USD 4.99")]
    [InlineData("CA", "dia1550", "CAD 19.99")]
    [InlineData("US", "dia3250", "USD 1234568")]
    [InlineData("US", "dia1550", "Not found game text.")]
    [InlineData("RU", "dia1550", "Not found game text.")]
    [InlineData("KR", "dia1550", "Not found game text.")]
    [InlineData("US", "dia6500", "Not found game text.")]
    [InlineData("US", "dia15500", "Not found game text.")]
    [InlineData("US", "gold", "Not found game text.")]
    public void Price_labels_by_country(string country, string product, string expected)
    {
        Assert.Equal(expected, Label(country, product, CultureInfo.GetCultureInfo("en-US")));
    }

    [Theory]
    [InlineData("KR", "KRW 1.100")]
    [InlineData("US", "USD 0,99")]
    public void Price_labels_use_the_separators_of_the_current_locale(string country, string expected)
    {
        Assert.Equal(expected, Label(country, "dia90", CultureInfo.GetCultureInfo("de-DE")));
    }

    [Fact]
    public void Loading_the_price_table_builds_the_product_list_once()
    {
        var texts = new LocalizationGameText(Language.ENG, SystemLanguage.English);
        Assert.Empty(texts.androidProductIds);

        // The row has no enumString, so its position alone makes it dia90.
        texts.loadGameTextToJson("{\"Price\":[{\"KR\":\"US;990000\"}]}", "Price");
        Assert.Equal(["dia90", "dia430", "dia1550", "dia3250", "dia6500", "dia15500"], texts.androidProductIds);

        texts.loadGameTextToJson(PriceTable, "Price");
        // PriceTable has several priced products, so a single entry shows that the second load
        // left the dictionary alone.
        Assert.Equal("990000", Assert.Single(texts.priceDic).Value["US"]);

        texts.createInappPriceTextDic();
        // A repeated call must not append the ids again, which would make twelve.
        Assert.Equal(6, texts.androidProductIds.Count);
        Assert.Equal("990000", texts.priceDic["dia90"]["US"]);
    }

    private static string Label(string country, string product, CultureInfo culture)
    {
        using var harness = new SceneHarness();
        GameServices.Current.Account = new UserInfo { countryCode = country };
        var texts = new LocalizationGameText(Language.ENG, SystemLanguage.English);
        Assert.True(texts.loadGameTextToJson(PriceTable, "Price"));

        CultureInfo saved = CultureInfo.CurrentCulture;
        // Set only after loading, so the culture affects just the price request. The finally block
        // restores it even if that request throws, because later tests may run on the same thread.
        CultureInfo.CurrentCulture = culture;
        try
        {
            return texts.getInappPriceText(product);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
