/*
 * Checks the host's file store, mainly that an atomic replace either takes full effect or leaves
 * the folder as it was. The tests make a write fail midway, nest one replace in another, block the
 * final rename, and put pipes, sockets, devices and folders in the file's place. Each then looks
 * at both the content and the folder listing, since a leftover temporary file shows only in the
 * listing. Two further tests cover the facts, clocks and culture that a host sets up.
 */
using System.Text;
using Platform.Services;

namespace Platform.Tests.Services;

public class FileStoreTests
{
    [Fact]
    public void Atomic_replace_leaves_the_old_file_intact_when_the_write_fails()
    {
        using var t = new TestHost();
        FileStore files = t.Host.Files;
        files.ReplaceAsciiLineAtomically("989423482039.txt", "old");

        // The callback writes part of the content before it throws, so the failure comes with a
        // temporary file already begun. The exception must reach the caller.
        Assert.Throws<IOException>(() => files.ReplaceAtomically("989423482039.txt", s =>
        {
            s.Write(Encoding.ASCII.GetBytes("half of the new"));
            throw new IOException("disk full");
        }));

        Assert.Equal("old\n", files.ReadAllText("989423482039.txt"));
        // One entry in the listing means the half-written temporary file was removed.
        Assert.Equal(new[] { Path.Combine(t.DataRoot, "989423482039.txt") }, files.ListFiles(""));

        files.ReplaceAtomically("989423482039.txt", new byte[] { 1, 2 });
        Assert.Equal(new byte[] { 1, 2 }, files.ReadAllBytes("989423482039.txt"));
    }

    [Fact]
    public void Text_is_written_as_one_ascii_line_and_listings_are_ordinal()
    {
        using var t = new TestHost();
        FileStore files = t.Host.Files;
        files.WriteAsciiLine("a.txt", "héllo");
        // 'é' is outside ASCII and becomes '?', one byte, and the line ends in a single '\n' on
        // any platform.
        Assert.Equal(new byte[] { (byte)'h', (byte)'?', (byte)'l', (byte)'l', (byte)'o', (byte)'\n' }, files.ReadAllBytes("a.txt"));

        files.CreateDirectory("userthumbNail");
        Assert.True(files.DirectoryExists("userthumbNail"));
        foreach (string n in new[] { "b.png", "B.png", "a.png", "_.png", "c.txt", "d.PNG", ".e.png" })
        {
            files.WriteAllBytes(Path.Combine("userthumbNail", n), Array.Empty<byte>());
        }

        // Ordinal order follows the character codes: '.' 46, 'B' 66, '_' 95, 'a' 97, 'b' 98. The
        // pattern minds case, so "d.PNG" is left out along with "c.txt".
        Assert.Equal(new[] { ".e.png", "B.png", "_.png", "a.png", "b.png" }, files.ListFiles("userthumbNail", "*.png").Select(Path.GetFileName));
        // A missing folder lists as empty and does not throw.
        Assert.Empty(files.ListFiles("missing"));

        files.Delete("a.txt");
        // Deleting a file that is already gone is allowed.
        files.Delete("a.txt");
        Assert.False(files.Exists("a.txt"));
    }

