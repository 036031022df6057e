/*
 * Exercises the NRBF writer and the record reader against each other, using StageMapFixture for
 * the sample map, its root name and its list of allowed classes. Most tests build a graph with
 * NrbfClassBuilder, turn it into bytes with NrbfWriter, optionally damage those bytes, and read
 * them back through NrbfRecordReader. The system's NrbfDecoder serves as an independent check of
 * the writer. Refusals must be NrbfFormatException: some arise while reading, others only when a
 * member is fetched with the wrong type or too small a size. NrbfFuzzTests repeats the reading
 * step over seeded random damage.
 */
using System.Formats.Nrbf;
using Platform.Nrbf;

namespace Platform.Tests.Nrbf;

public class NrbfTests
{
    private static NrbfClass ReadFixture(byte[] data) =>
        NrbfRecordReader.Read(data, StageMapFixture.Root, StageMapFixture.Classes);

    [Fact]
    public void Stage_map_round_trips_field_for_field()
    {
        byte[] data = NrbfWriter.Write(StageMapFixture.Build());

        NrbfClass map = ReadFixture(data);

        Assert.Equal(StageMapFixture.Root, map.TypeName);
        Assert.Equal(
            ["version", "widthSegments", "heightSegments", "materialName", "attrName", "meshName", "tileListPath", "weight",
             "wayPointList", "buildingWeight", "placementUnit", "placementObject", "placementSharedObject"],
            map.MemberNames);
        Assert.Equal(4, map.GetInt32("widthSegments"));
        Assert.Equal(3, map.GetInt32("heightSegments"));
        Assert.Equal("Desert", map.GetString("materialName"));
        Assert.Equal("Desert", map.GetString("meshName"));
        Assert.Null(map.GetString("tileListPath"));
        // The second argument is a minimum, not an exact length: 4 * 3 asks for 12 elements and
        // the array of 65,536 is accepted.
        byte[] weight = map.GetBytes("weight", 4 * 3);
        Assert.Equal(65536, weight.Length);
        Assert.Equal([0, 1, 0, 1], weight[..4]);
        char[] building = map.GetChars("buildingWeight", 4096);
        Assert.Equal('1', building[65]);
        Assert.Equal('é', building[64]);

        IReadOnlyList<NrbfClass> paths = map.GetList("wayPointList");
        Assert.Equal(2, paths.Count);
        IReadOnlyList<NrbfClass> points = paths[0].GetList("list");
        Assert.Equal([(1, 2), (3, 4)], points.Select(p => (p.GetInt32("x"), p.GetInt32("z"))));
        Assert.Empty(paths[1].GetList("list"));

        IReadOnlyList<NrbfClass> units = map.GetList("placementUnit");
        Assert.Equal(["SkelGrunt", "Tower"], units.Select(u => u.GetString("name")));
        Assert.Equal([0, 4], units.Select(u => u.GetInt32("team")));
        Assert.Equal(14, units[1].GetInt32("posX"));
        NrbfClass tree = Assert.Single(map.GetList("placementObject"));
        Assert.Equal(-30, tree.GetInt32("posZ"));
        Assert.Empty(map.GetList("placementSharedObject"));
    }

