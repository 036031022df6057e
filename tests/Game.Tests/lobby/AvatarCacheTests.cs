/*
 * Exercises the ranking list's handling of avatar pictures: saving to and loading from a cache
 * folder, and downloading over HTTP. The constructor prepares an inactive list and a row with a
 * picture image, and tests observe the image's sprite, the files in the folder and the log.
 * Downloads run against a local server, with Drive stepping the routine in place of the scene's
 * own scheduler. Limits come from RankingScrollview's constants, so the cases follow them when
 * they change.
 */
using System.Collections;
using System.Diagnostics;
using Menu;
using Platform;
using Platform.Diagnostics;
using Platform.Net;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>The ranking list's avatar cache: bare file names only, deletes by nickname in code, bounded downloads and decodes.</summary>
public sealed class AvatarCacheTests : IDisposable
{
    private readonly SceneHarness _harness = new();
    private readonly RankingScrollview _list;
    private readonly SceneObject _row;
    private readonly Image _picture;

    public AvatarCacheTests()
    {
        // Inactive: the list's own steps (reset and first page) stay out of these tests.
        var holder = new SceneObject("Scroll View");
        holder.SetActive(false);
        _list = holder.AddComponent<RankingScrollview>();
        _row = new SceneObject("Row", rectTransform: true);
        // The list methods are given only the row, so they have to reach this child themselves.
        // _picture lets the tests see what they put there.
        var pic = new SceneObject("Image-UserFramePic", rectTransform: true);
        pic.SetParent(_row, keepWorld: false);
        _picture = pic.AddComponent<Image>();
    }

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// Lies under the harness's data root. It need not exist until something is saved, so tests
    /// that write files directly create it first.
    /// </summary>
    private string Folder => Path.Combine(_harness.DataRoot, RankingScrollview.AvatarFolder);

    private static byte[] Png(int width, int height) => new Texture2D(width, height).EncodeToPNG();

    /// <summary>
    /// Sorted, because the file system promises no order. Throws if the folder does not exist.
    /// </summary>
    private string[] Cached() => Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// Covers parent steps, both kinds of slash, an absolute path and an empty name. "a..png" is
    /// refused as well, although it contains no separator.
    /// </summary>
    [Theory]
    [InlineData("../evil.png")]
    [InlineData("sub/a.png")]
    [InlineData("sub\\a.png")]
    [InlineData("..")]
    [InlineData("a..png")]
    [InlineData("/tmp/a.png")]
    [InlineData("")]
    public void A_file_name_that_is_not_a_bare_name_is_refused_for_saving_and_loading(string fileName)
    {
        _list.saveAvatarImgFile(Png(4, 4), fileName, "nick");

        // Looks at all entries, not only files, so a "sub" directory left behind would count too.
        Assert.False(Directory.Exists(Folder) && Directory.EnumerateFileSystemEntries(Folder).Any());
        Assert.False(File.Exists(Path.Combine(_harness.DataRoot, "evil.png")));
        Assert.False(_list.loadAvatarImgFile(_row, fileName));
        Assert.Null(_picture.Sprite);
    }

    [Fact]
    public void Saving_replaces_only_the_earlier_pictures_of_that_nickname_even_with_pattern_characters()
    {
        Directory.CreateDirectory(Folder);
        // "1_a*b.png" is the nickname's earlier picture. "2_aXb.png" would also match if the star
        // acted as a wildcard, and must survive. "3_a*b.png.bak" goes too, so the match does not
        // require the name to end in ".png". The star needs a file system that allows it in names,
        // which Windows does not.
        foreach (string name in (string[])["1_a*b.png", "2_aXb.png", "3_a*b.png.bak", "4_other.png"])
            File.WriteAllBytes(Path.Combine(Folder, name), [1]);

        _list.saveAvatarImgFile(Png(4, 4), "5_a*b.png", "a*b");

        Assert.Equal(["2_aXb.png", "4_other.png", "5_a*b.png"], Cached());
        Assert.True(_list.loadAvatarImgFile(_row, "5_a*b.png"));
        Assert.Equal((4f, 4f, Vector2.Zero), (_picture.Sprite!.Rect.Width, _picture.Sprite.Rect.Height, _picture.Sprite.Pivot));
    }

