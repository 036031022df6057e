using System.Globalization;
using Platform;
using Platform.Content;
using Platform.Json;
using Platform.Services;

namespace Gravelmoor.GameText;

/// <summary>
/// The host's text store: tables by <see cref="TextType"/>, rows by their key enumeration, texts in
/// <see cref="currLanguage"/>. The Popup table is built in; the others come from "gametext" bundles.
/// The Price table also gives the store's price labels and product ids.
/// </summary>
public class LocalizationGameText
{
    public const string NotFoundText = "Not found game text.";
    public const string PopupResource = "Data/Popup";

    private const long MicroUnits = 1000000;

    public string baseURL = "";
    public List<string> downLoadFileList = new();
    public List<string> textFileList = new();
    public int downLoadIdx;

    public Language currLanguage;

    public Dictionary<TextType, GameTextList> LocalGameTextList = new();

    /// <summary>Product id → (country code → price in micro-units, as text).</summary>
    public Dictionary<string, Dictionary<string, string>> priceDic = new(StringComparer.Ordinal);

    /// <summary>The store's product ids, filled when the Price table is loaded.</summary>
    public List<string> androidProductIds = new();

    internal LocalizationGameText(Language loginLanguage, SystemLanguage systemLanguage)
    {
        currLanguage = loginLanguage != Language.NONE ? loginLanguage : FromSystemLanguage(systemLanguage);
        loadPopupText();
    }

    /// <summary>The current host's texts, made on first use in the account's language (else the system's).</summary>
    public static LocalizationGameText GetInstance()
    {
        Gravelmoor.GameServices services = Gravelmoor.GameServices.Current;
        return services.Texts ??= new LocalizationGameText(
            UserInfo.GetInstance().loginData.language,
            Host.RequireCurrent().Application.SystemLanguage);
    }

    public static Language FromSystemLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.Korean => Language.KR,
        SystemLanguage.Russian => Language.RU,
        _ => Language.ENG,
    };

    public void setLanguage(Language language) => currLanguage = language;

    /// <summary>The text of row idx of a table in the current language, or <see cref="NotFoundText"/>.</summary>
    public string getGameText(TextType type, int idx)
    {
        GameTextList.GameText? row = FindRow(type, idx);
        if (row == null)
        {
            return NotFoundText;
        }

        string? text = currLanguage switch
        {
            Language.KR => row.KR,
            Language.RU => row.RU,
            _ => row.ENG,
        };

        // A column the table lacks is an empty text; there is no fallback to another language.
        return text ?? "";
    }

    public string getEnumString(TextType type, int idx) => FindRow(type, idx)?.enumString ?? NotFoundText;

    public void loadPopupText() => loadGameTextToJson(BuiltInText.Load(PopupResource), nameof(TextType.Popup));

    /// <summary>Loads the table of a "gametext" bundle asset, named after its table; the built-in Popup table is kept.</summary>
    public bool loadGameTextAsset(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (string.Equals(asset.Name, nameof(TextType.Popup), StringComparison.Ordinal))
        {
            return false;
        }

        return loadGameTextToJson(asset.Text, asset.Name);
    }

    /// <summary>
    /// Parses a table whose rows are the array under the member named key and stores it under the
    /// <see cref="TextType"/> of that name, replacing an earlier one. A malformed table is skipped with a
    /// log line and false. Loading the Price table builds the price map and the product ids.
    /// </summary>
    public bool loadGameTextToJson(string text, string key)
    {
        TextTableRead read = TextTableReader.Read(text, key);
        if (read is not { Type: { } type, Table: { } table })
        {
            Debug.LogError(read.Type is null
                ? "Text table skipped: " + read.Refusal
                : "Text table '" + key + "' skipped: " + read.Refusal);
            return false;
        }

        LocalGameTextList[type] = table;
        if (type == TextType.Price && priceDic.Count == 0)
        {
            createInappPriceTextDic();
        }

        return true;
    }

    /// <summary>
    /// Builds the price map and the product ids from the Price table: per product, the KR column holds
    /// "country;micro-units" pairs; the first price of a country is kept. Malformed pairs are skipped.
    /// </summary>
    public void createInappPriceTextDic()
    {
        if (!LocalGameTextList.TryGetValue(TextType.Price, out GameTextList? table))
        {
            return;
        }

        for (int v = 0; v < (int)PriceText.MAX; v++)
        {
            string id = ((PriceText)v).ToString();
            if (!androidProductIds.Contains(id))
            {
                androidProductIds.Add(id);
            }

            string? items = v < table.textList.Count ? table.textList[v]?.KR : null;
            if (items == null || priceDic.ContainsKey(id))
            {
                continue;
            }

            priceDic[id] = ParsePrices(id, items);
        }
    }

    /// <summary>The price label of a product for the account's country, or <see cref="NotFoundText"/>.</summary>
    public string getInappPriceText(string productIds)
    {
        if (priceDic.Count == 0)
        {
            createInappPriceTextDic();
        }

        string country = UserInfo.GetInstance().countryCode ?? "";
        (string prefix, string key) = country switch
        {
            "KR" => ("KRW ", "KR"),
            "CA" => ("CAD ", "CA"),
            "RU" => ("RUB ", "RU"),
            _ => ("USD ", "US"),
        };

        if (productIds == null
            || !priceDic.TryGetValue(productIds, out Dictionary<string, string>? prices)
            || !prices.TryGetValue(key, out string? microText)
            || !long.TryParse(microText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long micro))
        {
            return NotFoundText;
        }

        float amount = (float)micro / MicroUnits;
        return key is "KR" or "RU"
            ? prefix + string.Format(CultureInfo.CurrentCulture, "{0:#,###}", amount)
            : prefix + amount.ToString("G7", CultureInfo.CurrentCulture);
    }

    /// <summary>Copies the download description's "url", "downFileList" and "allFileList"; nothing calls it.</summary>
    public void processJsonData(JsonDocumentNode data)
    {
        ArgumentNullException.ThrowIfNull(data);
        baseURL = data["url"]?.AsString() ?? "";
        downLoadFileList = Strings(data["downFileList"]);
        textFileList = Strings(data["allFileList"]);
    }

    private GameTextList.GameText? FindRow(TextType type, int idx)
    {
        if (type < 0 || idx < 0 || !LocalGameTextList.TryGetValue(type, out GameTextList? table) || idx >= table.textList.Count)
        {
            return null;
        }

        return table.textList[idx];
    }

    private static Dictionary<string, string> ParsePrices(string id, string items)
    {
        var prices = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] parts = items.Split(';');
        for (int i = 0; i + 1 < parts.Length; i += 2)
        {
            string country = parts[i].Replace(" ", "", StringComparison.Ordinal);
            string price = parts[i + 1].Replace(" ", "", StringComparison.Ordinal);
            if (country.Length == 0 || !long.TryParse(price, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            {
                Debug.LogWarning("Price of " + id + " skipped: '" + parts[i] + ";" + parts[i + 1] + "'");
                continue;
            }

            prices.TryAdd(country, price);
        }

        return prices;
    }

    private static List<string> Strings(JsonDocumentNode? array)
    {
        var list = new List<string>();
        if (array is { IsArray: true })
        {
            foreach (JsonDocumentNode item in array.Elements())
            {
                list.Add(item.AsString() ?? "");
            }
        }

        return list;
    }
}
