using System.CommandLine;
using Platform;
using Platform.Rendering;
using Platform.Services;
using Platform.Templates;

namespace Gravelmoor.App;

/// <summary>The command line: one subcommand per job; later tasks add theirs in <see cref="Build"/>.</summary>
public static class Cli
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        RootCommand root = Build(output, error);
        ParseResult parsed = root.Parse(args);
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    public static RootCommand Build(TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Gravelmoor: the game client, run headless on this machine.");
        root.Subcommands.Add(RunSceneCommand(output, error));
        return root;
    }

    private static Command RunSceneCommand(TextWriter output, TextWriter error)
    {
        var file = new Argument<FileInfo>("file") { Description = "A scene file (JSON object tree)." };
        var frames = new Option<int>("--frames") { Description = "Frames to run.", DefaultValueFactory = _ => 1 };
        var dt = new Option<float>("--dt") { Description = "Seconds per frame.", DefaultValueFactory = _ => 1f / 30f };
        var snapshot = new Option<FileInfo?>("--snapshot") { Description = "Also write a PNG of the scene after the last frame." };
        var command = new Command("run-scene", "Load a scene file headless, run it for N frames and print the object tree.")
        {
            file,
            frames,
            dt,
            snapshot,
        };
        command.SetAction(result => SceneRunner.Run(
            result.GetValue(file)!, result.GetValue(frames), result.GetValue(dt), output, error, result.GetValue(snapshot)));
        return command;
    }
}

/// <summary>Loads one scene file into a fresh host, steps it and prints the tree.</summary>
public static class SceneRunner
{
    public static int Run(FileInfo file, int frames, float dt, TextWriter output, TextWriter error, FileInfo? snapshot = null)
    {
        if (frames < 0 || dt < 0f || float.IsNaN(dt))
        {
            error.WriteLine("--frames and --dt must be zero or positive.");
            return 2;
        }

        if (!file.Exists)
        {
            error.WriteLine($"No such file: {file.FullName}");
            return 2;
        }

        var host = new Host(new HostOptions
        {
            PersistentDataRoot = Path.Combine(Path.GetTempPath(), "gravelmoor-run-scene"),
        });
        GameContent.Configure(host);
        var loader = new TemplateLoader(host.Components, new ResourceAssetResolver(host.Resources));

        IReadOnlyList<SceneObject> roots;
        try
        {
            roots = loader.LoadSceneFile(file.FullName);
        }
        catch (TemplateException e)
        {
            error.WriteLine("Scene file rejected:");
            foreach (TemplateError fault in e.Errors)
            {
                error.WriteLine("  " + fault);
            }

            return 1;
        }

        string name = Path.GetFileNameWithoutExtension(file.Name);
        host.Scenes.RegisterBuiltIn(name, scene =>
        {
            foreach (SceneObject r in roots)
            {
                scene.Adopt(r);
            }
        });

        try
        {
            host.LoadSceneNow(name);
            host.Step(frames, dt);
        }
        catch (HostFaultException e)
        {
            error.WriteLine("The scene failed while running: " + e.Message);
            return 1;
        }

        output.WriteLine($"Scene '{name}' after {frames} frame(s) of {dt.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture)} s:");
        TreePrinter.Print(host.ActiveScene, output);
        if (snapshot is not null)
        {
            ScreenInfo screen = host.Screen;
            SceneSnapshot.WritePng(host, snapshot.FullName, screen.Width, screen.Height);
            output.WriteLine($"Snapshot written to {snapshot.FullName}");
        }

        return 0;
    }
}

/// <summary>Prints an object tree: one line per object with its state and components.</summary>
public static class TreePrinter
{
    public static void Print(Scene scene, TextWriter output)
    {
        foreach (SceneObject root in scene.Roots)
        {
            Print(root, 0, output);
        }
    }

    private static void Print(SceneObject o, int depth, TextWriter output)
    {
        if (!o.IsAlive())
        {
            return;
        }

        var components = new List<string>();
        foreach (Component c in o.GetComponents<Component>())
        {
            string n = c.GetType().Name;
            if (c is Behaviour { Enabled: false })
            {
                n += " (disabled)";
            }

            components.Add(n);
        }

        string active = o.ActiveSelf ? "" : " [inactive]";
        string tag = o.Tag == SceneObject.DefaultTag ? "" : $" #{o.Tag}";
        string place = o.RectTransform is { } r ? $"at {r.AnchoredPosition} size {r.SizeDelta}" : $"at {o.Transform.LocalPosition}";
        output.WriteLine($"{new string(' ', depth * 2)}{o.Name}{active}{tag} {place} : {string.Join(", ", components)}");
        for (int i = 0; i < o.ChildCount; i++)
        {
            Print(o.GetChild(i), depth + 1, output);
        }
    }
}
