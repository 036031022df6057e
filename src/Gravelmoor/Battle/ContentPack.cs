using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentTool;

namespace Gravelmoor.App.Battle;

/// <summary>The sample pack in the content server's layout, built once per version of its sources and reused.</summary>
public static class ContentPack
{
    /// <summary>The repository's content folder above <paramref name="start"/> (the folder holding account.json and README.md).</summary>
    public static DirectoryInfo? FindSources(params string[] start)
    {
        foreach (string from in start)
        {
            for (DirectoryInfo? d = new(from); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "account.json")) && Directory.Exists(Path.Combine(candidate, "chapters")))
                {
                    return new DirectoryInfo(candidate);
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The served folder (holding Android/1.0.0/) of the pack built from these sources: read from the
    /// cache when a build of the same sources is there, else built and stored. Errors of the sources are thrown.
    /// </summary>
    public static (string Folder, bool Built) Ensure(DirectoryInfo sources, string cacheRoot)
    {
        string key = SourceHash(sources.FullName);
        string folder = Path.Combine(cacheRoot, key);
        string done = Path.Combine(folder, "complete");
        if (File.Exists(done))
        {
            return (folder, false);
        }

        BuiltPack pack = PackBuilder.Build(ContentSources.Read(sources.FullName));
        if (pack.Errors.Count > 0)
        {
            throw new InvalidDataException("The content pack has errors:" + Environment.NewLine
                + string.Join(Environment.NewLine, pack.Errors.Select(e => "  " + e)));
        }

        // Built beside the final place and moved in whole, so a broken build is never taken for a cached one.
        string building = folder + ".building-" + Guid.NewGuid().ToString("N");
        try
        {
            PackLayout.WriteServer(pack, building);
            File.WriteAllText(Path.Combine(building, "complete"), key);
            Directory.Move(building, folder);
        }
        catch (IOException) when (File.Exists(done))
        {
            // Another run stored the same build first.
        }
        finally
        {
            if (Directory.Exists(building))
            {
                Directory.Delete(building, recursive: true);
            }
        }

        return (folder, true);
    }

    /// <summary>The chapter the endless mode plays; it is no story chapter.</summary>
    public const int EndlessChapter = 100;

    /// <summary>The story chapters a built pack lists (its "chapterdata" bundles c&lt;N&gt;), in order; null when its list cannot be read.</summary>
    public static SortedSet<int>? StoryChapters(string packFolder)
    {
        string[] lists = Directory.Exists(packFolder) ? Directory.GetFiles(packFolder, "AssetBundlesJson.txt", SearchOption.AllDirectories) : [];
        if (lists.Length == 0)
        {
            return null;
        }

        var chapters = new SortedSet<int>();
        try
        {
            using JsonDocument list = JsonDocument.Parse(File.ReadAllText(lists[0]).TrimStart('\uFEFF'));
            foreach (JsonElement entry in list.RootElement.GetProperty("List").EnumerateArray())
            {
                string? name = entry.GetProperty("Name").GetString();
                if (entry.GetProperty("Type").GetString() == "chapterdata" && name is ['c', ..] && name.IndexOf('.', StringComparison.Ordinal) is > 1 and int dot
                    && int.TryParse(name.AsSpan(1, dot - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int chapter) && chapter != EndlessChapter)
                {
                    chapters.Add(chapter);
                }
            }
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }

        return chapters;
    }

    /// <summary>SHA-256 over the relative paths and bytes of every source file and the content tool itself.</summary>
    private static string SourceHash(string root)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(typeof(PackBuilder).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        foreach (string file in Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(root, file).Replace('\\', '/') + "\n"));
            hash.AppendData(File.ReadAllBytes(file));
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }
}