    [Fact]
    public void A_missing_empty_or_oversized_cached_picture_loads_nothing()
    {
        // Asked before the folder is created, so this covers a missing folder as well as a missing
        // file.
        Assert.False(_list.loadAvatarImgFile(_row, "none.png"));
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Path.Combine(Folder, "empty.png"), []);
        // One pixel over the limit is refused, while the edge file at exactly the limit loads: the
        // bound is inclusive.
        File.WriteAllBytes(Path.Combine(Folder, "big.png"), Png(RankingScrollview.AvatarMaxSide + 1, 1));
        File.WriteAllBytes(Path.Combine(Folder, "edge.png"), Png(RankingScrollview.AvatarMaxSide, 1));

        Assert.False(_list.loadAvatarImgFile(_row, "empty.png"));
        Assert.False(_list.loadAvatarImgFile(_row, "big.png"));
        // Must come before the edge picture is loaded, since that one sets the sprite.
        Assert.Null(_picture.Sprite);
        Assert.True(_list.loadAvatarImgFile(_row, "edge.png"));
    }

    /// <summary>Runs the download routine by hand, waiting (bounded) for the request it yields.</summary>
    private static void Drive(IEnumerator routine)
    {
        // Stands in for the coroutine scheduler: a yielded request is waited for before the
        // routine goes on, and other yielded values are passed over at once.
        while (routine.MoveNext())
        {
            if (routine.Current is HttpGetRequest request)
            {
                PeerWait.Until(() => request.IsDone, () => "The download did not end.");
            }
        }
    }

    /// <summary>
    /// Answers with this body and its true length, then closes the connection, so the client sees a
    /// complete response.
    /// </summary>
    private static LoopbackHttpServer Serving(byte[] body) => new(async (stream, _) =>
    {
        await LoopbackHttpServer.WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(body);
    });

    [Fact]
    public void A_downloaded_avatar_is_shown_and_cached_as_png()
    {
        using LoopbackHttpServer server = Serving(Png(32, 16));

        Drive(_list.avatarImgDownload(_row, server.Url("/a.png"), "nick", "7_nick.png"));

        // The width of 32 shows that the sprite comes from the served picture.
        Assert.Equal(32f, _picture.Sprite!.Rect.Width);
        Assert.Equal(["7_nick.png"], Cached());
        _harness.Log.AssertLogged(LogLevel.Info, "Success");
    }

    /// <summary>
    /// The first case is a small body with a side one pixel too long. The second is an allowed 8 ×
    /// 8 picture whose body is pushed over the byte limit by padding, so each case trips one limit
    /// only.
    /// </summary>
    [Theory]
    [InlineData(RankingScrollview.AvatarMaxSide + 1, 8, 0)]
    [InlineData(8, 8, RankingScrollview.AvatarMaxBodyBytes + 1)]
    public void An_avatar_above_the_side_bound_or_the_body_limit_changes_nothing(int width, int height, long padding)
    {
        byte[] png = Png(width, height);
        // Zero bytes are added after the finished PNG, which leaves its header and dimensions as
        // they were.
        byte[] body = padding == 0 ? png : [.. png, .. new byte[padding]];
        using LoopbackHttpServer server = Serving(body);

        Drive(_list.avatarImgDownload(_row, server.Url("/a.png"), "nick", "7_nick.png"));

        Assert.Null(_picture.Sprite);
        // The existence check comes first because Cached throws on a missing folder.
        Assert.False(Directory.Exists(Folder) && Cached().Length > 0);
        // Only the body limit is expected to end the request with an error. A picture with too
        // long a side arrives completely and is turned down afterwards.
        if (padding > 0)
            _harness.Log.AssertLogged(LogLevel.Error, "Error while Receiving: ");
    }

    [Fact]
    public void A_failed_download_logs_its_error_and_shows_nothing()
    {
        using LoopbackHttpServer server = new(async (stream, _) =>
            await LoopbackHttpServer.WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));

        Drive(_list.avatarImgDownload(_row, server.Url("/a.png"), "nick", "7_nick.png"));

        Assert.Null(_picture.Sprite);
        // The same message prefix as for an oversized body: both take the error path of the
        // download.
        _harness.Log.AssertLogged(LogLevel.Error, "Error while Receiving: ");
    }
}
