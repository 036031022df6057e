using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Gravelmoor.App.Battle;

namespace Gravelmoor.Bench;

/// <summary>
/// The whole battle command (chapter 1, the built-in player) as a user runs it: each run a fresh
/// process on one kept data folder, the first on an empty folder (the servers make their keys and
/// certificates, the client downloads the pack), the next ones warm (folder already filled); then the
/// same battle again inside this process, where the runtime has compiled the code already. Reported:
/// wall time of the process, the battle's frames per second, and game seconds (frames of 1/30 s at speed 1) played per wall second.
/// </summary>
internal static partial class BattleRunBench
{
    public static void Run(int warmRuns)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Gravelmoor.dll");
        string data = Path.Combine(Path.GetTempPath(), "gravelmoor-bench-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine("fresh process, empty data folder (first run):");
            Report(RunProcess(dll, data));
            Console.WriteLine("fresh process, data folder kept (warm):");
            var warm = new List<RunFigures>();
            for (int i = 0; i < warmRuns; i++)
            {
                warm.Add(RunProcess(dll, data));
                Report(warm[^1]);
            }

            Console.WriteLine("in this process, data folder kept (runtime warm):");
            var inProcess = new List<RunFigures>();
            for (int i = 0; i < Math.Max(2, warmRuns); i++)
            {
                inProcess.Add(RunInProcess(data));
                Report(inProcess[^1]);
            }

            Console.WriteLine("median warm process: " + Median(warm) + "; median in process (after the first): " + Median(inProcess.Skip(1).ToList()));
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record RunFigures(double WallMs, int Frames, double BattleMs, string Outcome, double GameSeconds)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"wall {WallMs:0} ms, battle {BattleMs:0} ms for {Frames} frames ({Frames / (BattleMs / 1000):0} frames/s), {GameSeconds:0} game s ({GameSeconds / (WallMs / 1000):0.0} game s per wall s), {Outcome}");
    }

    private static string Median(List<RunFigures> runs)
    {
        if (runs.Count == 0)
        {
            return "-";
        }

        List<RunFigures> byWall = runs.OrderBy(r => r.WallMs).ToList();
        return byWall[byWall.Count / 2].ToString();
    }

    private static void Report(RunFigures f) => Console.WriteLine("  " + f);

    private static RunFigures RunProcess(string dll, string data)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { dll, "battle", "--data", data })
        {
            start.ArgumentList.Add(a);
        }

        long t0 = Stopwatch.GetTimestamp();
        using Process p = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        Task<string> error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"The battle exited with {p.ExitCode}: {error.Result}{output}");
        }

        return Parse(output, wall);
    }

    private static RunFigures RunInProcess(string data)
    {
        var output = new StringWriter();
        long t0 = Stopwatch.GetTimestamp();
        BattleSummary s = Task.Run(() => BattleRun.RunAsync(new BattleOptions { DataFolder = new DirectoryInfo(data) }, output, TextWriter.Null)).GetAwaiter().GetResult();
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return new RunFigures(wall, s.Battle.Frames, s.Battle.Wall.TotalMilliseconds, s.Battle.Outcome, s.Battle.Frames * BattleOptions.FrameSeconds);
    }

    // The summary's lines: "Result: defeat after ...", "N frames in M ms (...)".
    private static RunFigures Parse(string output, double wall)
    {
        Match frames = FramesLine().Match(output);
        Match result = ResultLine().Match(output);
        if (!frames.Success || !result.Success)
        {
            throw new InvalidOperationException("No summary in the battle's output:\n" + output);
        }

        int count = int.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture);
        return new RunFigures(wall, count, double.Parse(frames.Groups[2].Value, CultureInfo.InvariantCulture), result.Groups[1].Value, count * BattleOptions.FrameSeconds);
    }

    [GeneratedRegex(@"(\d+) frames in (\d+) ms")]
    private static partial Regex FramesLine();

    [GeneratedRegex(@"Result: (\w+)")]
    private static partial Regex ResultLine();
}
