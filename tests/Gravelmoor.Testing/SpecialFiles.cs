using System.Diagnostics;
using System.Net.Sockets;

namespace Gravelmoor.Testing;

/// <summary>Things that are not regular files, made where a test puts them: a named pipe, a link to a device, a socket.</summary>
public static class SpecialFiles
{
    /// <summary>A named pipe at the path (its folder made); a reader that opens it waits for a writer.</summary>
    public static string Pipe(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using Process made = Process.Start("mkfifo", [path]);
        made.WaitForExit();
        if (made.ExitCode != 0)
        {
            throw new InvalidOperationException("mkfifo failed for " + path);
        }

        return path;
    }

    /// <summary>A link at the path to the null device: a write that replaces the node would replace the link, never the device.</summary>
    public static string DeviceLink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, "/dev/null");
        return path;
    }

    /// <summary>The node of a Unix socket at the path, left after the socket is closed.</summary>
    public static string Socket(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A closed socket removes the node it bound; renamed away first, the node stays.
        string bound = path + ".bound";
        using (var socket = new System.Net.Sockets.Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            socket.Bind(new UnixDomainSocketEndPoint(bound));
            File.Move(bound, path);
        }

        return path;
    }
}

/// <summary>
/// Child processes of the tests. Each starts with the default action of SIGINT, SIGTERM and SIGHUP, whatever
/// this process inherited (a test run started in the background or under nohup ignores some of them, and an
/// ignored signal stays ignored across exec).
/// </summary>
public static class ChildProcess
{
    /// <summary>The start info of <paramref name="file"/> with these arguments, through env(1) resetting the signals where that is there.</summary>
    public static ProcessStartInfo Info(string file, IEnumerable<string> args)
    {
        bool reset = OperatingSystem.IsLinux() && File.Exists(Env);
        var info = new ProcessStartInfo(reset ? Env : file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (reset)
        {
            info.ArgumentList.Add("--default-signal=INT,TERM,HUP");
            info.ArgumentList.Add(file);
        }

        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return info;
    }

    /// <summary>The dotnet host of this test run (the one the SDK names), else "dotnet" on the path.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>Sends the process a signal by name (INT, TERM, HUP, KILL).</summary>
    public static void Signal(Process process, string name)
    {
        using Process kill = Process.Start("kill", ["-" + name, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    private const string Env = "/usr/bin/env";
}
