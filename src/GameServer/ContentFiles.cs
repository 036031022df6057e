using System.Text;
using Microsoft.AspNetCore.Http;

namespace GameServer;

/// <summary>
/// The content server's files: &lt;folder&gt;/&lt;Platform&gt;/&lt;version&gt;/ holds the bundle list
/// "AssetBundlesJson.txt" (served with a byte-order mark, which the client always drops) and the bundles
/// under lower-case names. Only single plain name segments are served, and only from inside the folder.
/// </summary>
internal sealed class ContentFiles(string? folder)
{
    public const string ListName = "AssetBundlesJson.txt";
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    public IResult Serve(string platform, string version, string file)
    {
        if (folder is null || !IsPlainSegment(platform) || !IsPlainSegment(version) || !IsPlainSegment(file))
        {
            return Results.NotFound();
        }

        string root = Path.GetFullPath(folder);
        string path = Path.GetFullPath(Path.Combine(root, platform, version, file));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            return Results.NotFound();
        }

        byte[] bytes = File.ReadAllBytes(path);
        if (string.Equals(file, ListName, StringComparison.Ordinal))
        {
            bool hasBom = bytes.AsSpan().StartsWith(Bom);
            return Results.Bytes(hasBom ? bytes : [.. Bom, .. bytes], "text/plain; charset=utf-8");
        }

        return Results.Bytes(bytes, "application/octet-stream");
    }

    private static bool IsPlainSegment(string segment) =>
        segment.Length > 0 && segment != "." && segment != ".." && segment.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && Encoding.UTF8.GetByteCount(segment) <= 255;
}
