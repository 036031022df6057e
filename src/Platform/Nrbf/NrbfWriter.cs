/*
 * Turns a graph of class builders into one binary message. Write checks its arguments and hands a
 * strict UTF-8 writer to a Session, which holds the state of one message: the id counter, the ids
 * given out, the class layouts already described and a queue of objects still to be written. Run
 * writes the header, the library and the root, then drains the queue; writing a record puts
 * references in place of nested objects and queues those not seen before. The graph is therefore
 * written breadth first, and shared or circular references end as plain references.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Platform.Nrbf;

/// <summary>
/// Writes class records in the standard [MS-NRBF] encoding: header, one library, classes with members
/// and types (later instances of a class reuse its metadata), strings, Byte and Char arrays, generic
/// lists of class records with their null fillers, member references, message end. For our tools and
/// test fixtures; the output reads back through System.Formats.Nrbf.
/// </summary>
public static class NrbfWriter
{
    /// <summary>Library name recorded for the classes when the caller gives none.</summary>
    public const string DefaultLibraryName = "Gravelmoor.Data";

    /// <summary>
    /// Collects the output in memory; the stream overload does the argument checks and the writing.
    /// </summary>
    public static byte[] Write(NrbfClassBuilder root, string libraryName = DefaultLibraryName)
    {
        using var stream = new MemoryStream();
        Write(stream, root, libraryName);
        return stream.ToArray();
    }

    /// <summary>
    /// Leaves the stream open for the caller. Values are checked as their records are reached, so
    /// an ArgumentException for a bad member or list item can come after earlier records have gone
    /// to the stream.
    /// </summary>
    public static void Write(Stream stream, NrbfClassBuilder root, string libraryName = DefaultLibraryName)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        // The encoding writes no byte order mark and throws on malformed text, so a lone surrogate
        // in a name or string fails instead of being replaced. BinaryWriter's length-prefixed
        // strings and little-endian integers are the forms the format uses.
        using var writer = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);
        new Session(writer, libraryName).Run(root);
    }

    /// <summary>
    /// The numbers are the format's own and go out as single bytes, so they must not be renumbered.
    /// </summary>
    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
        ArraySinglePrimitive = 15,
    }

    /// <summary>
    /// Declares how a member or array element is stored. Some kinds need more detail, which
    /// WriteAdditionalInfo supplies.
    /// </summary>
    private enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        SystemClass = 3,
        Class = 4,
        PrimitiveArray = 7,
    }

    private enum PrimitiveType : byte
    {
        Byte = 2,
        Char = 3,
        Int32 = 8,
    }

    private const string ListTypeName = "System.Collections.Generic.List`1";

    /// <summary>
    /// State for a single message: ids and known layouts have meaning within that message, so a
    /// session is run once.
    /// </summary>
    private sealed class Session
    {
        private readonly BinaryWriter _w;
        private readonly string _library;
        /// <summary>
        /// Keyed by identity, not content: two byte arrays with equal bytes get two ids and two
        /// records, while one array used twice gets one.
        /// </summary>
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Strings are shared by value instead, so equal text in different members is written once
        /// and referenced afterwards.
        /// </summary>
        private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
        /// <summary>
        /// Maps a class or list type name to the id of the first record that described it, which
        /// later instances cite.
        /// </summary>
        private readonly Dictionary<string, (int Id, string Layout)> _metadata = new(StringComparer.Ordinal);
        private readonly Queue<object> _pending = new();
        /// <summary>
        /// One counter serves objects, strings and the library, so their ids cannot collide.
        /// </summary>
        private int _nextId = 1;
        private int _libraryId;

        public Session(BinaryWriter writer, string library)
        {
            _w = writer;
            _library = library;
        }

        public void Run(NrbfClassBuilder root)
        {
            // The root takes id 1 and the library id 2, so the next new object or string gets 3.
            // The root is not queued because it is written directly below; a member pointing back
            // to it finds the id and becomes a reference.
            int rootId = IdOf(root, out _);
            _libraryId = _nextId++;
            _w.Write((byte)RecordType.SerializedStreamHeader);
            _w.Write(rootId);
            // The header continues with header id -1 and format version 1.0.
            _w.Write(-1);
            _w.Write(1);
            _w.Write(0);
            // The library record must come before the class records that cite its id.
            _w.Write((byte)RecordType.BinaryLibrary);
            _w.Write(_libraryId);
            _w.Write(_library);
            WriteClass(root, rootId);
            // Writing a record may queue more, so the loop runs until nothing is left. An object
            // is queued when its id is new, so cycles end too.
            while (_pending.Count > 0)
            {
                object next = _pending.Dequeue();
                int id = _ids[next];
                switch (next)
                {
                    case NrbfClassBuilder c:
                        WriteClass(c, id);
                        break;
                    case byte[] bytes:
                        WritePrimitiveArrayHeader(id, bytes.Length, PrimitiveType.Byte);
                        _w.Write(bytes);
                        break;
                    case char[] chars:
                        WritePrimitiveArrayHeader(id, chars.Length, PrimitiveType.Char);
                        WriteChars(chars);
                        break;
                    case NrbfListValue list:
                        WriteList(list, id);
                        break;
                    case ListItems items:
                        WriteItems(items, id);
                        break;
                }
            }
            _w.Write((byte)RecordType.MessageEnd);
            _w.Flush();
        }

        /// <summary>
        /// Gives the value's id, assigning the next one on first sight; isNew tells the caller that
        /// the record is still owed.
        /// </summary>
        private int IdOf(object value, out bool isNew)
        {
            if (_ids.TryGetValue(value, out int id))
            {
                isNew = false;
                return id;
            }
            id = _nextId++;
            _ids.Add(value, id);
            isNew = true;
            return id;
        }

        private void WriteClass(NrbfClassBuilder c, int id)
        {
            // Builds a signature of names and types in member order: an Int32 "a" and a string "b"
            // give "a:i;b:s;". An unsupported value, plain null included, throws here before any
            // byte of this record is written.
            var layout = new StringBuilder();
            foreach ((string name, object? value) in c.Members)
            {
                layout.Append(name).Append(':').Append(TypeKey(value)).Append(';');
            }
            if (_metadata.TryGetValue(c.TypeName, out (int Id, string Layout) known))
            {
                // A repeated class carries no names or types of its own, so a reader applies the
                // first instance's. A different order, name or type would make the values be
                // misread, hence the refusal.
                if (!string.Equals(known.Layout, layout.ToString(), StringComparison.Ordinal))
                {
                    throw new ArgumentException($"Class {c.TypeName} is written with two different member layouts.");
                }
                _w.Write((byte)RecordType.ClassWithId);
                _w.Write(id);
                _w.Write(known.Id);
            }
            else
            {
                _metadata.Add(c.TypeName, (id, layout.ToString()));
                // Names, then all type bytes, then all additional info, then the library id: the
                // format groups these by kind, not by member, so the three loops cannot be merged.
                _w.Write((byte)RecordType.ClassWithMembersAndTypes);
                _w.Write(id);
                _w.Write(c.TypeName);
                _w.Write(c.Members.Count);
                foreach ((string name, _) in c.Members)
                {
                    _w.Write(name);
                }
                foreach ((_, object? value) in c.Members)
                {
                    _w.Write((byte)BinaryTypeOf(value));
                }
                foreach ((_, object? value) in c.Members)
                {
                    WriteAdditionalInfo(value);
                }
                _w.Write(_libraryId);
            }
            // Values follow in the same member order for both record forms.
            foreach ((_, object? value) in c.Members)
            {
                WriteMemberValue(value);
            }
        }

        /// <summary>
        /// Typed nulls share the key of the real value, so one instance may hold a string or nested
        /// class where another holds null.
        /// </summary>
        private static string TypeKey(object? value) => value switch
        {
            int => "i",
            string or NrbfNullString => "s",
            byte[] => "b",
            char[] => "c",
            NrbfClassBuilder c => "C" + c.TypeName,
            NrbfNullClass n => "C" + n.TypeName,
            NrbfListValue l => "L" + l.ElementTypeName,
            _ => throw new ArgumentException("Unsupported member value " + value?.GetType().Name),
        };

        /// <summary>
        /// Must accept the same kinds as TypeKey and agree with WriteAdditionalInfo and
        /// WriteMemberValue, since the type declared here decides how the value is read.
        /// </summary>
        private static BinaryType BinaryTypeOf(object? value) => value switch
        {
            int => BinaryType.Primitive,
            string or NrbfNullString => BinaryType.String,
            byte[] or char[] => BinaryType.PrimitiveArray,
            NrbfClassBuilder or NrbfNullClass => BinaryType.Class,
            NrbfListValue => BinaryType.SystemClass,
            _ => throw new ArgumentException("Unsupported member value " + value?.GetType().Name),
        };

        /// <summary>
        /// Strings fall through without output because their type byte says everything.
        /// </summary>
        private void WriteAdditionalInfo(object? value)
        {
            switch (value)
            {
                case int:
                    _w.Write((byte)PrimitiveType.Int32);
                    break;
                case byte[]:
                    _w.Write((byte)PrimitiveType.Byte);
                    break;
                case char[]:
                    _w.Write((byte)PrimitiveType.Char);
                    break;
                case NrbfClassBuilder c:
                    _w.Write(c.TypeName);
                    _w.Write(_libraryId);
                    break;
                case NrbfNullClass n:
                    _w.Write(n.TypeName);
                    _w.Write(_libraryId);
                    break;
                case NrbfListValue l:
                    _w.Write(ListName(l.ElementTypeName));
                    break;
            }
        }

        /// <summary>
        /// Names the closed generic type: for element type Item and library Lib the result ends in
        /// "[[Item, Lib]]". Lists of different element types thus have separate metadata.
        /// </summary>
        private string ListName(string elementTypeName) => $"{ListTypeName}[[{elementTypeName}, {_library}]]";

        private void WriteMemberValue(object? value)
        {
            switch (value)
            {
                // Primitive values stand bare, without a record type byte, because the layout
                // already gives their type.
                case int i:
                    _w.Write(i);
                    break;
                case NrbfNullString:
                case NrbfNullClass:
                    _w.Write((byte)RecordType.ObjectNull);
                    break;
                case string s:
                    if (_strings.TryGetValue(s, out int stringId))
                    {
                        WriteReference(stringId);
                    }
                    else
                    {
                        // Unlike other objects, a new string is written in place, so it skips the
                        // queue.
                        stringId = _nextId++;
                        _strings.Add(s, stringId);
                        _w.Write((byte)RecordType.BinaryObjectString);
                        _w.Write(stringId);
                        _w.Write(s);
                    }
                    break;
                default:
                    WriteDeferred(value!);
                    break;
            }
        }

        /// <summary>Objects are written after the record that refers to them, as the standard writer does.</summary>
        private void WriteDeferred(object value)
        {
            int id = IdOf(value, out bool isNew);
            // Queued on first sight alone; later uses add just the reference.
            if (isNew)
            {
                _pending.Enqueue(value);
            }
            WriteReference(id);
        }

        private void WriteReference(int id)
        {
            _w.Write((byte)RecordType.MemberReference);
            _w.Write(id);
        }

        /// <summary>
        /// The length counts elements, not bytes: a Char array holding one "é" has length 1 but two
        /// bytes of data.
        /// </summary>
        private void WritePrimitiveArrayHeader(int id, int length, PrimitiveType type)
        {
            _w.Write((byte)RecordType.ArraySinglePrimitive);
            _w.Write(id);
            _w.Write(length);
            _w.Write((byte)type);
        }

        private void WriteChars(char[] chars)
        {
            // Elements are encoded one by one in the format, and half of a surrogate pair has no
            // UTF-8 form, so both halves of a valid pair are refused as well.
            foreach (char c in chars)
            {
                if (char.IsSurrogate(c))
                {
                    throw new ArgumentException("A Char array element cannot be a lone surrogate.");
                }
            }
            // Each Char is its UTF-8 sequence.
            _w.Write(Encoding.UTF8.GetBytes(chars));
        }

        private void WriteList(NrbfListValue list, int id)
        {
            string name = ListName(list.ElementTypeName);
            // No layout comparison is needed, as each list has the same three members and the name
            // fixes the element type.
            if (_metadata.TryGetValue(name, out (int Id, string Layout) known))
            {
                _w.Write((byte)RecordType.ClassWithId);
                _w.Write(id);
                _w.Write(known.Id);
            }
            else
            {
                _metadata.Add(name, (id, "list"));
                _w.Write((byte)RecordType.SystemClassWithMembersAndTypes);
                _w.Write(id);
                _w.Write(name);
                _w.Write(3);
                _w.Write("_items");
                _w.Write("_size");
                _w.Write("_version");
                _w.Write((byte)BinaryType.Class);
                _w.Write((byte)BinaryType.Primitive);
                _w.Write((byte)BinaryType.Primitive);
                _w.Write(list.ElementTypeName + "[]");
                _w.Write(_libraryId);
                _w.Write((byte)PrimitiveType.Int32);
                _w.Write((byte)PrimitiveType.Int32);
            }
            // Values in the declared order: a reference to the backing array, then the size, then
            // the version, for which the item count is used again. The new wrapper gives the array
            // an id distinct from the list's.
            WriteDeferred(new ListItems(list));
            _w.Write(list.Items.Length);
            _w.Write(list.Items.Length);
        }

        private void WriteItems(ListItems items, int id)
        {
            NrbfListValue list = items.List;
            _w.Write((byte)RecordType.BinaryArray);
            _w.Write(id);
            _w.Write((byte)0); // single-dimensional
            _w.Write(1);
            // The declared length is the capacity, so the item references and the null fillers
            // together must cover that many slots.
            _w.Write(list.Capacity);
            _w.Write((byte)BinaryType.Class);
            _w.Write(list.ElementTypeName);
            _w.Write(_libraryId);
            foreach (NrbfClassBuilder item in list.Items)
            {
                if (!string.Equals(item.TypeName, list.ElementTypeName, StringComparison.Ordinal))
                {
                    throw new ArgumentException($"A list of {list.ElementTypeName} cannot hold a {item.TypeName}.");
                }
                WriteDeferred(item);
            }
            // Picks the shortest filler for the unused slots. With 3 items, capacity 4 leaves 1
            // and takes a single null record, capacity 8 leaves 5 and takes a one-byte count, and
            // capacity 300 leaves 297 and takes a four-byte count. A full list writes none.
            int nulls = list.Capacity - list.Items.Length;
            if (nulls == 1)
            {
                _w.Write((byte)RecordType.ObjectNull);
            }
            else if (nulls > 1 && nulls < 256)
            {
                _w.Write((byte)RecordType.ObjectNullMultiple256);
                _w.Write((byte)nulls);
            }
            else if (nulls >= 256)
            {
                _w.Write((byte)RecordType.ObjectNullMultiple);
                _w.Write(nulls);
            }
        }
    }

    /// <summary>The backing array of one list, a record of its own.</summary>
    private sealed class ListItems(NrbfListValue list)
    {
        public NrbfListValue List { get; } = list;

        public override bool Equals(object? obj) => ReferenceEquals(this, obj);

        public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
    }
}
