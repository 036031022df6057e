/*
 * Pins down how JsonMapper turns objects into JSON and fills them from it. Item gathers the field
 * kinds that matter, with defaults that differ from the type's zero value where a test must tell
 * "kept" from "reset". The tests write it out, overwrite it from texts or document nodes, and
 * compare either exact JSON or single fields. Smaller types cover engine references, cycles,
 * structs and subclasses.
 */
using Platform.Json;

namespace Platform.Tests.Json;

public class JsonMapperTests
{
    public enum Kind { None = 0, Unit = 1, Weapon = 2 }

    public class Base
    {
        public int id = 7;
        public string name = "base";
    }

    /// <summary>
    /// The order of these fields is part of the test: ToJson writes them as declared, after those
    /// of Base, and the expected text is compared exactly.
    /// </summary>
    public class Item : Base
    {
        public Kind kind = Kind.Unit;
        public float speed = 1.5f;
        public bool flag;
        /// <summary>
        /// 2 to the power of 40 is 1099511627776, which does not fit an int.
        /// </summary>
        public long big = 1L << 40;
        public Nested nested = new();
        public List<int> list = [1, 2];
        public Nested[] records = [new Nested { level = 3 }];
        /// <summary>
        /// Left null, it is written as an empty string, not as null.
        /// </summary>
        public string? empty;
        public byte[] bytes = [1, 255];
        /// <summary>
        /// Private, so the mapper must neither write nor fill it; Secret and SetSecret let the
        /// tests see and change it.
        /// </summary>
        private int secret = 42;
#pragma warning disable CA2211 // A writable static field, which the mapper must leave out.
        public static int StaticValue = 5;
#pragma warning restore CA2211
        public Sprite sprite = new();
        public List<Sprite> sprites = [new Sprite()];
        [NotSerialized] public int skipped = 9;
        public int Property { get; set; } = 11;

        public int Secret => secret;

        public void SetSecret(int value) => secret = value;
    }

    public class Nested
    {
        public int level;
        public string tag = "t";
    }

    /// <summary>
    /// The attribute on the type leaves out fields of this type and lists of it, without marking
    /// each field.
    /// </summary>
    [NotSerialized]
    public class Sprite
    {
        public string spriteName = "s";
    }

    public class Holder
    {
        public int a;
        public EngineThing? thing;
    }

    public class EngineThing
    {
        public int value;
    }

    [Fact]
    public void ToJson_writes_public_fields_base_first_byte_exact()
    {
        string json = JsonMapper.ToJson(new Item());

        Assert.Equal(
            "{\"id\":7,\"name\":\"base\",\"kind\":1,\"speed\":1.5,\"flag\":false,\"big\":1099511627776," +
            "\"nested\":{\"level\":0,\"tag\":\"t\"},\"list\":[1,2],\"records\":[{\"level\":3,\"tag\":\"t\"}]," +
            "\"empty\":\"\",\"bytes\":[1,255]}",
            json);
        // Comparing the text after a round trip also shows that reading the written form loses
        // nothing that is written.
        Assert.Equal(json, JsonMapper.ToJson(JsonMapper.FromJson<Item>(json)));
    }

    [Fact]
    public void ToJson_is_culture_independent()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting uses a decimal comma, so a culture-dependent writer would give 1,5
            // here and break the JSON.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Contains("\"speed\":1.5,", JsonMapper.ToJson(new Item()));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Registered_engine_types_are_not_written()
    {
        // EngineThing carries no attribute, so this registration alone keeps it out, in both
        // directions: the 2 in the JSON below does not replace the 1.
        JsonMapper.RegisterNonSerializedType(typeof(EngineThing));
        Assert.Equal("{\"a\":3}", JsonMapper.ToJson(new Holder { a = 3, thing = new EngineThing() }));
        var holder = new Holder { thing = new EngineThing { value = 1 } };
        JsonMapper.Overwrite("{\"a\":4,\"thing\":{\"value\":2}}", holder);
        Assert.Equal(4, holder.a);
        Assert.Equal(1, holder.thing!.value);
    }

