/*
 * Checks the JSON mapper at the edges of the numeric types and over a full write and read cycle.
 * Numbers is the target for values that just fit or just overflow, while Everything carries one
 * field for each supported kind and also supplies the seed record for JsonMutationTests. Overflow
 * must surface as JsonMappingException naming the member, and document nodes must answer false
 * from their Try forms instead.
 */
using System.Globalization;
using Platform.Json;

namespace Platform.Tests.Json;

public class JsonNumberAndRoundTripTests
{
    /// <summary>
    /// B lies above sbyte.MaxValue (127), so it survives only if the underlying byte is treated as
    /// unsigned.
    /// </summary>
    public enum Small : byte { A, B = 200 }

    /// <summary>
    /// Top exceeds long.MaxValue, so converting through a signed 64-bit value would lose it.
    /// </summary>
    public enum Wide : ulong { Zero, Top = ulong.MaxValue }

    public class Numbers
    {
        public float f;
        public double d;
        public decimal m;
        public bool b;
        public ulong u;
        public Small small;
    }

    public class Inner
    {
        public int level;
        public string tag = "";
    }

    /// <summary>A field of every kind the mapper writes.</summary>
    public class Everything
    {
        public string s = "";
        public bool b;
        public char c;
        public char cNull;
        public sbyte i8;
        public byte u8;
        public short i16;
        public ushort u16;
        public int i32;
        public uint u32;
        public long i64;
        public ulong u64;
        public float f32;
        public double f64;
        public decimal dec;
        public Small small;
        public Wide wide;
        public int? nullableInt;
        public char? nullableChar;
        public Small? nullableEnum;
        public double? nullableNone;
        public int[] ints = [];
        public List<char> chars = [];
        public List<Wide> wides = [];
        public Inner inner = new();
        public List<Inner> inners = [];
        public Inner?[] sparse = [];
    }

    private const string Huge = "100000000000000000000000000000"; // 1e29, a BigInteger to the parser
    private const string Huger = "10000000000000000000000000000000000000000"; // 1e40, beyond float

    /// <summary>
    /// Each value is just or far past its type. For d, a 1 followed by eight copies of the 41-digit
    /// Huger gives 329 digits, about 1.1e328, where double ends near 1.8e308. Decimal ends near
    /// 7.9e28, so 1e30 fails both as a number and as a string, and 300 does not fit the byte under
    /// Small.
    /// </summary>
    [Theory]
    [InlineData("{\"f\":" + Huger + "}", "f")]
    [InlineData("{\"f\":1e39}", "f")]
    [InlineData("{\"d\":1" + Huger + Huger + Huger + Huger + Huger + Huger + Huger + Huger + "}", "d")]
    [InlineData("{\"m\":" + Huger + "}", "m")]
    [InlineData("{\"m\":1e30}", "m")]
    [InlineData("{\"m\":\"1e30\"}", "m")]
    [InlineData("{\"u\":" + Huger + "}", "u")]
    [InlineData("{\"small\":300}", "small")]
    public void Out_of_range_numbers_give_the_mapping_error_naming_the_member(string json, string member)
    {
        var e = Assert.Throws<JsonMappingException>(() => JsonMapper.FromJson<Numbers>(json));
        Assert.StartsWith("$." + member + ":", e.Message, StringComparison.Ordinal);
        var target = new Numbers { f = 5 };
        // Dropping the opening brace of json lets a valid f come first, as in {"f":1,"m":1e30}.
        // The target must still hold 5 afterwards, so a failed Overwrite may not leave earlier
        // members already applied.
        Assert.Throws<JsonMappingException>(() => JsonMapper.Overwrite("{\"f\":1," + json[1..], target));
        Assert.Equal(5, target.f);
    }

