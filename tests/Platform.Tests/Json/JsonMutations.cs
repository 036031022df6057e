using System.Text;
using Newtonsoft.Json.Linq;

namespace Platform.Tests.Json;

/// <summary>
/// Seeded damage to JSON texts, as a broken download or a hostile file would bring: cut spans, doubled
/// spans (deeper nesting, more copies), stray punctuation and hostile values dropped in.
/// </summary>
internal static class JsonMutations
{
    private static readonly string[] Fragments =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "-0", "0.5", "-1", "1e400", "-1e400", "1e39",
        "99999999999999999999999", "-99999999999999999999999", "18446744073709551616", "NaN", "Infinity", "\"\\u0000\"",
        "\"{n:000000000}\"", "\"{i}\"", "\"../..\"", "\"/\"", "{\"asset\":\"sprite\",\"name\":\"x\"}", "{\"$ref\":\"x\"}",
        "\"repeat\": 1000,", "{\"use\":\"Slot\",\"repeat\":1000}", "\"children\":[{\"use\":\"Slot\",\"repeat\":1000}],",
        "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "\"#ZZZZZZ\"", "[1,2,3,4,5]", "\"x\":", "//", "/*",
    ];

    private static readonly string[] Values =
    [
        "null", "true", "0", "-1", "1.5", "1e39", "1e300", "99999999999999999999999", "-99999999999999999999999",
        "18446744073709551615", "340282356779733661637539395458142568448", "\"\"", "\"x\"", "\"{n:00}\"", "\"..\"",
        "\"/Canvas\"", "\"Rare\"", "\"1\"", "\"-1e400\"", "\"NaN\"", "\"#FFF\"", "[]", "[1]", "[1, 2]", "[1, 2, 3, 4, 5]",
        "[\"a\", null]", "{}", "{\"x\": 1}", "{\"$ref\": \"x\"}", "{\"asset\": \"template\", \"name\": \"Popup\"}", "1000", "1001",
    ];

    /// <summary>
    /// Count texts: half are the seed with one to three textual damages, half the parsed seed with one to
    /// three values replaced, members removed or elements doubled (so the decoder gets past parsing).
    /// </summary>
    public static IEnumerable<(int Case, string Text)> Of(string seed, int count, int randomSeed)
    {
        var random = new Random(randomSeed);
        for (int n = 0; n < count; n++)
        {
            if (n % 2 == 1)
            {
                yield return (n, Restructure(seed, random));
                continue;
            }

            var text = new StringBuilder(seed);
            int damages = 1 + random.Next(3);
            for (int d = 0; d < damages; d++)
            {
                Damage(text, random);
            }

            yield return (n, text.ToString());
        }
    }

    private static string Restructure(string seed, Random random)
    {
        JToken root = JToken.Parse(seed);
        int changes = 1 + random.Next(3);
        for (int c = 0; c < changes; c++)
        {
            List<JToken> values = ((JContainer)root).Descendants().Where(t => t is not JProperty).ToList();
            JToken target = values[random.Next(values.Count)];
            switch (random.Next(4))
            {
                case 0 when target.Parent is JProperty member && member.Parent is JObject:
                    member.Remove();
                    break;
                case 1 when target.Parent is JArray array:
                    array.Add(target.DeepClone());
                    break;
                default:
                    target.Replace(JToken.Parse(Values[random.Next(Values.Length)]));
                    break;
            }
        }

        return root.ToString(Newtonsoft.Json.Formatting.None);
    }

    private static void Damage(StringBuilder text, Random random)
    {
        int at = random.Next(text.Length + 1);
        int span = Math.Min(text.Length - at, 1 + random.Next(24));
        switch (random.Next(5))
        {
            case 0:
                text.Remove(at, span);
                break;
            case 1:
                text.Insert(at, text.ToString(at, span));
                break;
            case 2:
                if (at < text.Length)
                {
                    text[at] = (char)(32 + random.Next(95));
                }

                break;
            default:
                text.Insert(at, Fragments[random.Next(Fragments.Length)]);
                break;
        }
    }

    /// <summary>
    /// Runs one decode and checks it ends with nothing but the decoder's own error (its type given), within
    /// a bound of the work it did: what it allocated on this thread, never the time it took on a busy machine.
    /// The damaged text is named in any failure.
    /// </summary>
    public static void Check<TError>(int index, string text, Action decode, long maxAllocatedBytes)
        where TError : Exception
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            decode();
        }
        catch (TError)
        {
        }
        catch (Exception e)
        {
            Assert.Fail($"case {index} threw {e.GetType().Name}: {e.Message}\n{text}");
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated <= maxAllocatedBytes, $"case {index} allocated {allocated / (1024 * 1024)} MB\n{text}");
    }
}
