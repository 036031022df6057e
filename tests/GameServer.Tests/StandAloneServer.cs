using System.Diagnostics;
using System.Globalization;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.RegularExpressions;

namespace GameServer.Tests;

/// <summary>A folder of a test's own under the temporary folder, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Servers.NewFolder("own");

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>The built stand-alone server (GameServer.dll beside the tests) run as a process of its own.</summary>
internal sealed partial class StandAloneServer : IDisposable
{
    private static readonly string Dll = System.IO.Path.Combine(AppContext.BaseDirectory, "GameServer.dll");

    private readonly Process _process;
    private readonly StringBuilder _output;
    private readonly Task _reading;
    private readonly Task<string> _error;

    private StandAloneServer(Process process, int port, StringBuilder seen, Task reading)
    {
        _process = process;
        Port = port;
        _output = seen;
        _reading = reading;
        _error = process.StandardError.ReadToEndAsync();
    }

    public int Port { get; }

    /// <summary>Runs the server with these arguments to its end: (exit code, standard output, standard error).</summary>
    public static (int Code, string Output, string Error) RunToEnd(params string[] args)
    {
        using Process process = Process.Start(Info(args))!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("The server did not end: " + string.Join(' ', args));
        }

        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Starts the server on a data folder that shares this process's cipher key (that of the shared
    /// server), and waits until it listens.
    /// </summary>
    public static StandAloneServer Start(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        _ = Servers.Shared;
        File.Copy(System.IO.Path.Combine(Servers.DataFolder, GameServerApp.CipherKeyFile), System.IO.Path.Combine(dataFolder, GameServerApp.CipherKeyFile), overwrite: true);
        Process process = Process.Start(Info("--data", dataFolder))!;
        var seen = new StringBuilder();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            seen.AppendLine(line);
            if (PortLine().Match(line) is { Success: true } m)
            {
                Task reading = Task.Run(() =>
                {
                    while (process.StandardOutput.ReadLine() is { } more)
                    {
                        lock (seen)
                        {
                            seen.AppendLine(more);
                        }
                    }
                });
                return new StandAloneServer(process, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), seen, reading);
            }
        }

        throw new InvalidOperationException("The server ended before it listened: " + seen + process.StandardError.ReadToEnd());
    }

    /// <summary>Sends the process a signal by name (TERM, INT, KILL).</summary>
    public void Signal(string name)
    {
        Gravelmoor.Testing.ChildProcess.Signal(_process, name);
    }

    /// <summary>Waits for the end: (exit code, standard output, standard error); a server still running after 30 s fails the test.</summary>
    public (int Code, string Output, string Error) WaitForExit()
    {
        if (!_process.WaitForExit(30_000))
        {
            throw new TimeoutException("The server went on running.");
        }

        _reading.GetAwaiter().GetResult();
        lock (_output)
        {
            return (_process.ExitCode, _output.ToString(), _error.GetAwaiter().GetResult());
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private static ProcessStartInfo Info(params string[] args) => Gravelmoor.Testing.ChildProcess.Info(Gravelmoor.Testing.ChildProcess.Dotnet, [Dll, .. args]);

    [GeneratedRegex(@"^Game server: https://127\.0\.0\.1:(\d+)/")]
    private static partial Regex PortLine();
}

/// <summary>HTTP/1.1 by hand over a stream, for requests an HTTP client would not send as they are.</summary>
internal static class RawHttp
{
    /// <summary>A TLS connection to the packet port with the data folder's client certificate.</summary>
    public static async Task<SslStream> ConnectAsync(int port, string dataFolder)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false);
        using X509Certificate2 client = X509CertificateLoader.LoadPkcs12FromFile(System.IO.Path.Combine(dataFolder, DevCertificates.Folder, DevCertificates.ClientFile), null);
        await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
        {
            TargetHost = "127.0.0.1",
            ClientCertificates = new X509CertificateCollection { client },
            RemoteCertificateValidationCallback = (_, _, _, _) => true,
        });
        return tls;
    }

    /// <summary>A request head for the packet path; <paramref name="headers"/> are whole lines (the body's framing).</summary>
    public static string Head(string headers) =>
        "POST " + GameServerApp.PacketPath + " HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n" + headers + "\r\n";

    public static Task WriteAsync(Stream stream, string text) => stream.WriteAsync(Encoding.UTF8.GetBytes(text)).AsTask();

    /// <summary>Reads one response: its status code and its body (by its Content-Length).</summary>
    public static async Task<(int Status, string Body)> ReadResponseAsync(Stream stream)
    {
        string head = await ReadHeadAsync(stream);
        int status = int.Parse(head.AsSpan(9, 3), CultureInfo.InvariantCulture);
        Match length = Regex.Match(head, @"\r\nContent-Length: (\d+)", RegexOptions.IgnoreCase, TimeSpan.FromSeconds(1));
        var body = new byte[length.Success ? int.Parse(length.Groups[1].Value, CultureInfo.InvariantCulture) : 0];
        await stream.ReadExactlyAsync(body);
        return (status, Encoding.UTF8.GetString(body));
    }

    /// <summary>Reads up to the blank line that ends a response head.</summary>
    public static async Task<string> ReadHeadAsync(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            await stream.ReadExactlyAsync(one);
            head.Append((char)one[0]);
        }

        return head.ToString();
    }
}
