/*
 * Turns the raw bytes of a ZIP bundle into a DecodedBundle, or refuses the file with a
 * BundleFormatException that gives the reason. Decode checks the file size, lets ReadEntries
 * unpack the archive into memory, maps the manifest entry to an object, and has CheckManifest
 * match that manifest against the unpacked entries. The order matters: declared sizes are tested
 * before data is decompressed, and the result is built only after the last check. BundleStore
 * calls Decode with its limits when it opens a file and turns the exception into an error text.
 * The decoder keeps no state between calls.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Newtonsoft.Json.Linq;
using Platform.Json;

namespace Platform.Content;

/// <summary>The checked contents of a bundle file: manifest, entry bytes and the parsed JSON payloads.</summary>
internal sealed class DecodedBundle
{
    public required BundleManifest Manifest { get; init; }

    /// <summary>
    /// Holds each entry of the archive, the manifest's own bytes included, under its full entry
    /// name; lookup is case-sensitive.
    /// </summary>
    public required Dictionary<string, byte[]> Entries { get; init; }

    /// <summary>Parsed payloads of the JSON kinds, by entry name.</summary>
    public required Dictionary<string, JToken> Json { get; init; }
}

/// <summary>
/// Guarded decoder of a bundle file. Everything is checked before anything is handed out: sizes and entry
/// count, entry names, every entry's checksum, the manifest against the entries, payload syntax.
/// </summary>
internal static class BundleDecoder
{
    /// <summary>
    /// Throws on malformed bytes instead of putting replacement characters in their place; Text
    /// depends on that exception to refuse an entry.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static DecodedBundle Decode(byte[] file, BundleLimits limits)
    {
        if (file.LongLength > limits.MaxFileBytes)
        {
            throw Fail($"the file has {file.LongLength} bytes, more than the limit {limits.MaxFileBytes}");
        }
        Dictionary<string, byte[]> entries;
        // Only container faults are wrapped here. BundleFormatException derives directly from
        // Exception, so a refusal raised inside ReadEntries passes these handlers and keeps its
        // own message.
        try
        {
            entries = ReadEntries(file, limits);
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException("Bundle refused: not a valid ZIP container (" + e.Message + ").", e);
        }
        catch (IOException e)
        {
            throw new BundleFormatException("Bundle refused: the container cannot be read (" + e.Message + ").", e);
        }
        catch (NotSupportedException e)
        {
            throw new BundleFormatException("Bundle refused: " + e.Message, e);
        }

        if (!entries.TryGetValue(BundleFormat.ManifestEntryName, out byte[]? manifestBytes))
        {
            throw Fail("it has no " + BundleFormat.ManifestEntryName);
        }
        BundleManifest manifest;
        try
        {
            manifest = JsonMapper.FromJson<BundleManifest>(Text(manifestBytes, BundleFormat.ManifestEntryName));
        }
        catch (JsonMappingException e)
        {
            throw new BundleFormatException("Bundle refused: bad manifest: " + e.Message, e);
        }
        var json = CheckManifest(manifest, entries);
        return new DecodedBundle { Manifest = manifest, Entries = entries, Json = json };
    }

    /// <summary>True for a relative entry path that cannot leave the bundle: '/'-separated, no "." or ".." part, no drive or backslash.</summary>
    public static bool IsSafeEntryName(string name, int maxLength)
    {
        // The empty test must stay first, because name[0] would throw on an empty name. A name of
        // exactly maxLength characters is accepted.
        if (name.Length == 0 || name.Length > maxLength || name[0] == '/' || name.Contains('\\', StringComparison.Ordinal)
            || name.Contains(':', StringComparison.Ordinal))
        {
            return false;
        }
        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }
        // An empty part means a doubled or trailing slash: "a//b" splits into "a", "", "b", and
        // "maps/" into "maps", "". Directory entries, whose names end in a slash, are therefore
        // refused too.
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }
        return true;
    }

    private static Dictionary<string, byte[]> ReadEntries(byte[] file, BundleLimits limits)
    {
        using var archive = new ZipArchive(new MemoryStream(file, writable: false), ZipArchiveMode.Read);
        if (archive.Entries.Count > limits.MaxEntries)
        {
            throw Fail($"it has {archive.Entries.Count} entries, more than the limit {limits.MaxEntries}");
        }
        // Ordinal comparison makes "A.txt" and "a.txt" two separate entries, and manifest names
        // must match the case exactly.
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        long total = 0;
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            string name = entry.FullName;
            if (!IsSafeEntryName(name, limits.MaxNameLength))
            {
                throw Fail($"entry name \"{Shorten(name)}\" is not a plain relative path");
            }
            if (entry.Length > limits.MaxEntryBytes)
            {
                throw Fail($"entry \"{name}\" has {entry.Length} bytes, more than the limit {limits.MaxEntryBytes}");
            }
            // Counts declared sizes before the entry is read, so the entry that crosses the limit
            // is never decompressed. With the default limits, eight entries of 64 MiB reach
            // exactly 512 MiB and pass; one more byte in a ninth is refused.
            total += entry.Length;
            if (total > limits.MaxTotalBytes)
            {
                throw Fail($"its entries hold more than {limits.MaxTotalBytes} bytes");
            }
            byte[] data = ReadExactly(entry);
            if (Crc32.Compute(data) != entry.Crc32)
            {
                throw Fail($"entry \"{name}\" fails its checksum (damaged or tampered)");
            }
            // A ZIP archive can hold the same name twice. Refusing the repeat leaves no doubt
            // about which data a manifest name refers to.
            if (!entries.TryAdd(name, data))
            {
                throw Fail($"entry \"{name}\" appears twice");
            }
        }
        return entries;
    }

    private const int FirstReadBytes = 64 * 1024;

    /// <summary>
    /// Reads no more than the declared length, so a lying directory cannot inflate past the limits. The buffer
    /// grows as bytes arrive, so a declared size costs nothing until the data is really there.
    /// </summary>
    private static byte[] ReadExactly(ZipArchiveEntry entry)
    {
        long declared = entry.Length;
        // A declared length of zero gives an empty array and skips the loop, leaving only the
        // probe for surplus data.
        byte[] data = new byte[(int)Math.Min(declared, FirstReadBytes)];
        try
        {
            using Stream stream = entry.Open();
            int offset = 0;
            while (offset < declared)
            {
                if (offset == data.Length)
                {
                    // Doubles the buffer but stops at the declared length: 200,000 bytes go
                    // through 65,536 and 131,072 to 200,000. The array thus ends at exactly the
                    // declared size and needs no trimming. The long factor keeps the doubling from
                    // overflowing int.
                    Array.Resize(ref data, (int)Math.Min(declared, 2L * data.Length));
                }
                // Read may return fewer bytes than asked for, hence the loop. The requested count
                // is above zero after the resize, so a result of 0 can only mean the end of the
                // stream.
                int read = stream.Read(data, offset, data.Length - offset);
                if (read == 0)
                {
                    throw Fail($"entry \"{entry.FullName}\" holds less data than declared (damaged or tampered)");
                }
                offset += read;
            }
            if (stream.ReadByte() != -1)
            {
                throw Fail($"entry \"{entry.FullName}\" holds more data than declared (damaged or tampered)");
            }
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException($"Bundle refused: entry \"{entry.FullName}\" cannot be decompressed (damaged or tampered): {e.Message}", e);
        }
        return data;
    }

    private static Dictionary<string, JToken> CheckManifest(BundleManifest manifest, Dictionary<string, byte[]> entries)
    {
        if (manifest.assets == null || manifest.scenes == null)
        {
            throw Fail("the manifest lacks its asset or scene list");
        }
        // Collects the entries accounted for so far. The manifest is put in first because no asset
        // lists it, and the final sweep would otherwise report it as unlisted.
        var used = new HashSet<string>(StringComparer.Ordinal) { BundleFormat.ManifestEntryName };
        var names = new HashSet<string>(StringComparer.Ordinal);
        var json = new Dictionary<string, JToken>(StringComparer.Ordinal);
        for (int i = 0; i < manifest.assets.Count; i++)
        {
            BundleManifestAsset? asset = manifest.assets[i];
            string where = "asset " + i.ToString(CultureInfo.InvariantCulture);
            if (asset == null || string.IsNullOrEmpty(asset.name))
            {
                throw Fail(where + " has no name");
            }
            where += " \"" + Shorten(asset.name) + "\"";
            if (!names.Add(asset.name))
            {
                throw Fail(where + " is listed twice");
            }
            if (!BundleAssetTypes.IsKnown(asset.type))
            {
                throw Fail($"{where} has unknown type \"{Shorten(asset.type)}\"");
            }
            if (!entries.TryGetValue(asset.file, out byte[]? payload))
            {
                throw Fail($"{where} names the missing entry \"{Shorten(asset.file)}\"");
            }
            // Add returns false for an entry that is already claimed, so two assets with different
            // names still cannot point to one payload.
            if (asset.file == BundleFormat.ManifestEntryName || !used.Add(asset.file))
            {
                throw Fail($"{where} shares its entry \"{asset.file}\"");
            }
            if (BundleAssetTypes.IsJson(asset.type))
            {
                try
                {
                    // Keyed by the entry name, not the asset name; the claim above has already
                    // made that key unique.
                    json[asset.file] = JsonDocumentNode.Parse(Text(payload, asset.file)).Token;
                }
                catch (JsonMappingException e)
                {
                    throw new BundleFormatException($"Bundle refused: {where}: {e.Message}", e);
                }
            }
            else if (asset.type is BundleAssetTypes.Text or BundleAssetTypes.Template)
            {
                // The decoded string is dropped; the call is made only for its exception on
                // invalid UTF-8. Bytes and texture payloads get no content check here.
                Text(payload, asset.file);
            }
        }
        foreach (string? scene in manifest.scenes)
        {
            // The length test refuses a path that is just ".scene", which would pass the suffix
            // test alone.
            if (scene == null || !scene.EndsWith(BundleFormat.SceneFileExtension, StringComparison.Ordinal)
                || scene.Length == BundleFormat.SceneFileExtension.Length)
            {
                throw Fail($"scene path \"{Shorten(scene ?? "")}\" does not end in a name and {BundleFormat.SceneFileExtension}");
            }
            if (!entries.TryGetValue(scene, out byte[]? text))
            {
                throw Fail($"scene \"{scene}\" has no entry");
            }
            if (!used.Add(scene))
            {
                throw Fail($"scene \"{scene}\" is listed twice or shares an asset's entry");
            }
            Text(text, scene);
        }
        // Has to follow both loops, since only then is the set of claimed entries complete.
        foreach (string entry in entries.Keys)
        {
            if (!used.Contains(entry))
            {
                throw Fail($"entry \"{entry}\" is not in the manifest");
            }
        }
        return json;
    }

    internal static string Text(byte[] data, string entry)
    {
        try
        {
            ReadOnlySpan<byte> span = data;
            // Skips a leading byte order mark, which GetString would otherwise keep as an
            // invisible first character in front of the JSON or text.
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                span = span[3..];
            }
            return StrictUtf8.GetString(span);
        }
        catch (DecoderFallbackException e)
        {
            throw new BundleFormatException($"Bundle refused: entry \"{entry}\" is not UTF-8 text.", e);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw Fail(...)" and
    /// the compiler sees the path end there. It adds the closing full stop, so reasons are passed
    /// without one.
    /// </summary>
    private static BundleFormatException Fail(string reason) => new("Bundle refused: " + reason + ".");

    /// <summary>
    /// Keeps long names from the bundle from flooding a message: 60 characters stay whole, 61
    /// become the first 60 plus three dots.
    /// </summary>
    private static string Shorten(string text) => text.Length > 60 ? text[..60] + "..." : text;
}
