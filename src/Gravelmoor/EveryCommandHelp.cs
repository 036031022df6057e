using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Gravelmoor.App;

/// <summary>
/// The top-level --help: the root's help (its commands), then each command's own help with every option;
/// a command's --help shows that command's alone.
/// </summary>
public sealed class EveryCommandHelp(RootCommand root, HelpAction standard) : SynchronousCommandLineAction
{
    /// <summary>Puts this help on the root's help option.</summary>
    public static void Attach(RootCommand root)
    {
        HelpOption option = root.Options.OfType<HelpOption>().Single();
        option.Action = new EveryCommandHelp(root, (HelpAction)option.Action!);
    }

    public override int Invoke(ParseResult parseResult)
    {
        int code = standard.Invoke(parseResult);
        if (!ReferenceEquals(parseResult.CommandResult.Command, root))
        {
            return code;
        }

        InvocationConfiguration configuration = parseResult.InvocationConfiguration;
        foreach (Command command in root.Subcommands)
        {
            configuration.Output.WriteLine($"--- {command.Name} ---");
            code = Math.Max(code, root.Parse([command.Name, "--help"]).Invoke(configuration));
        }

        return code;
    }
}
