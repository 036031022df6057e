/*
 * Passes the arguments and StandardStreams' two writers to Cli.Run, whose result becomes the
 * process exit code.
 */
namespace Gravelmoor.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var streams = new StandardStreams(Console.Out, Console.Error);
        return Cli.Run(args, streams.Output, streams.Error);
    }
}