    [Fact]
    public void Writer_output_is_standard_for_the_system_decoder()
    {
        byte[] data = NrbfWriter.Write(StageMapFixture.Build());

        // A round trip alone would miss a mistake shared by writer and reader, so here the system
        // decoder reads the bytes.
        ClassRecord root = NrbfDecoder.DecodeClassRecord(new MemoryStream(data));

        Assert.True(NrbfDecoder.StartsWithPayloadHeader(data));
        Assert.Equal(StageMapFixture.Root, root.TypeName.FullName);
        Assert.Equal("Gravelmoor.Data", root.TypeName.AssemblyName!.FullName);
        ClassRecord list = root.GetClassRecord("placementUnit")!;
        Assert.Equal("System.Collections.Generic.List`1", list.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal(2, list.GetInt32("_size"));
        var items = (SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!;
        // The backing array is larger than the list: _size counts 2 items in 300 slots, and the
        // unused ones are null. A reader must therefore go by _size.
        Assert.Equal(300, items.Length);
        Assert.Null(items.GetArray()[299]);
    }

    [Fact]
    public void Reused_records_are_written_once_and_read_as_one()
    {
        // The same builder, path and byte array are each used twice, so the stream has to refer
        // back to one record; the Same assertions below check identity, where equal copies would
        // not do.
        var shared = new NrbfClassBuilder(StageMapFixture.WayPointPos).Int32("x", 1).Int32("y", 2).Int32("z", 3);
        var path = new NrbfClassBuilder(StageMapFixture.WayPointList).List("list", StageMapFixture.WayPointPos, [shared, shared]);
        byte[] bytes = [1, 2, 3];
        var root = new NrbfClassBuilder(StageMapFixture.Root).Bytes("a", bytes).Bytes("b", bytes)
            .List("wayPointList", StageMapFixture.WayPointList, [path, path]);

        NrbfClass map = ReadFixture(NrbfWriter.Write(root));

        Assert.Same(map.GetBytes("a"), map.GetBytes("b"));
        Assert.Same(map.GetList("wayPointList")[0], map.GetList("wayPointList")[1]);
        IReadOnlyList<NrbfClass> points = map.GetList("wayPointList")[0].GetList("list");
        Assert.Same(points[0], points[1]);
    }

    /// <summary>
    /// Each entry maps the valid bytes to a broken form. Dropping the last byte removes the record
    /// that marks the end of the message, and the garbage case keeps bytes 0 to 20, so the damage
    /// begins after the start of the stream.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Faults => new()
    {
        { "truncated", d => d[..(d.Length / 2)], "Not a valid record stream" },
        { "empty", _ => [], "Not a valid record stream" },
        { "no message end", d => d[..^1], "Not a valid record stream" },
        { "garbage", d => [.. d.Select((b, i) => i > 20 ? (byte)0xEE : b)], "Not a valid record stream" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Malformed_streams_are_refused_with_a_message(string fault, Func<byte[], byte[]> damage, string message)
    {
        byte[] data = damage(NrbfWriter.Write(StageMapFixture.Build()));

        var error = Assert.Throws<NrbfFormatException>(() => ReadFixture(data));

        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), fault + ": " + error.Message);
    }

    [Fact]
    public void Wrong_root_class_is_refused()
    {
        byte[] data = NrbfWriter.Write(new NrbfClassBuilder("Evil.Gadget").Int32("x", 1));

        var error = Assert.Throws<NrbfFormatException>(() => ReadFixture(data));

        Assert.Contains("Evil.Gadget", error.Message);
    }

    [Fact]
    public void Unexpected_nested_class_is_refused()
    {
        // The root is the expected class, so the refusal must come from checking the nested class
        // against the allowed names.
        var root = new NrbfClassBuilder(StageMapFixture.Root)
            .List("placementUnit", "System.Diagnostics.Process", [new NrbfClassBuilder("System.Diagnostics.Process")]);

        var error = Assert.Throws<NrbfFormatException>(() => ReadFixture(NrbfWriter.Write(root)));

        Assert.Contains("unexpected class System.Diagnostics.Process", error.Message);
    }

    [Theory]
    [InlineData("another allowed class", true, "placementObject[0] is Gravelmoor.Data.PlacementObjecX, expected Gravelmoor.Data.PlacementObject")]
    [InlineData("a class not allowed", false, "Unexpected class Gravelmoor.Data.PlacementObjecX")]
    public void A_list_holding_an_element_of_another_class_is_refused(string label, bool allowed, string message)
    {
        // The writer refuses a foreign element, so the element's own class record is renamed in the bytes.
        byte[] data = NrbfWriter.Write(new NrbfClassBuilder(StageMapFixture.Root)
            .List("placementObject", StageMapFixture.PlacementObject, [new NrbfClassBuilder(StageMapFixture.PlacementObject).Int32("x", 1)]));
        // 31 is the length prefix of the 31-character name. Including it in the pattern matches
        // only a complete string, not the name inside a longer generic type name.
        byte[] name = [31, .. "Gravelmoor.Data.PlacementObject"u8];
        // The last match is the element's own class record. Replacing its final letter keeps the
        // length, so the stream stays well formed.
        int last = data.AsSpan().LastIndexOf(name);
        data[last + name.Length - 1] = (byte)'X';
        // With the altered name allowed, the class check passes and the list must notice the
        // mismatch with its element type; without it, the class is refused outright.
        string[] classes = allowed ? [.. StageMapFixture.Classes, StageMapFixture.PlacementObject[..^1] + "X"] : StageMapFixture.Classes;

        var error = Assert.Throws<NrbfFormatException>(() => NrbfRecordReader.Read(data, StageMapFixture.Root, classes));

        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), label + ": " + error.Message);
    }

