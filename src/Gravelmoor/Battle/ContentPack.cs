using System.Security.Cryptography;
using System.Text;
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
        PackLayout.WriteServer(pack, building);
        File.WriteAllText(Path.Combine(building, "complete"), key);
        try
        {
            Directory.Move(building, folder);
        }
        catch (IOException) when (File.Exists(done))
        {
            // Another run stored the same build first.
            Directory.Delete(building, recursive: true);
        }

        return (folder, true);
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
