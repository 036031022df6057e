using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;

namespace Gravelmoor.Bench;

/// <summary>
/// A stand-alone game server started from a built GameServer.dll on a fresh data folder (so two builds can
/// be measured alternately on one machine), with its resident memory read from /proc.
/// </summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string dataFolder, int port)
    {
        _process = process;
        DataFolder = dataFolder;
        Port = port;
        ClientCertificate = X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(dataFolder, "SSL", "GMServer.pfx"), null);
    }

    public string DataFolder { get; }

    public int Port { get; }

    public X509Certificate2 ClientCertificate { get; }

    public Uri PacketUri => new("https://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/PacketProcesser.php");

    public static async Task<ServerProcess> StartAsync(string serverDll)
    {
        string data = Path.Combine(Path.GetTempPath(), "gravelmoor-bench-server-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(serverDll);
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(data);
        info.Environment.Remove("GRAVELMOOR_CIPHER_KEY");
        info.Environment.Remove("GRAVELMOOR_CIPHER_KEY_FILE");
        Process process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        _ = process.StandardError.ReadToEndAsync();
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (PortLine().Match(line) is { Success: true } m)
            {
                // The remaining lines (the certificate path) are not needed; keep the pipe drained.
                _ = process.StandardOutput.ReadToEndAsync();
                RTSEngine.StringCipher.ConfigureFromFile(Path.Combine(data, "cipher.key"));
                return new ServerProcess(process, data, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        }

        throw new InvalidOperationException("The server ended before it listened (exit " + process.ExitCode.ToString(CultureInfo.InvariantCulture) + ").");
    }

    /// <summary>Resident memory of the server process (VmRSS), in MB.</summary>
    public double ResidentMegabytes()
    {
        foreach (string line in File.ReadLines("/proc/" + _process.Id.ToString(CultureInfo.InvariantCulture) + "/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
            }
        }

        return double.NaN;
    }

    /// <summary>CPU time the server process used so far (user and system), in seconds.</summary>
    public double CpuSeconds()
    {
        string stat = File.ReadAllText("/proc/" + _process.Id.ToString(CultureInfo.InvariantCulture) + "/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');

        // utime and stime are fields 14 and 15 of the line, in clock ticks (100 a second on Linux).
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>
    /// A client with one connection of its own, trusting the loopback server without a chain check; with
    /// <paramref name="from"/> its connection leaves from that loopback address (127.0.0.0/8), so that the
    /// server's per-address limits see one player per client, as they would on a network.
    /// </summary>
    public HttpClient NewClient(IPAddress? from = null) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 1,
        ConnectCallback = from is null ? null : async (context, cancel) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
        SslOptions = new SslClientAuthenticationOptions
        {
            ClientCertificates = new X509CertificateCollection { ClientCertificate },
            RemoteCertificateValidationCallback = (_, _, _, _) => true,
        },
    });

    public SslClientAuthenticationOptions RawTlsOptions() => new()
    {
        TargetHost = "127.0.0.1",
        ClientCertificates = new X509CertificateCollection { ClientCertificate },
        RemoteCertificateValidationCallback = (_, _, _, _) => true,
    };

    public async ValueTask DisposeAsync()
    {
        // SIGTERM first; a build that ignores it is killed after a grace period.
        using (Process kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }

        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await _process.WaitForExitAsync(grace.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
        ClientCertificate.Dispose();
        Directory.Delete(DataFolder, recursive: true);
    }

    [GeneratedRegex(@"^Game server: https://127\.0\.0\.1:(\d+)/")]
    private static partial Regex PortLine();
}
