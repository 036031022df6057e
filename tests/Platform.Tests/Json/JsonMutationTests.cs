/*
 * Feeds 400 damaged variants of one valid record text per test to the JSON mapper and the document
 * reader. Each variant comes from JsonMutations.Of with its own random seed, so a failing case
 * number gives the same text on the next run. JsonMutations.Check runs every decode and accepts
 * only success or JsonMappingException, within MaxBytes of allocation. The document test sends the
 * parsed tree through Walk, which queries it recursively.
 */
using Platform.Json;

namespace Platform.Tests.Json;

public class JsonMutationTests
{
    private const long MaxBytes = 64L * 1024 * 1024;

    private static string Seed() => JsonMapper.ToJson(new JsonNumberAndRoundTripTests.Everything
    {
        s = "text",
        c = 'q',
        i32 = -5,
        u64 = ulong.MaxValue,
        f32 = 1.5f,
        dec = 2.25m,
        wide = JsonNumberAndRoundTripTests.Wide.Top,
        nullableInt = 3,
        ints = [1, 2, 3],
        chars = ['a'],
        wides = [JsonNumberAndRoundTripTests.Wide.Zero],
        inner = new JsonNumberAndRoundTripTests.Inner { level = 4, tag = "t" },
        inners = [new JsonNumberAndRoundTripTests.Inner { level = 1 }],
        sparse = [null],
    });

    [Fact]
    public void Damaged_record_texts_map_or_fail_with_the_mapping_error_within_bounds()
    {
        foreach ((int index, string text) in JsonMutations.Of(Seed(), 400, 1201))
        {
            JsonMutations.Check<JsonMappingException>(index, text, () =>
            {
                JsonMapper.FromJson<JsonNumberAndRoundTripTests.Everything>(text);
            }, MaxBytes);
            JsonMutations.Check<JsonMappingException>(index, text, () =>
            {
                // Of damages the text itself for even indexes and replaces, removes or doubles
                // values for odd ones, so null overwriting is on for textual damage and off for
                // restructured texts.
                JsonMapper.Overwrite(text, new JsonNumberAndRoundTripTests.Everything(), nullOverwrites: index % 2 == 0);
            }, MaxBytes);
        }
    }

    [Fact]
    public void Damaged_documents_answer_every_query_or_fail_with_the_mapping_error_within_bounds()
    {
        foreach ((int index, string text) in JsonMutations.Of(Seed(), 400, 1202))
        {
            JsonMutations.Check<JsonMappingException>(index, text, () => Walk(JsonDocumentNode.Parse(text)), MaxBytes);
        }
    }

    /// <summary>Asks every node every question; the As… forms may refuse, the Try… forms never throw.</summary>
    private static void Walk(JsonDocumentNode node)
    {
        node.TryGetInt(out _);
        node.TryGetLong(out _);
        node.TryGetDouble(out _);
        _ = node.ToJson();
        foreach (Action ask in new Action[] { () => node.AsInt(), () => node.AsLong(), () => node.AsBool(), () => node.AsString(), () => node.ParseEmbedded() })
        {
            // A refusal is caught per question, so the remaining questions and the children are
            // still visited; any other exception type leaves Walk and fails the case in Check.
            try
            {
                ask();
            }
            catch (JsonMappingException)
            {
            }
        }

        foreach (string name in node.MemberNames())
        {
            Walk(node[name]!);
        }

        foreach (JsonDocumentNode item in node.Elements())
        {
            Walk(item);
        }
    }
}
