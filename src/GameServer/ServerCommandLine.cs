/*
 * Turns the argument list into server options by reading it as name and value pairs, then has the
 * options validate themselves. The first fault writes one line and yields null, which the
 * program's entry point turns into exit code 2. Nothing is started or opened by the parsing
 * itself.
 */
using System.Globalization;

namespace GameServer;

/// <summary>The stand-alone server's options: each read strictly, a bad one reported in one line.</summary>
internal static class ServerCommandLine
{
    public const string Usage = "Usage: GameServer --data DIR [--content DIR] [--port N] [--content-port N]";

    /// <summary>The options, or null after writing one line naming the bad option and why (with the usage when none is given).</summary>
    public static GameServerOptions? Parse(IReadOnlyList<string> args, TextWriter? error = null)
    {
        error ??= Console.Error;
        // Names sit at the even positions, so only those are checked; a value that happens to look
        // like an option is not counted as one.
        if (Gravelmoor.CommandLine.OptionsOnce.Fault(args.Where((_, i) => i % 2 == 0)) is { } twice)
        {
            error.WriteLine(twice);
            return null;
        }

        string? data = null;
        string? content = null;
        // Zero stands when the option is absent, so omitting --port equals passing --port 0.
        int port = 0;
        int contentPort = 0;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is not ("--data" or "--content" or "--port" or "--content-port"))
            {
                error.WriteLine("Unknown option " + name + ". " + Usage);
                return null;
            }

            if (i + 1 >= args.Count)
            {
                error.WriteLine(name + " needs a value. " + Usage);
                return null;
            }

            // Stepping past the value here keeps the loop's own increment landing on a name.
            string value = args[++i];
            switch (name)
            {
                case "--data":
                    data = value;
                    break;
                case "--content":
                    content = value;
                    break;
                // The guard does the parsing: 8080 is stored and makes it false, so no case runs
                // and the loop goes on.
                case "--port" when !TryPort(value, out port):
                case "--content-port" when !TryPort(value, out contentPort):
                    error.WriteLine(name + " " + value + ": not a port (a whole number from 0 to 65535).");
                    return null;
            }
        }

        if (data is null)
        {
            error.WriteLine("--data DIR is required. " + Usage);
            return null;
        }

        var options = new GameServerOptions { DataFolder = data, ContentFolder = content, GamePort = port, ContentPort = contentPort };
        try
        {
            options.Validate();
        }
        catch (ServerStartException e)
        {
            error.WriteLine(e.Message);
            return null;
        }

        return options;
    }

    /// <summary>
    /// Digits only, so "-1" and "+80" fail without a lower bound check; 70000 parses but exceeds
    /// the limit.
    /// </summary>
    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535;
}