    /// <summary>
    /// The attribute excludes this type as a field, yet an instance passed directly as the root is
    /// still mapped, minus its Sprite fields.
    /// </summary>
    [NotSerialized]
    public class AccountAsset
    {
        public int gold;
        public Sprite avatar = new();
        public List<Sprite> icons = [];
    }

    [Fact]
    public void An_engine_object_given_directly_is_mapped_by_its_fields_without_engine_references()
    {
        var account = new AccountAsset { gold = 5 };
        Assert.Equal("{\"gold\":5}", JsonMapper.ToJson(account));
        JsonMapper.Overwrite("{\"gold\":\"9\",\"avatar\":{\"spriteName\":\"x\"}}", account);
        Assert.Equal(9, account.gold);
        Assert.Equal("s", account.avatar.spriteName);
        Assert.Equal(3, JsonMapper.FromJson<AccountAsset>("{\"gold\":3}").gold);
    }

    [Fact]
    public void FromJson_keeps_constructor_defaults_and_ignores_unknown_members()
    {
        Item item = JsonMapper.FromJson<Item>("{\"name\":\"x\",\"unknown\":[1,{\"a\":2}],\"kind\":2,\"Id\":99}");

        Assert.Equal("x", item.name);
        Assert.Equal(Kind.Weapon, item.kind);
        Assert.Equal(7, item.id); // member names match exactly, not by letter case
        Assert.Equal([1, 2], item.list);
        Assert.Equal(1.5f, item.speed);
    }

    [Fact]
    public void Overwrite_changes_only_named_members_and_replaces_lists_whole()
    {
        var item = new Item { list = [5, 6, 7], name = "keep" };
        // The value 1 differs from both the initial 42 and the 5 in the JSON, so either kind of
        // unwanted change would show.
        item.SetSecret(1);
        Sprite sprite = item.sprite;

        // Names a private field, an excluded type, a skipped field and a property next to ordinary
        // members; those four are ignored without an error.
        JsonMapper.Overwrite("{\"list\":[9],\"id\":3,\"secret\":5,\"sprite\":null,\"skipped\":1,\"Property\":2,\"nested\":{\"level\":4}}", item);

        Assert.Equal([9], item.list);
        Assert.Equal(3, item.id);
        Assert.Equal("keep", item.name);
        Assert.Equal(1, item.Secret);
        Assert.Same(sprite, item.sprite);
        Assert.Equal(9, item.skipped);
        Assert.Equal(11, item.Property);
        Assert.Equal(4, item.nested.level);
    }

    [Fact]
    public void Json_null_keeps_the_value_unless_asked()
    {
        var item = new Item { name = "keep" };
        JsonMapper.Overwrite("{\"name\":null,\"list\":null}", item);
        Assert.Equal("keep", item.name);
        Assert.Equal([1, 2], item.list);

        // With nullOverwrites the same JSON null is stored, even in a field that is not declared
        // nullable.
        JsonMapper.Overwrite("{\"name\":null}", item, nullOverwrites: true);
        Assert.Null(item.name);
    }

    /// <summary>
    /// A text may have spaces around the number, and a number may have a decimal point as long as
    /// the value is whole.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"12\"}", 12)]
    [InlineData("{\"id\":\" -4 \"}", -4)]
    [InlineData("{\"id\":12.0}", 12)]
    [InlineData("{\"id\":5}", 5)]
    public void Numbers_are_accepted_from_numbers_and_decimal_texts(string json, int expected)
    {
        Assert.Equal(expected, JsonMapper.FromJson<Item>(json).id);
    }

    [Fact]
    public void Decimal_texts_fill_floats_and_longs()
    {
        Item item = JsonMapper.FromJson<Item>("{\"speed\":\"2.25\",\"big\":\"-9000000000\",\"kind\":\"2\",\"flag\":\"true\"}");
        Assert.Equal(2.25f, item.speed);
        Assert.Equal(-9000000000L, item.big);
        Assert.Equal(Kind.Weapon, item.kind);
        Assert.True(item.flag);
    }

