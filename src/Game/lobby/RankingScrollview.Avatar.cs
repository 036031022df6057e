using System.Collections;
using Platform;
using Platform.Diagnostics;
using Platform.Net;
using Platform.Rendering;
using Platform.UI;

namespace Menu;

/// <summary>
/// The ranking list's avatar pictures: downloaded, shown on a row's "Image-UserFramePic" and kept
/// as PNG files in "userthumbNail" of the persistent data folder. Pictures come from outside, so the
/// download and the decoded size are bounded and file names never leave the folder.
/// </summary>
public partial class RankingScrollview
{
    public const string AvatarFolder = "userthumbNail";

    /// <summary>Largest avatar body accepted: a thumbnail, not a bundle.</summary>
    public const long AvatarMaxBodyBytes = 256 * 1024;

    /// <summary>Largest side of a decoded avatar (1 MiB of pixels at most).</summary>
    public const int AvatarMaxSide = 512;

    private const string AvatarImagePath = "Image-UserFramePic";

    private static readonly HttpGetSettings AvatarDownload = new() { MaxBodyBytes = AvatarMaxBodyBytes };

    public IEnumerator avatarImgDownload(SceneObject destObj, string url, string nickName, string fileName)
    {
        using var client = new HttpGetClient(AvatarDownload);
        if (!client.TryStart(url, out HttpGetRequest? request, out string? refused) || request == null)
        {
            EngineLog.Error("Error while Receiving: " + refused);
            yield break;
        }

        yield return request;
        if (request.Error != null || request.Body == null)
        {
            EngineLog.Error("Error while Receiving: " + request.Error);
            yield break;
        }

        EngineLog.Info("Success");
        if (DecodeAvatar(request.Body) is not { } texture)
            yield break;

        ShowAvatar(destObj, texture);
        saveAvatarImgFile(texture.EncodeToPNG(), fileName, nickName);
    }

    /// <summary>Replaces the nickname's earlier pictures with these bytes; a file name that is not a bare name is refused.</summary>
    public void saveAvatarImgFile(byte[] bytes, string fileName, string nickName)
    {
        if (!IsBareFileName(fileName))
        {
            Debug.LogWarning("RankingScrollview: refused avatar file name \"" + fileName + "\"");
            return;
        }

        var files = Host!.Files;
        if (!files.DirectoryExists(AvatarFolder))
            files.CreateDirectory(AvatarFolder);

        // Compared in code: a listing pattern built from a nickname could not escape its '*' and '?'.
        string earlier = "_" + nickName + ".png";
        foreach (string file in files.ListFiles(AvatarFolder))
        {
            if (Path.GetFileName(file).Contains(earlier, StringComparison.Ordinal))
                files.Delete(file);
        }

        files.ReplaceAtomically(AvatarFolder + "/" + fileName, bytes);
    }

    /// <summary>Shows a cached picture on the row; false when there is none or it does not decode within the bound.</summary>
    public bool loadAvatarImgFile(SceneObject destObj, string fileName)
    {
        if (!IsBareFileName(fileName))
        {
            Debug.LogWarning("RankingScrollview: refused avatar file name \"" + fileName + "\"");
            return false;
        }

        var files = Host!.Files;
        string path = AvatarFolder + "/" + fileName;
        if (!files.DirectoryExists(AvatarFolder) || !files.Exists(path))
            return false;

        byte[] bytes = files.ReadAllBytes(path);
        if (bytes.Length == 0 || DecodeAvatar(bytes) is not { } texture)
            return false;

        return ShowAvatar(destObj, texture);
    }

    /// <summary>A plain name inside the folder: no separator of any system, no "..", not rooted.</summary>
    public static bool IsBareFileName(string? fileName) =>
        !string.IsNullOrEmpty(fileName)
        && fileName.IndexOfAny(['/', '\\', ':']) < 0
        && !fileName.Contains("..", StringComparison.Ordinal)
        && fileName != "."
        && !Path.IsPathRooted(fileName)
        && fileName.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static Texture2D? DecodeAvatar(byte[] bytes)
    {
        var texture = new Texture2D(2, 2);
        if (texture.LoadImage(bytes, AvatarMaxSide))
            return texture;

        Debug.LogWarning("RankingScrollview: avatar picture refused (not an image, or larger than " + AvatarMaxSide + " pixels a side)");
        return null;
    }

    private static bool ShowAvatar(SceneObject destObj, Texture2D texture)
    {
        var sprite = new Sprite("avatar", new Rect(0f, 0f, texture.Width, texture.Height), Vector2.Zero, 100f, texture);
        if (destObj.Find(AvatarImagePath)?.GetComponent<Image>() is not { } image)
            return false;

        image.Sprite = sprite;
        return true;
    }
}
