/*
 * Turns the command line into one of three runs: build writes the bundles, validate checks the
 * pack in memory, and pictures draws each picture source to a PNG. Run refuses repeated options
 * and parse errors first, and only then invokes the chosen command's action through Guarded. The
 * methods that write probe the output place before they read the sources, and they stop on
 * reported source faults before they write. The exit code is 0 for success, 1 for faulty sources
 * or a write that fails, and 2 for bad options or an unusable output place.
 */
using System.CommandLine;

namespace ContentTool;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Messages go to the two writers passed in, which Invoke receives too, so a caller can capture
    /// a whole run without touching the console.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // One option object serves all three commands; the default is relative to the current
        // directory.
        var content = new Option<DirectoryInfo>("--content")
        {
            Description = "The content sources (default: ./content).",
            DefaultValueFactory = _ => new DirectoryInfo("content"),
        };
        var outFolder = new Option<DirectoryInfo>("--out") { Description = "Where to write the content server's layout.", Required = true };
        var cache = new Option<bool>("--cache") { Description = "Write the client's cache layout (a persistent data folder) instead." };
        var version = new Option<string>("--app-version")
        {
            Description = "The application version folder of the server layout.",
            DefaultValueFactory = _ => PackLayout.DefaultVersion,
        };
        var build = new Command("build", "Build every bundle and the bundle list from the content sources.") { content, outFolder, cache, version };
        // The lambda runs only from Invoke, after the checks below. The null-forgiving marks hold
        // because each such option is either required or has a default.
        build.SetAction(r => Guarded(() => Build(r.GetValue(content)!, r.GetValue(outFolder)!, r.GetValue(cache), r.GetValue(version)!, output, error), error));
        var validate = new Command("validate", "Build the pack in memory and check every reference, table, map and wave.") { content };
        validate.SetAction(r => Guarded(() => Validate(r.GetValue(content)!, output, error), error));
        // Same name as the build command's option but a separate object, because its description
        // differs; each command must read its own.
        var picturesOut = new Option<DirectoryInfo>("--out") { Description = "Where to write one PNG per picture source.", Required = true };
        var pictures = new Command("pictures", "Draw every picture source to <name>.png, to look at them.") { content, picturesOut };
        pictures.SetAction(r => Guarded(() => Pictures(r.GetValue(content)!, r.GetValue(picturesOut)!, output, error), error));
        var root = new RootCommand("Builds the content bundles of the game from content/.") { build, validate, pictures };
        ParseResult parsed = root.Parse(args);
        // Looks at the option words as typed and comes before the parser's own errors, so "--out a
        // --out b" ends with the line about --out being given more than once.
        if (Gravelmoor.CommandLine.OptionsOnce.Fault(parsed.Tokens.Where(t => t.Type == System.CommandLine.Parsing.TokenType.Option).Select(t => t.Value)) is { } twice)
        {
            error.WriteLine(twice);
            return 2;
        }

        // Handled here rather than left to Invoke, so that each parse error gets its line, the
        // exit code is 2 and no action starts.
        if (parsed.Errors.Count > 0)
        {
            foreach (var fault in parsed.Errors)
            {
                error.WriteLine(fault.Message);
            }

            return 2;
        }

        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>A source value of the wrong kind that no check named (a number where a name belongs) is reported, not thrown.</summary>
    private static int Guarded(Func<int> run, TextWriter error)
    {
        // Only these two exception types become a message and exit code 1; other types pass
        // through to the caller.
        try
        {
            return run();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            error.WriteLine("A content source holds a value of the wrong kind: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Bad options and an output place it cannot write end at once with one line and exit code 2, before
    /// the sources are read; faults of the sources end with exit code 1 and nothing written.
    /// </summary>
    private static int Build(DirectoryInfo content, DirectoryInfo outFolder, bool cache, string version, TextWriter output, TextWriter error)
    {
        // The version becomes part of the server path below, so it is checked before that path is
        // built. The check also runs with --cache, where the path leaves the version out.
        if (BundleNames.VersionFault(version) is { } badVersion)
        {
            error.WriteLine("--app-version: " + badVersion);
            return 2;
        }

        // Used only for the probe: the PackLayout writers get the out folder and work out their
        // own paths. If the cache layout changes there, this path must change with it.
        string target = cache ? Path.Combine(outFolder.FullName, "Assets", "AssetBundles", PackLayout.PlatformName) : PackLayout.ServerFolder(outFolder.FullName, version);
        if (WriteFault(target) is { } place)
        {
            error.WriteLine(place);
            return 2;
        }

        // Source faults are collected in the pack, so all of them are printed before the run
        // stops.
        BuiltPack pack = PackBuilder.Build(ContentSources.Read(content.FullName));
        if (Report(pack.Errors, error))
        {
            return 1;
        }

        try
        {
            if (cache)
            {
                PackLayout.WriteCache(pack, outFolder.FullName);
                output.WriteLine($"Wrote {pack.Bundles.Count} bundles into the cache at {outFolder.FullName}.");
            }
            else
            {
                string folder = PackLayout.WriteServer(pack, outFolder.FullName, version);
                output.WriteLine($"Wrote {pack.Bundles.Count} bundles and the list to {folder}.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A write that fails after the checks (a full disk): the run ends with the place and the reason.
            error.WriteLine(outFolder.FullName + ": cannot be written: " + Reason(e));
            return 1;
        }

        return 0;
    }

    /// <summary>
    /// "path: reason" when the folder cannot be written (made when missing), else null: a file in its place
    /// or on its way, or a place that refuses a new file (tried with a file that goes when closed).
    /// </summary>
    private static string? WriteFault(string folder)
    {
        string? existing = folder;
        // Climbs to the nearest folder that exists. For /a/b/c with only /a present it goes from c
        // to b to a, and the probe is then made in /a.
        while (existing != null && !Directory.Exists(existing))
        {
            if (File.Exists(existing))
            {
                return existing == folder ? existing + ": is a file, not a folder." : folder + ": cannot be made, " + existing + " is a file.";
            }

            // Gives null above a root, which ends the loop.
            existing = Path.GetDirectoryName(existing);
        }

        if (existing == null)
        {
            return folder + ": cannot be made, no part of it exists.";
        }

        try
        {
            // The random name keeps the probe from hitting an existing file, and DeleteOnClose
            // removes it as the empty block ends. Missing folders are not created here.
            using (File.Create(Path.Combine(existing, ".contenttool-" + Guid.NewGuid().ToString("N")), 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (existing == folder ? folder + ": cannot be written, " : folder + ": cannot be made in " + existing + ", ") + Reason(e);
        }
    }

    private static string Reason(Exception e) => e is UnauthorizedAccessException ? "permission denied." : e.Message;

    private static int Pictures(DirectoryInfo content, DirectoryInfo outFolder, TextWriter output, TextWriter error)
    {
        if (WriteFault(outFolder.FullName) is { } place)
        {
            error.WriteLine(place);
            return 2;
        }

        ContentSources sources = ContentSources.Read(content.FullName);
        // Only faults in picture sources stop this command; those of other sources are left
        // unreported. The added slash keeps a folder whose name merely begins the same from
        // matching.
        List<ContentError> faults = sources.Errors.Where(e => e.File.StartsWith(PictureSource.Folder + "/", StringComparison.Ordinal)).ToList();
        if (Report(faults, error))
        {
            return 1;
        }

        try
        {
            Directory.CreateDirectory(outFolder.FullName);
            foreach (PictureSource picture in sources.Pictures.Values)
            {
                // A PNG of the same name from an earlier run is overwritten.
                File.WriteAllBytes(Path.Combine(outFolder.FullName, picture.Name + ".png"), sources.PicturePng(picture));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine(outFolder.FullName + ": cannot be written: " + Reason(e));
            return 1;
        }

        output.WriteLine($"Drew {sources.Pictures.Count} pictures into {outFolder.FullName}.");
        return 0;
    }

    private static int Validate(DirectoryInfo content, TextWriter output, TextWriter error)
    {
        IReadOnlyList<ContentError> errors = PackValidator.Validate(content.FullName);
        if (Report(errors, error))
        {
            return 1;
        }

        output.WriteLine("The content pack is valid.");
        return 0;
    }

    /// <summary>
    /// Prints every fault in list order and returns true when there was at least one, which callers
    /// take as the sign to stop with exit code 1.
    /// </summary>
    private static bool Report(IReadOnlyList<ContentError> errors, TextWriter error)
    {
        foreach (ContentError e in errors)
        {
            error.WriteLine(e.ToString());
        }

        return errors.Count > 0;
    }
}