    [Fact]
    public void Big_numbers_that_fit_are_accepted()
    {
        // The inputs sit inside the limits: 1e29 for float, 1e40 for double, and the exact maxima
        // of decimal and ulong. A bool member takes a nonzero number as true, even one too large
        // for any built-in integer used here.
        Numbers n = JsonMapper.FromJson<Numbers>(
            "{\"f\":" + Huge + ",\"d\":" + Huger + ",\"m\":79228162514264337593543950335,\"b\":" + Huger + ",\"u\":18446744073709551615}");
        Assert.Equal((1e29f, 1e40, decimal.MaxValue, true, ulong.MaxValue), (n.f, n.d, n.m, n.b, n.u));
    }

    [Fact]
    public void Document_nodes_answer_big_numbers_without_throwing()
    {
        // The member over is 1 followed by 320 zeros, 1e320, which no finite double can hold;
        // TryGetDouble must return false for it rather than hand out infinity.
        JsonDocumentNode doc = JsonDocumentNode.Parse("{\"big\":" + Huger + ",\"over\":1" + new string('0', 320) + ",\"zero\":0}");
        Assert.True(doc["big"]!.TryGetDouble(out double big));
        Assert.Equal(1e40, big);
        Assert.False(doc["over"]!.TryGetDouble(out _));
        Assert.False(doc["big"]!.TryGetLong(out _));
        Assert.False(doc["big"]!.TryGetInt(out _));
        Assert.True(doc["big"]!.AsBool());
        Assert.False(doc["zero"]!.AsBool());
        // AsLong throws on the same node for which TryGetLong returned false.
        Assert.Throws<JsonMappingException>(() => doc["big"]!.AsLong());
    }

    [Fact]
    public void Every_member_type_the_mapper_writes_reads_back_equal()
    {
        var original = new Everything
        {
            s = "é\"\\\n\u0001",
            b = true,
            c = 'Z',
            cNull = '\uffff',
            i8 = sbyte.MinValue,
            u8 = byte.MaxValue,
            i16 = short.MinValue,
            u16 = ushort.MaxValue,
            i32 = int.MinValue,
            u32 = uint.MaxValue,
            i64 = long.MinValue,
            u64 = ulong.MaxValue,
            f32 = float.MaxValue,
            f64 = double.Epsilon,
            dec = -12345.625m,
            small = Small.B,
            wide = Wide.Top,
            nullableInt = -1,
            nullableChar = '\0',
            nullableEnum = Small.B,
            ints = [int.MaxValue, 0, -1],
            chars = ['a', '\n', '\ud800'],
            wides = [Wide.Top, Wide.Zero],
            inner = new Inner { level = 3, tag = "x" },
            inners = [new Inner { level = 1 }, new Inner { tag = "y" }],
            sparse = [null, new Inner { level = 2 }],
        };
        string json = JsonMapper.ToJson(original);
        Everything back = JsonMapper.FromJson<Everything>(json);

        // Comparing the two texts covers every written field at once, but a value lost the same
        // way in both writes would go unnoticed. The direct comparisons below close that gap for
        // the delicate fields.
        Assert.Equal(json, JsonMapper.ToJson(back));
        Assert.Equal((original.c, original.cNull, original.nullableChar), (back.c, back.cNull, back.nullableChar));
        Assert.Equal(original.chars, back.chars);
        Assert.Equal((original.u64, original.wide, original.dec, original.f32, original.f64), (back.u64, back.wide, back.dec, back.f32, back.f64));
        Assert.Null(back.nullableNone);
        Assert.Null(back.sparse[0]);
        Assert.Equal(2, back.sparse[1]!.level);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-3.4028235e38f)]
    [InlineData(1.401298e-45f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Floats_round_trip_exactly(float value)
    {
        Numbers back = JsonMapper.FromJson<Numbers>(JsonMapper.ToJson(new Numbers { f = value }));
        // The "R" text distinguishes any two different finite floats and also lets NaN match NaN,
        // which the == operator would not.
        Assert.Equal(value.ToString("R", CultureInfo.InvariantCulture), back.f.ToString("R", CultureInfo.InvariantCulture));
    }
}