    [Fact]
    public void Short_arrays_are_refused_when_sizes_are_checked()
    {
        // Reading succeeds although the arrays are short, because lengths are checked only when a
        // getter is given a minimum: 50 bytes against 10 * 10 = 100, and 10 characters against
        // 4096.
        NrbfClass map = ReadFixture(NrbfWriter.Write(StageMapFixture.Build(width: 10, height: 10, weightLength: 50, buildingLength: 10)));

        var weight = Assert.Throws<NrbfFormatException>(() => map.GetBytes("weight", 100));
        Assert.Contains("weight holds 50 elements, at least 100", weight.Message);
        Assert.Throws<NrbfFormatException>(() => map.GetChars("buildingWeight", 4096));
        // A member of another type and a member that does not exist raise the same exception type.
        Assert.Throws<NrbfFormatException>(() => map.GetInt32("materialName"));
        Assert.Throws<NrbfFormatException>(() => map.GetInt32("missing"));
    }

    [Fact]
    public void List_size_beyond_its_array_is_refused()
    {
        byte[] data = NrbfWriter.Write(new NrbfClassBuilder(StageMapFixture.Root)
            .List("placementObject", StageMapFixture.PlacementObject, [], capacity: 2));
        // _size follows the member reference to _items inside the list record: patch it from 0 to 3.
        int listStart = IndexOf(data, "_version"u8.ToArray());
        // The search starts past the "_version" text so that an earlier byte of value 9 is not
        // mistaken for the reference. Adding 5 skips its type byte and four-byte id.
        int sizeOffset = IndexOf(data, [9], listStart + 8 + 2 + 11) + 5; // MemberReference(1+4), then _size
        // The integer is little-endian, so setting its first byte turns 0 into 3, one more than
        // the capacity of 2.
        data[sizeOffset] = 3;

        var error = Assert.Throws<NrbfFormatException>(() => ReadFixture(data));

        Assert.Contains("_size is 3 but _items holds 2", error.Message);
    }

    [Fact]
    public void Oversized_stream_is_refused_before_decoding()
    {
        byte[] data = NrbfWriter.Write(StageMapFixture.Build());

        // The weight array alone takes 65,536 bytes, so this otherwise valid stream is far over
        // the limit of 1000.
        var error = Assert.Throws<NrbfFormatException>(() =>
            NrbfRecordReader.Read(data, StageMapFixture.Root, StageMapFixture.Classes, new NrbfReadLimits { MaxStreamBytes = 1000 }));

        Assert.Contains("larger than 1000 bytes", error.Message);
    }

    private static int IndexOf(byte[] data, byte[] pattern, int start = 0)
    {
        for (int i = start; i <= data.Length - pattern.Length; i++)
        {
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern))
            {
                return i;
            }
        }
        // Throwing instead of returning -1 stops a test from patching the wrong offset when the
        // stream layout changes.
        throw new InvalidOperationException("pattern not found");
    }
}

/// <summary>
/// Damaged streams may still decode, since a changed data byte can leave the structure intact; what
/// matters is that no other exception escapes and memory stays bounded.
/// </summary>
public class NrbfFuzzTests
{
    [Fact]
    public void Damaged_streams_decode_or_fail_only_with_the_format_error_within_bounds()
    {
        // Arrays of 64 elements keep the stream short, so more of the damage falls on record
        // structure than on bulk data.
        byte[] original = NrbfWriter.Write(StageMapFixture.Build(weightLength: 64, buildingLength: 64));
        // One generator with a fixed seed serves all rounds, so a given round's damage depends on
        // the draws before it; changing the fixture or the number of draws changes later cases.
        var mutations = new Mutations(1234);
        int decoded = 0;
        for (int round = 0; round < 600; round++)
        {
            byte[] data = mutations.Damage(original);
            // The bound of 8 MiB per case catches a damaged count that makes the reader allocate
            // for data the stream does not hold.
            Mutations.Bounded("case " + round, 8L * 1024 * 1024, () =>
            {
                try
                {
                    NrbfRecordReader.Read(data, StageMapFixture.Root, StageMapFixture.Classes);
                    decoded++;
                }
                catch (NrbfFormatException)
                {
                }
            });
        }
        // Requires at least one success and one refusal in 600 rounds; otherwise the damage would
        // be too weak or too strong to test both outcomes.
        Assert.InRange(decoded, 1, 599);
    }
}