    /// <summary>
    /// Covers text that is no number, a fraction, a value above the int maximum of 2147483647,
    /// wrong shapes and broken syntax. For values that cannot be mapped, the message must give the
    /// path, down to the list index.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"abc\"}", "$.id")]
    [InlineData("{\"id\":12.5}", "$.id")]
    [InlineData("{\"id\":3000000000}", "$.id")]
    [InlineData("{\"list\":{\"a\":1}}", "$.list")]
    [InlineData("{\"records\":[{\"level\":\"x\"}]}", "$.records[0].level")]
    [InlineData("{\"id\":1", "Malformed")]
    [InlineData("[1,2]", "expected an object")]
    [InlineData("{} x", "Malformed")]
    public void Bad_input_is_refused_with_a_message_and_changes_nothing(string json, string expectedInMessage)
    {
        var item = new Item();
        string before = JsonMapper.ToJson(item);

        // Puts a valid name in front of the bad part: {"id":12.5} becomes
        // {"name":"changed","id":12.5}. A mapper that assigned while reading would already have
        // changed name when it failed.
        var error = Assert.Throws<JsonMappingException>(() => JsonMapper.Overwrite("{\"name\":\"changed\"," + json.TrimStart('{'), item));
        // The array case turns into malformed text once it is joined to the prefix, so its message
        // is not compared.
        if (json.StartsWith('{'))
        {
            Assert.Contains(expectedInMessage, error.Message);
        }
        Assert.Throws<JsonMappingException>(() => JsonMapper.Overwrite(json, item));
        // Comparing the full JSON covers the written fields together, after both refused calls.
        Assert.Equal(before, JsonMapper.ToJson(item));
    }

    [Fact]
    public void Overwrite_from_a_sub_object_of_a_document()
    {
        JsonDocumentNode doc = JsonDocumentNode.Parse("{\"result\":0,\"userInfo\":{\"id\":\"8\",\"records\":[{\"level\":2},{\"level\":3}]}}");
        var item = new Item();

        JsonMapper.Overwrite(doc["userInfo"]!, item);

        Assert.Equal(8, item.id);
        Assert.Equal([2, 3], item.records.Select(r => r.level));
        // A node from inside an array can serve as the root too.
        Assert.Equal(2, JsonMapper.FromJson<Nested>(doc["userInfo"]!["records"]![0]!).level);
    }

    public class Cycle
    {
        public Cycle? next;
    }

    [Fact]
    public void A_self_containing_record_is_refused_not_overflowed()
    {
        var a = new Cycle();
        // The smallest possible cycle. Unbounded recursion would overflow the stack, which .NET
        // cannot catch, and take down the test process; an exception can be asserted.
        a.next = a;
        Assert.Throws<JsonMappingException>(() => JsonMapper.ToJson(a));
    }

    public struct Vec3
    {
        public float x;
        public float y;
        public float z;
    }

    public class Shot
    {
        public int power = 1;
    }

    public class FireShot : Shot
    {
        public int burn = 2;
    }

    public class Camera
    {
        public Vec3 position = new() { x = 98.6f, y = 32.7f, z = 55.4f };
        /// <summary>
        /// Declared as Shot but holding a FireShot: the writer goes by the runtime type, so burn
        /// appears after the inherited power.
        /// </summary>
        public List<Shot> shots = [new FireShot()];
        public Kind[] kinds = [Kind.Weapon];
    }

    [Fact]
    public void Structs_subclasses_in_lists_and_enum_arrays()
    {
        var camera = new Camera();
        string json = JsonMapper.ToJson(camera);

        Assert.Equal("{\"position\":{\"x\":98.6,\"y\":32.7,\"z\":55.4},\"shots\":[{\"power\":1,\"burn\":2}],\"kinds\":[2]}", json);
        // The struct must be changed in the camera itself and not in a copy, and the one-element
        // enum array is replaced by one with two elements.
        JsonMapper.Overwrite("{\"position\":{\"x\":1,\"y\":\"2.5\",\"z\":-3},\"kinds\":[1,\"0\"]}", camera);
        Assert.Equal(new Vec3 { x = 1, y = 2.5f, z = -3 }, camera.position);
        Assert.Equal([Kind.Unit, Kind.None], camera.kinds);
    }
}