    [Fact]
    public void Application_facts_and_wall_clock_are_injectable()
    {
        var clock = new ManualWallClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc), TimeSpan.FromHours(9));
        var host = new Host(new HostOptions
        {
            PersistentDataRoot = Path.GetTempPath(),
            WallClock = clock,
            Version = "1.2.3",
            Platform = RuntimePlatform.Android,
            SystemLanguage = SystemLanguage.Korean,
        });
        // 12:00 UTC plus the 9 hour offset is 21:00 local time.
        Assert.Equal(new DateTime(2026, 3, 1, 21, 0, 0), host.WallClock.Now);
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(13, host.WallClock.UtcNow.Hour);
        Assert.True(host.Application.IsAndroid);
        Assert.Equal("1.2.3", host.Application.Version);
        Assert.Equal(SystemLanguage.Korean, host.Application.SystemLanguage);
        // No screen was given in the options, so these are the host's defaults.
        Assert.Equal((1136, 640, 160f), (host.Screen.Width, host.Screen.Height, host.Screen.Dpi));

        host.Application.OpenUrl("market://details?id=x");
        host.Application.Quit();
        // The address is recorded on the application object, where the test can read it back.
        Assert.Equal(new[] { "market://details?id=x" }, host.Application.OpenedUrls);
        Assert.True(host.Application.QuitRequested);
        Assert.Equal("1.5", Invariant.Str(1.5f));

        FrameStopwatch watch = FrameStopwatch.StartNew(host.Clock);
        // With the time scale at 0 scaled time stands still, yet three steps of 0.5 s must still
        // count as 1500 ms, so the stopwatch runs on unscaled time.
        host.Clock.TimeScale = 0f;
        host.Step(3, 0.5f);
        Assert.Equal(1500, watch.ElapsedMilliseconds);
    }

    [Fact]
    public void Pinning_the_culture_covers_pool_threads_too()
    {
        // This default is shared by the whole process, so it is saved here and put back in the
        // finally block; otherwise other tests would inherit the change.
        var saved = System.Globalization.CultureInfo.DefaultThreadCurrentCulture;
        try
        {
            // A culture with a decimal comma is set first, so the asserts pass only if creating
            // the host replaces it.
            System.Globalization.CultureInfo.DefaultThreadCurrentCulture = new System.Globalization.CultureInfo("de-DE");
            using var t = new TestHost();
            Assert.Same(System.Globalization.CultureInfo.InvariantCulture, System.Globalization.CultureInfo.DefaultThreadCurrentCulture);
            Assert.Same(System.Globalization.CultureInfo.InvariantCulture, System.Globalization.CultureInfo.CurrentCulture);
        }
        finally
        {
            System.Globalization.CultureInfo.DefaultThreadCurrentCulture = saved;
        }
    }

    [Fact]
    public void Two_writers_of_one_file_do_not_share_a_temporary_file()
    {
        using var t = new TestHost();
        FileStore files = t.Host.Files;

        // The second write runs while the first one's temporary file is still open.
        files.ReplaceAtomically("save.txt", s =>
        {
            s.Write("first"u8);
            files.ReplaceAtomically("save.txt", "second"u8.ToArray());
        });

        // The inner replace finishes first and puts "second" in place; the outer one renames
        // afterwards and wins with its own content whole. A shared temporary file would have mixed
        // or lost one of them.
        Assert.Equal("first", files.ReadAllText("save.txt"));
        Assert.Equal(new[] { Path.Combine(t.DataRoot, "save.txt") }, files.ListFiles(""));
    }

    [Fact]
    public void A_failed_rename_leaves_no_temporary_file()
    {
        using var t = new TestHost();
        FileStore files = t.Host.Files;
        // A folder under the target's name lets the temporary file be written but blocks the step
        // that puts it in place.
        files.CreateDirectory("save.txt");

        Assert.ThrowsAny<IOException>(() => files.ReplaceAtomically("save.txt", [1, 2, 3]));

        // ListFiles returns files and not folders, so the blocking folder itself does not count
        // here.
        Assert.Empty(files.ListFiles(""));
    }

    /// <summary>Rows: what stands at the file's place, made in the data folder; each read or replace is refused before it begins, and the node stays.</summary>
    public static TheoryData<string, Func<string, string>, FileKind> NotFiles() => new()
    {
        { "a pipe", p => Gravelmoor.Testing.SpecialFiles.Pipe(p), FileKind.Pipe },
        { "a link to a device", p => Gravelmoor.Testing.SpecialFiles.DeviceLink(p), FileKind.Device },
        { "a socket", p => Gravelmoor.Testing.SpecialFiles.Socket(p), FileKind.Socket },
        { "a folder", p => Directory.CreateDirectory(p).FullName, FileKind.Directory },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Only_a_regular_file_is_read_or_replaced(string label, Func<string, string> make, FileKind kind)
    {
        // The nodes are made with Linux facilities; on other systems the test returns before
        // making anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var t = new TestHost();
        FileStore files = t.Host.Files;
        string path = make(Path.Combine(t.DataRoot, "989423482039.txt"));
        // Confirms that the node really is of the intended kind, so that the refusals below are
        // for the right reason.
        Assert.Equal(kind, RegularFile.KindOf(path));

        // These are lambdas and run only in the loop below, so "other.txt", the source of the
        // Move, can be written after the list is built. The log writer is included because it
        // opens a path of its own accord, outside the store.
        Action[] uses =
        [
            () => files.ReadAllText(path),
            () => files.ReadAllBytes(path),
            () => files.ReplaceAsciiLineAtomically(path, "new"),
            () => files.WriteAllBytes(path, [1]),
            () => files.Move(Path.Combine(t.DataRoot, "other.txt"), path),
            () => _ = new Platform.Diagnostics.BoundedLogWriter(path, 1024),
        ];
        File.WriteAllText(Path.Combine(t.DataRoot, "other.txt"), "x");
        foreach (Action use in uses)
        {
            // The check has to come before the open: opening a pipe with nobody at the other end
            // could block the test instead of failing it.
            NotARegularFileException e = Assert.Throws<NotARegularFileException>(use);
            Assert.Equal($"{path} is {RegularFile.Describe(kind)}, not a regular file.", e.Message);
        }

        // The kind is read again because a replace by rename could have put a regular file where
        // the node stood.
        Assert.True(RegularFile.KindOf(path) == kind, label + " was replaced");
        // Both names remain and nothing else: the refused Move left its source in place, and no
        // temporary file was begun or left behind.
        Assert.Equal(["989423482039.txt", "other.txt"], Directory.GetFileSystemEntries(t.DataRoot).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
