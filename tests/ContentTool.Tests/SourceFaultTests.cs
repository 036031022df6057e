/*
 * Runs the content tool in-process through Program.Run and checks its exit code, its error text
 * and what it leaves on disk. Faulty sources must end with code 1, while bad options and output
 * places that cannot be written end with code 2. Tests that need a faulty source edit a temporary
 * copy of the shipped content first, then point the command at that copy and, when building, at a
 * separate empty folder where stray files would show up. One test goes past the command line and
 * calls PackLayout directly, so the name and version rule is also held at the point of writing.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace ContentTool.Tests;

/// <summary>
/// Sources the tool must refuse with a line naming the file and the fault: bundle names that would be
/// paths, sources that cannot be read, and output places it cannot write.
/// </summary>
public sealed class SourceFaultTests
{
    /// <summary>
    /// Each call gets its own writers, so the errors of one run cannot mix with those of another.
    /// An exception that escapes Program.Run is not caught here and fails the test, so a fault must
    /// come back as a code and a message.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Every file under root that is not under inside.</summary>
    private static List<string> FilesOutside(string root, string inside) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFullPath(f).StartsWith(Path.GetFullPath(inside) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToList();

    // ---------------------------------------------------------------- bundle names

    public static TheoryData<string, string, string> BadBundleNames()
    {
        var data = new TheoryData<string, string, string>();
        // The names cover parent steps with both kinds of slash, a subfolder, a rooted path, a
        // drive prefix, a dot, a space and the bare parent folder. {rooted} is a placeholder
        // because the temporary folder is known only once the test runs.
        foreach (string name in new[] { "../../../../escape", "sub/escape", "..\\..\\escape", "{rooted}", "C:escape", "forest.old", "for est", ".." })
        {
            data.Add("mapsets/forest.json", "bundle", name);
        }

        // In music.json the property key of an entry serves as the bundle name, so these rows ask
        // Rename to change the key instead of a bundle value.
        data.Add("music.json", "key", "../../../../escape");
        data.Add("music.json", "key", "s0/escape");
        return data;
    }

    /// <summary>
    /// Puts the bad name where the source keeps it: as the value of "bundle", or as the new key of
    /// the entry that was under s0.
    /// </summary>
    private static void Rename(ContentFolder copy, string file, string how, string name)
    {
        if (how == "bundle")
        {
            copy.Edit(file, j => j["bundle"] = name);
            return;
        }

        copy.Edit(file, j =>
        {
            // A JsonNode that still has a parent cannot be attached elsewhere, and the clone has
            // none, so it can go under the new key. With s0 removed, the clip is found only under
            // the bad name.
            JsonNode clip = j["s0"]!.DeepClone();
            j.Remove("s0");
            j[name] = clip;
        });
    }

    [Theory]
    [MemberData(nameof(BadBundleNames))]
    public void A_bundle_name_that_is_not_one_plain_file_name_is_refused_by_build_and_validate_and_nothing_is_written_outside(string file, string how, string name)
    {
        using ContentFolder copy = ContentFolder.CopyOfShipped();
        using ContentFolder place = ContentFolder.Empty();
        // The rooted name points inside the watched folder, so a build that followed it would
        // leave a file the last check finds. Names without the placeholder pass through unchanged.
        name = name.Replace("{rooted}", Path.Combine(place.Path, "rooted"), StringComparison.Ordinal);
        Rename(copy, file, how, name);
        // Both outputs lie two folders below place, so a name that climbs a few levels out of them
        // can still land under place, where it is noticed.
        string output = Path.Combine(place.Path, "a", "out");
        string cache = Path.Combine(place.Path, "b", "cache");

        var validate = Run("validate", "--content", copy.Path);
        var build = Run("build", "--content", copy.Path, "--out", output);
        var buildCache = Run("build", "--content", copy.Path, "--out", cache, "--cache");

        string expected = file + ": the bundle name \"" + name + "\"";
        foreach ((string what, (int code, _, string errors)) in new[] { ("validate", validate), ("build", build), ("build --cache", buildCache) })
        {
            Assert.True(code == 1, what + " ended " + code + ": " + errors);
            Assert.Contains(expected, errors, StringComparison.Ordinal);
            // A line of a .NET stack trace starts with three spaces and "at", so this requires a
            // written message and not a dumped exception.
            Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        }

        // The search covers the output folders as well as their surroundings, so a refused build
        // may not write its other bundles either. Only files are counted here; an empty folder
        // would pass.
        Assert.Empty(Directory.GetFiles(place.Path, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The counterpart of the refused names: a rule made too strict would turn away the shipped
    /// content and fail here.
    /// </summary>
    [Fact]
    public void The_shipped_bundle_names_pass_the_rule_in_both_layouts()
    {
        using ContentFolder place = ContentFolder.Empty();
        var build = Run("build", "--content", ContentFolder.Shipped, "--out", Path.Combine(place.Path, "out"), "--app-version", "2.10.0");
        var cache = Run("build", "--content", ContentFolder.Shipped, "--out", Path.Combine(place.Path, "cache"), "--cache");

        Assert.True(build.Code == 0, build.Errors);
        Assert.True(cache.Code == 0, cache.Errors);
        Assert.True(File.Exists(Path.Combine(place.Path, "out", "Android", "2.10.0", "AssetBundlesJson.txt")));
        // The app version names the folder below Android, and no file may lie beside it.
        // FilesOutside compares with a trailing separator, so a sibling such as 2.10.0x would
        // count as outside and not pass as a prefix match.
        Assert.Empty(FilesOutside(Path.Combine(place.Path, "out"), Path.Combine(place.Path, "out", "Android", "2.10.0")));
    }

    /// <summary>
    /// Besides climbing and rooted paths, the rows hold versions that would make harmless folder
    /// names, such as "v1.0" and "1.0.", because the rule is the dotted number form and not just
    /// staying inside the output folder.
    /// </summary>
    [Theory]
    [InlineData("../..")]
    [InlineData("../../escape")]
    [InlineData("1.0/../../x")]
    [InlineData("/tmp")]
    [InlineData("")]
    [InlineData("1..0")]
    [InlineData("1.0.")]
    [InlineData("v1.0")]
    [InlineData("1.0 ")]
    public void An_app_version_that_is_not_a_dotted_number_is_a_bad_option(string version)
    {
        using ContentFolder place = ContentFolder.Empty();
        string output = Path.Combine(place.Path, "out");

        var build = Run("build", "--content", ContentFolder.Shipped, "--out", output, "--app-version", version);

        Assert.Equal(2, build.Code);
        // Assert.Single returns the only element, so this also demands that the whole error output
        // be one non-empty line.
        string line = Assert.Single(build.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--app-version", line, StringComparison.Ordinal);
        Assert.Contains("\"" + version + "\"", line, StringComparison.Ordinal);
        // Folders count here as well as files, so the option must be refused before the output
        // folder is created.
        Assert.Empty(Directory.GetFileSystemEntries(place.Path));
    }

    /// <summary>
    /// The first value of a row is the option the message must name, and the rest is the command
    /// line. --out is repeated with two different paths and --content with the same one, so equal
    /// values are refused too.
    /// </summary>
    [Theory]
    [InlineData("--out", "build", "--out", "{out}", "--out", "{out}2")]
    [InlineData("--cache", "build", "--out", "{out}", "--cache", "--cache")]
    [InlineData("--content", "validate", "--content", "{shipped}", "--content", "{shipped}")]
    public void An_option_given_twice_is_a_bad_option(string option, params string[] args)
    {
        using ContentFolder place = ContentFolder.Empty();
        // Attributes take only constants, so the rows carry placeholders that are filled here.
        // "{out}2" becomes a second path next to the first.
        string[] filled = [.. args.Select(a => a.Replace("{out}", Path.Combine(place.Path, "out"), StringComparison.Ordinal).Replace("{shipped}", ContentFolder.Shipped, StringComparison.Ordinal))];

        var run = Run(filled);

        Assert.Equal(2, run.Code);
        // The whole error text is compared, so no usage text or second message may follow this
        // line.
        Assert.Equal(option + " is given more than once; give each option once." + Environment.NewLine, run.Errors);
        Assert.Empty(Directory.GetFileSystemEntries(place.Path));
    }

    [Fact]
    public void The_layouts_themselves_refuse_a_name_or_version_that_would_leave_their_folder()
    {
        // The pack is built from the shipped content so that in the first call only the version is
        // at fault. The hand-made pack has the opposite fault, a climbing bundle name, and is
        // tried in both layouts.
        BuiltPack pack = PackBuilder.Build(ContentSources.Read(ContentFolder.Shipped));
        using ContentFolder place = ContentFolder.Empty();
        var bad = new BuiltPack();
        bad.Bundles.Add(new BuiltBundle("mapset", "../../../escape", [1, 2, 3]));

        // No option parsing or source check runs before these calls, so the exceptions must come
        // from the layouts' own checks. A caller that hands them a pack directly is held to the
        // same rule.
        Assert.Throws<ArgumentException>(() => PackLayout.WriteServer(pack, place.Path, "../.."));
        Assert.Throws<ArgumentException>(() => PackLayout.WriteServer(bad, place.Path));
        Assert.Throws<ArgumentException>(() => PackLayout.WriteCache(bad, place.Path));
        Assert.Empty(Directory.GetFileSystemEntries(place.Path));
    }

    // ---------------------------------------------------------------- sources that cannot be read

    private static readonly Regex LineAndPosition = new(@"[Ll]ine(Number)?:? ?\d+.*[Pp]osition(InLine)?:? ?\d+", RegexOptions.CultureInvariant);

    /// <summary>
    /// Three of the texts break off before they are complete, and two have a bracket of the wrong
    /// kind. They replace text tables, a chapter and an animator, so the same form of message is
    /// required for different kinds of source.
    /// </summary>
    public static TheoryData<string, string, string> UnreadableSources() => new()
    {
        { "texts/Game.json", "{\"Game\": [ {\"enumString\": \"NotEnoughMana\", \"KR\": ", "is not readable JSON" },
        { "texts/Menu.json", "{\"Menu\": [ } ]", "is not readable JSON" },
        { "texts/Unit.json", "{\"Unit\": [ {\"enumString\": \"X\" ] }", "is not readable JSON" },
        { "chapters/c2/chapter.json", "{\"chapterSpawnData\": [", "is not readable JSON" },
        { "animation/TabCtrl.animator.json", "{\"states\": [ {", "is not readable JSON" },
    };

    [Theory]
    [MemberData(nameof(UnreadableSources))]
    public void A_source_that_is_not_json_is_reported_with_its_path_the_reason_and_the_line_and_position(string file, string text, string reason)
    {
        using ContentFolder copy = ContentFolder.CopyOfShipped();
        File.WriteAllText(Path.Combine(copy.Path, file), text);
        using ContentFolder place = ContentFolder.Empty();

        var validate = Run("validate", "--content", copy.Path);
        var build = Run("build", "--content", copy.Path, "--out", Path.Combine(place.Path, "out"));

        foreach ((string what, (int code, _, string errors)) in new[] { ("validate", validate), ("build", build) })
        {
            Assert.True(code == 1, what + " ended " + code + ": " + errors);
            // The line must begin with the path exactly as the row writes it, with forward
            // slashes. When none does, the exception carries the full error text, since a bare
            // null would not show what was reported instead.
            string line = errors.Split('\n').FirstOrDefault(l => l.StartsWith(file + ": " + reason, StringComparison.Ordinal))
                ?? throw new Xunit.Sdk.XunitException(what + " reported no line for " + file + ":\n" + errors);
            Assert.Matches(LineAndPosition, line);
        }
    }

    [Fact]
    public void A_text_table_the_game_refuses_is_reported_with_its_path_and_the_game_s_reason()
    {
        using ContentFolder copy = ContentFolder.CopyOfShipped();
        // This is well-formed JSON whose array is named Prices where the table needs Price, so the
        // refusal must come from the table's own check and not from the JSON parser.
        File.WriteAllText(Path.Combine(copy.Path, "texts/Price.json"), "{\"Prices\": []}");

        var validate = Run("validate", "--content", copy.Path);

        Assert.Equal(1, validate.Code);
        Assert.Contains("texts/Price.json: the game refuses the table Price: no array member 'Price'.", validate.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public void A_source_that_cannot_be_opened_is_reported_with_its_path_and_the_reason()
    {
        using ContentFolder copy = ContentFolder.CopyOfShipped();
        // A link to a missing target appears in a folder listing but fails when opened. That gives
        // an unreadable source without file permissions, which would not stop a privileged user.
        File.CreateSymbolicLink(Path.Combine(copy.Path, "templates", "units", "Gone.template.json"), Path.Combine(copy.Path, "no-such-file"));
        // A link cannot be created where a file already exists, so it is made under a spare name,
        // the shipped State.json is deleted, and the link is moved into its place.
        File.CreateSymbolicLink(Path.Combine(copy.Path, "texts", "State.json.tmp"), Path.Combine(copy.Path, "no-such-file"));
        File.Delete(Path.Combine(copy.Path, "texts", "State.json"));
        File.Move(Path.Combine(copy.Path, "texts", "State.json.tmp"), Path.Combine(copy.Path, "texts", "State.json"));

        var validate = Run("validate", "--content", copy.Path);

        Assert.Equal(1, validate.Code);
        // Both faults are expected from one run, so validation must go on past the first source it
        // cannot open.
        Assert.Contains("templates/units/Gone.template.json: cannot be read: ", validate.Errors, StringComparison.Ordinal);
        Assert.Contains("texts/State.json: cannot be read: ", validate.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", validate.Errors, StringComparison.Ordinal);
    }

    // ---------------------------------------------------------------- output places it cannot write

    public static TheoryData<string> UnwritablePlaces() => new() { "a file", "under a file", "deep under a file", "the version folder is a file" };

    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void Build_into_a_place_it_cannot_write_gives_one_line_naming_it_and_exit_code_2(string place)
    {
        using ContentFolder root = ContentFolder.Empty();
        // A plain file stands where the build would need a folder. No folder can be created at or
        // below it, whatever rights the user has.
        string file = Path.Combine(root.Path, "taken");
        File.WriteAllText(file, "keep");
        string output = place switch
        {
            "a file" => file,
            "under a file" => Path.Combine(file, "out"),
            "deep under a file" => Path.Combine(file, "a", "b"),
            _ => root.Path,
        };
        if (place == "the version folder is a file")
        {
            // Without --app-version the build goes to Android/1.0.0, so a file of that name blocks
            // it only below an output folder that is itself usable.
            Directory.CreateDirectory(Path.Combine(root.Path, "Android"));
            File.WriteAllText(Path.Combine(root.Path, "Android", "1.0.0"), "keep");
        }

        // Taken after the setup, so the later comparison covers the whole tree and would show a
        // folder left behind by a build that failed halfway.
        string[] before = Directory.GetFileSystemEntries(root.Path, "*", SearchOption.AllDirectories);
        foreach (bool cache in new[] { false, true })
        {
            // Android/1.0.0 belongs to the versioned layout, so the file placed there is no
            // obstacle to test a cache build with.
            if (cache && place == "the version folder is a file")
            {
                continue;
            }

            var build = cache ? Run("build", "--content", ContentFolder.Shipped, "--out", output, "--cache") : Run("build", "--content", ContentFolder.Shipped, "--out", output);

            Assert.Equal(2, build.Code);
            string line = Assert.Single(build.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The line starts with the full output path. In the version folder case that path is
            // root, so a message that names a longer path below it passes too.
            Assert.StartsWith(Path.GetFullPath(output), line, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
            Assert.Equal(before, Directory.GetFileSystemEntries(root.Path, "*", SearchOption.AllDirectories));
            Assert.Equal("keep", File.ReadAllText(file));
        }
    }

    // ---------------------------------------------------------------- names inside one bundle

    public static TheoryData<string, string, string> SharedAssetNames() => new()
    {
        // A sprite named like the unit's model template: both would go into unit/infantrysword.
        { "InfantrySword_Model", "sprite", "bundle unit/infantrysword would hold two assets named InfantrySword_Model (template and sprite)" },
        // A sprite named like the definition itself.
        { "InfantrySword", "sprite", "bundle unit/infantrysword would hold two assets named InfantrySword (data and sprite)" },
    };

    [Theory]
    [MemberData(nameof(SharedAssetNames))]
    public void Two_assets_of_different_kinds_under_one_name_in_a_bundle_are_reported(string name, string kind, string expected)
    {
        using ContentFolder copy = ContentFolder.CopyOfShipped();
        // The name is added to the pack's sprites so that the thumbnail set next refers to a
        // sprite the pack lists, which leaves the clash of names as the fault to report.
        copy.Edit("media/pack.json", j => j["sprites"]!.AsArray().Add(name));
        copy.Edit("definitions/unit/InfantrySword.json", j => j["unitThumbnail"] = new JsonObject { [kind] = name });

        using ContentFolder place = ContentFolder.Empty();

        var validate = Run("validate", "--content", copy.Path);
        var build = Run("build", "--content", copy.Path, "--out", Path.Combine(place.Path, "out"));

        Assert.Equal(1, validate.Code);
        Assert.Equal(1, build.Code);
        Assert.Contains("definitions/unit/InfantrySword.json: " + expected, validate.Errors, StringComparison.Ordinal);
        Assert.Contains("definitions/unit/InfantrySword.json: " + expected, build.Errors, StringComparison.Ordinal);
    }
}
