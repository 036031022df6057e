/*
 * Reads one sample reply through JsonDocumentNode and checks lookups, integer conversion, embedded
 * JSON and the refusal of malformed text. Absent members come back as null references, while a
 * JSON null is a node whose IsNull is true, and the tests keep the two apart.
 */
using Platform.Json;

namespace Platform.Tests.Json;

public class JsonDocumentNodeTests
{
    /// <summary>
    /// Mixes numbers given as numbers and as texts, and holds in myRankData a string that is itself
    /// JSON.
    /// </summary>
    private const string Reply =
        "{\"count\":\"3\",\"n\":4,\"f\":2.0,\"none\":null,\"arr\":[1,\"2\",{}],\"obj\":{\"a\":true}," +
        "\"myRankData\":\"{\\\"nickName\\\":\\\"kim\\\",\\\"score\\\":\\\"5\\\"}\",\"date\":\"2026-01-02 03:04:05\"}";

    [Fact]
    public void Lookup_kinds_and_missing_members()
    {
        JsonDocumentNode doc = JsonDocumentNode.Parse(Reply);

        Assert.True(doc.IsObject);
        Assert.Null(doc["missing"]);
        Assert.True(JsonDocumentNode.IsNullOrMissing(doc["missing"]));
        Assert.True(doc["none"]!.IsNull);
        Assert.False(doc.HasValue("none"));
        Assert.True(doc["arr"]!.IsArray);
        Assert.Equal(3, doc["arr"]!.Count);
        // The array has three elements, so index 3 is just past the end and gives null instead of
        // throwing, as does a name lookup on an array.
        Assert.Null(doc["arr"]![3]);
        Assert.Null(doc["arr"]!["x"]);
        Assert.True(doc["obj"]!.IsObject);
        Assert.True(doc["obj"]!["a"]!.AsBool());
        Assert.Equal("2026-01-02 03:04:05", doc["date"]!.AsString());
    }

    [Fact]
    public void Integers_from_numbers_or_decimal_texts()
    {
        JsonDocumentNode doc = JsonDocumentNode.Parse(Reply);

        Assert.Equal(3, doc["count"]!.AsInt());
        Assert.Equal(4, doc["n"]!.AsInt());
        // 2.0 is accepted because it has no fractional part.
        Assert.Equal(2, doc["f"]!.AsInt());
        Assert.Equal(2, doc["arr"]![1]!.AsInt());
        Assert.False(doc["obj"]!.TryGetInt(out _));
        Assert.Throws<JsonMappingException>(() => doc["date"]!.AsInt());
    }

    [Fact]
    public void A_string_holding_json_is_parsed_on_demand_and_can_fill_a_record()
    {
        // Until ParseEmbedded is called the member is an ordinary string; its result is a node
        // that the mapper takes like any other.
        JsonDocumentNode inner = JsonDocumentNode.Parse(Reply)["myRankData"]!.ParseEmbedded();
        var rank = new RankingRow();

        JsonMapper.Overwrite(inner, rank);

        Assert.Equal("kim", rank.nickName);
        Assert.Equal(5, rank.score);
    }

    [Fact]
    public void Malformed_text_is_reported()
    {
        Assert.False(JsonDocumentNode.TryParse("{\"a\":", out JsonDocumentNode? node, out string? error));
        Assert.Null(node);
        Assert.Contains("Malformed", error);
    }

    public class RankingRow
    {
        public string nickName = "";
        public int score;
    }
}
