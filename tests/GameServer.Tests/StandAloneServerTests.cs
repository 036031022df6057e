/*
 * Runs the built server mostly as a child process and judges it from outside, by its exit code,
 * its standard output and error, and the files it leaves. Tests of a refused start use
 * StandAloneServer.RunToEnd; tests of a running server use Start, then a signal and WaitForExit.
 * Where a test needs its own clock or the typed exception, it starts the server in-process through
 * GameServerApp.StartAsync. Exit code 0 is a stop on request, 2 a start refused for its options,
 * files, port or database, and 3 a data folder already in use. Each test works in its own
 * temporary folder.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Gravelmoor.Network;
using Platform.Json;
using RTSEngine;

namespace GameServer.Tests;

/// <summary>The stand-alone server as a process: its options, its signals, a damaged database and a kill under write load.</summary>
public sealed class StandAloneServerTests
{
    /// <summary>
    /// The signal is sent between a request's head and its body, so the server must still wait for
    /// the body, store the account and answer before it stops.
    /// </summary>
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_stops_the_server_after_the_request_in_flight_and_closes_the_database(string signal)
    {
        // Declared first and so disposed last, after the connection and the process that use it.
        using var folder = new TempFolder();
        string data = Path.Combine(folder.Path, "data");
        using StandAloneServer server = StandAloneServer.Start(data);
        await using SslStream tls = await RawHttp.ConnectAsync(server.Port, data);
        // Enciphered with this process's key, which Start copied into the data folder. The
        // Content-Length below counts characters, which equals the bytes sent as long as the
        // cipher text is ASCII.
        string body = StringCipher.Encrypt(JsonMapper.ToJson(RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: "in-flight")));

        // The server asks for the body once the handler reads it: from then on the request is in flight.
        await RawHttp.WriteAsync(tls, RawHttp.Head("Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\nExpect: 100-continue\r\n"));
        Assert.StartsWith("HTTP/1.1 100 Continue", await RawHttp.ReadHeadAsync(tls), StringComparison.Ordinal);
        server.Signal(signal);
        await RawHttp.WriteAsync(tls, body);
        (int status, string reply) = await RawHttp.ReadResponseAsync(tls);

        Assert.Equal(200, status);
        // The vid from the reply is looked up in the database at the end, to show that the request
        // in flight was stored as well as answered.
        string vid = JsonMapper.FromJson<Packet>(StringCipher.Decrypt(reply)).vid;
        (int code, string output, string error) = server.WaitForExit();
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains("Stopped.", output, StringComparison.Ordinal);

        // Closed cleanly: the write-ahead log is folded into the database and removed.
        Assert.False(File.Exists(Path.Combine(data, GameServerApp.DatabaseFile + "-wal")));
        // Opened only after the check above, because a store opened here could make a write-ahead
        // log of its own.
        using var store = new AccountStore(Path.Combine(data, GameServerApp.DatabaseFile));
        Assert.Equal("in-flight", store.Find(vid)?.Uuid);
    }

    /// <summary>
    /// Rows: the arguments and the line expected on standard error. The test fills {data}, {file}
    /// and {missing} with paths in its own folder, in both columns. 0 is a valid port, so the last
    /// row fails for the repeated option alone.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--data", "{data}", "--port", "-1"], "--port -1: not a port (a whole number from 0 to 65535)." },
        { ["--data", "{data}", "--port", "70000"], "--port 70000: not a port (a whole number from 0 to 65535)." },
        { ["--data", "{data}", "--content-port", "http"], "--content-port http: not a port (a whole number from 0 to 65535)." },
        { ["--data", "{file}"], "The data folder {file} is a file." },
        { ["--data", "{file}/data"], "The data folder {file}/data cannot be made: {file} is a file." },
        { ["--data", "{data}", "--content", "{missing}"], "The content folder {missing} does not exist." },
        { ["--data", "{data}", "--content", "{file}"], "The content folder {file} is a file." },
        { ["--data"], "--data needs a value. " + ServerCommandLine.Usage },
        { ["--verbose", "--data", "{data}"], "Unknown option --verbose. " + ServerCommandLine.Usage },
        { [], "--data DIR is required. " + ServerCommandLine.Usage },
        { ["--data", "{data}", "--data", "{file}"], "--data is given more than once; give each option once." },
        { ["--data", "{data}", "--port", "0", "--content-port", "0", "--port", "1"], "--port is given more than once; give each option once." },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_or_folder_ends_the_start_with_one_line_and_exit_code_2_before_anything_is_made(string[] args, string line)
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "a-file");
        File.WriteAllText(file, "kept");
        string Fill(string s) => s.Replace("{data}", Path.Combine(folder.Path, "data"), StringComparison.Ordinal)
            .Replace("{file}", file, StringComparison.Ordinal).Replace("{missing}", Path.Combine(folder.Path, "missing"), StringComparison.Ordinal);

        (int code, string output, string error) = StandAloneServer.RunToEnd(args.Select(Fill).ToArray());

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Compared whole, so a second line or a stack trace would fail the test.
        Assert.Equal(Fill(line) + Environment.NewLine, error);
        // Only the test's own file is there: the folder named by {data} was not made, even in rows
        // where just a port was at fault.
        Assert.Equal(["a-file"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
        Assert.Equal("kept", File.ReadAllText(file));
    }

    /// <summary>
    /// For a server process, end is the signal that stops it; in the in-process row it is only a
    /// label, since DisposeAsync stops that server.
    /// </summary>
    [Theory]
    [InlineData("a server process", "KILL")]
    [InlineData("a server process", "TERM")]
    [InlineData("an in-process server", "stop")]
    public async Task A_second_server_on_a_held_data_folder_ends_with_one_line_and_exit_code_3_and_the_first_serves_on(string first, string end)
    {
        _ = Servers.Shared;
        using var folder = new TempFolder();
        string data = Path.Combine(folder.Path, "data");
        // Just one of process and inProcess is set; the steps below take the port from that one
        // and end it.
        StandAloneServer? process = first == "a server process" ? StandAloneServer.Start(data) : null;
        RunningGameServer? inProcess = process is null
            ? await GameServerApp.StartAsync(new GameServerOptions { DataFolder = data, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None })
            : null;
        try
        {
            int port = process?.Port ?? inProcess!.GamePort;
            string log = Path.Combine(data, GameServerApp.LogFileName);

            (int code, string output, string error) = StandAloneServer.RunToEnd("--data", data);

            Assert.Equal((3, ""), (code, output));
            Assert.StartsWith($"The data folder {data} is in use by another server (", error, StringComparison.Ordinal);
            Assert.EndsWith("). Stop that server, or pass another folder with --data DIR." + Environment.NewLine, error, StringComparison.Ordinal);
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));

            // The first's log is not rotated under it, and it goes on serving.
            Assert.True(File.Exists(log));
            Assert.False(File.Exists(log + ".1"));
            using var client = new RawClient(port, Path.Combine(data, DevCertificates.Folder, DevCertificates.ClientFile));
            // An answered sign-in needs the first server's certificates, cipher key and database,
            // so the failed start has spoilt none of them.
            Assert.Equal((int)PacketType.Connect, (await client.PostAsync(RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: "first"))).type);
        }
        finally
        {
            // In the finally block, so the first server also ends when an assertion fails. Signal
            // and wait come before Dispose, which kills a server that still runs and would turn
            // the TERM row into a second KILL row.
            if (process is not null)
            {
                process.Signal(end);
                process.WaitForExit();
                process.Dispose();
            }

            if (inProcess is not null)
            {
                await inProcess.DisposeAsync();
            }
        }

        // Once the first has ended (also killed), the folder is free.
        using StandAloneServer next = StandAloneServer.Start(data);
        // Start throws if the server ends before it listens, so getting here already shows that
        // the folder was free.
        next.Signal("TERM");
        Assert.Equal(0, next.WaitForExit().Code);
    }

    [Fact]
    public void A_port_in_use_ends_the_start_with_one_line_naming_it_and_nothing_on_standard_output()
    {
        using var folder = new TempFolder();
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, and its number can be read only once the
        // listener has started. The listener keeps the port taken until the test ends.
        taken.Start();
        string port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);

        (int code, string output, string error) = StandAloneServer.RunToEnd("--data", folder.Path, "--port", port);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        // No content port is passed, so the message names it as 0.
        Assert.StartsWith($"The server cannot listen on 127.0.0.1 (game port {port}, content port 0): ", error, StringComparison.Ordinal);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>Rows: a file of the data folder and what stands in its place.</summary>
    public static TheoryData<string, string> NotFiles() => new()
    {
        { GameServerApp.CipherKeyFile, "pipe" },
        { Path.Combine(DevCertificates.Folder, DevCertificates.CaKeyFile), "pipe" },
        { GameServerApp.LogFileName, "device" },
        { GameServerApp.DatabaseFile, "folder" },
    };

    /// <summary>
    /// The kind decides what is put at the path and is also the word expected in the message.
    /// Opening a pipe that nobody writes to would block, so a start that opened it before looking
    /// would run into the 60 s limit of RunToEnd.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_pipe_device_or_folder_in_place_of_a_data_file_ends_the_start_with_one_line_and_exit_code_2(string name, string kind)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, name);
        _ = kind switch
        {
            "pipe" => Gravelmoor.Testing.SpecialFiles.Pipe(path),
            "device" => Gravelmoor.Testing.SpecialFiles.DeviceLink(path),
            _ => Directory.CreateDirectory(path).FullName,
        };

        (int code, string output, string error) = StandAloneServer.RunToEnd("--data", folder.Path);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal($"The data folder {folder.Path} cannot be used: {path} is a {kind}, not a regular file.{Environment.NewLine}", error);
    }

    /// <summary>
    /// The first start makes the certificates at the machine's time. The second gets a clock 20
    /// years later or 12 years earlier, so one row falls after the certificate's dates and the
    /// other before them.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(-12)]
    public async Task A_clock_outside_the_certificates_dates_stops_the_start_naming_the_certificate_and_its_dates(int years)
    {
        using var folder = new TempFolder();
        await using (await GameServerApp.StartAsync(new GameServerOptions { DataFolder = folder.Path, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None }))
        {
            // Made at this clock.
        }

        DateTimeOffset clock = TimeProvider.System.GetUtcNow().AddYears(years);
        // Started in-process because the clock is passed through the options; a child process
        // would read the machine's own.
        var e = await Assert.ThrowsAsync<ServerStartException>(() => GameServerApp.StartAsync(new GameServerOptions
        {
            DataFolder = folder.Path,
            Time = new FixedClock(clock),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
        }));

        string ca = Path.Combine(folder.Path, DevCertificates.Folder, DevCertificates.CaFile);
        // The path is escaped because its dots, and on Windows its backslashes, have a meaning in
        // a pattern.
        Assert.Matches($"^The certificate {Regex.Escape(ca)} is valid from \\d{{4}}-\\d\\d-\\d\\d \\d\\d:\\d\\d:\\d\\d to \\d{{4}}-", e.Message);
        Assert.Contains($"but this machine's clock says {clock.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Stands still, so the time in the message equals the expected text to the second.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// A file takes the name of the certificate folder, so the server cannot make that folder; it
    /// must say so and leave the file's content alone.
    /// </summary>
    [Fact]
    public void A_data_folder_whose_certificate_folder_is_a_file_ends_the_start_with_one_line_and_exit_code_2()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, DevCertificates.Folder), "kept");

        (int code, string output, string error) = StandAloneServer.RunToEnd("--data", folder.Path);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("The data folder " + folder.Path + " cannot be used: ", error, StringComparison.Ordinal);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(folder.Path, DevCertificates.Folder)));
    }

    [Fact]
    public async Task A_database_damaged_past_its_header_stops_the_start_naming_it_and_is_left_as_it_is()
    {
        using var folder = new TempFolder();
        string data = Path.Combine(folder.Path, "data");
        // Limits is null so that 40 sign-ups from one address are not held back. The end of the
        // block stops the server, so the database is closed before it is damaged.
        await using (RunningGameServer first = await GameServerApp.StartAsync(new GameServerOptions { DataFolder = data, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None, Limits = null }))
        {
            using var client = new RawClient(first, RawClient.ClientCertificateOf(first));
            for (int i = 0; i < 40; i++)
            {
                await client.PostAsync(RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: "device-" + i.ToString(CultureInfo.InvariantCulture)));
            }
        }

        string database = Path.Combine(data, GameServerApp.DatabaseFile);
        byte[] damaged = File.ReadAllBytes(database);
        // Guards the set-up: the 40 accounts must have made the file long enough for the damage to
        // reach real content.
        Assert.True(damaged.Length > 8192);
        // The first 4096 bytes, with SQLite's 100-byte header, stay whole, so the file still
        // passes for a database until its content is checked. In a file of 12,288 bytes the last
        // 8192 would be overwritten.
        RandomNumberGenerator.Fill(damaged.AsSpan(4096));
        File.WriteAllBytes(database, damaged);
        // Listed before the failed starts, as the state they must leave unchanged.
        string[] files = Directory.GetFileSystemEntries(data);

        // In-process the failure is a typed exception that carries the path; the process run below
        // must turn the same message into one line and exit code 2.
        var e = await Assert.ThrowsAsync<DatabaseStartException>(() => GameServerApp.StartAsync(new GameServerOptions { DataFolder = data }));
        Assert.Equal(database, e.DatabasePath);
        Assert.StartsWith("The accounts database " + database + " cannot be used: ", e.Message, StringComparison.Ordinal);

        (int code, string output, string error) = StandAloneServer.RunToEnd("--data", data);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("The accounts database " + database + " cannot be used: ", error, StringComparison.Ordinal);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // Checked read-only: no journal or write-ahead files appear beside it.
        Assert.Equal(damaged, File.ReadAllBytes(database));
        // Sorted because the order of a folder listing is not fixed. A new file of any name fails
        // this.
        Assert.Equal(files.Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(data).Order(StringComparer.Ordinal));
        // This is the list from before the failed starts: without the check, a log left by the
        // first server would go unnoticed in two equal lists.
        Assert.DoesNotContain(files, f => f.EndsWith("-shm", StringComparison.Ordinal) || f.EndsWith("-wal", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sixteen writers record each write the server has answered, the process is killed while they
    /// go on, and the database is then compared with that record.
    /// </summary>
    [Fact]
    public async Task A_kill_under_write_load_loses_no_acknowledged_write()
    {
        using var folder = new TempFolder();
        string data = Path.Combine(folder.Path, "data");
        var acknowledged = new ConcurrentQueue<(string Vid, string Text)>();
        // Without this option the rest of the test could run inside a writer's call of
        // TrySetResult and hold that writer up.
        var enough = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Acknowledged(string vid, string text)
        {
            acknowledged.Enqueue((vid, text));
            // Several writers can find 600 or more at the same time, so TrySetResult is used,
            // which ignores a repeat where SetResult would throw.
            if (acknowledged.Count >= 600)
            {
                enough.TrySetResult();
            }
        }

        using (StandAloneServer server = StandAloneServer.Start(data))
        {
            using var stop = new CancellationTokenSource();
            Task[] writers = Enumerable.Range(0, 16).Select(w => Task.Run(async () =>
            {
                using var client = new RawClient(server.Port, Path.Combine(data, DevCertificates.Folder, DevCertificates.ClientFile));
                string device = "writer-" + w.ToString(CultureInfo.InvariantCulture);
                try
                {
                    string vid = (await client.PostAsync(RawClient.Envelope(PacketType.Connect, new ConnectContent(), uuid: device))).vid;
                    // The empty text marks a sign-in: it stands for the account itself, not for a
                    // note.
                    Acknowledged(vid, "");
                    // The number also moves on after a refused note, so a text is sent once per
                    // account and the recorded numbers may have gaps.
                    for (int n = 0; !stop.IsCancellationRequested; n++)
                    {
                        string text = "note " + n.ToString(CultureInfo.InvariantCulture);
                        try
                        {
                            await client.PostAsync(RawClient.Envelope(PacketType.ReqInquire, new ReqInquireContent { emailAddress = "a@b.example", text = text }, vid, device));
                        }
                        catch (HttpRequestException e) when (e.StatusCode == System.Net.HttpStatusCode.TooManyRequests)
                        {
                            // Past the address's request limit: not acknowledged, the writer goes on.
                            continue;
                        }

                        // Reached only when the reply has come, so a note cut off by the kill is
                        // not recorded.
                        Acknowledged(vid, text);
                    }
                }
                catch (HttpRequestException)
                {
                    // The server was killed under this request: it was never acknowledged.
                }
            })).ToArray();

            await enough.Task;

            // KILL cannot be caught, so the server has no chance to close its database. The
            // writers are told to stop only afterwards, so that they are still sending when it
            // strikes.
            server.Signal("KILL");
            server.WaitForExit();
            await stop.CancelAsync();
            // From here on the record no longer grows, and an unexpected failure in a writer
            // surfaces here.
            await Task.WhenAll(writers);
        }

        // Opening the database lets SQLite recover the committed writes that the killed server
        // left in its write-ahead log.
        using var store = new AccountStore(Path.Combine(data, GameServerApp.DatabaseFile));
        foreach (IGrouping<string, (string Vid, string Text)> account in acknowledged.GroupBy(a => a.Vid, StringComparer.Ordinal))
        {
            Assert.NotNull(store.Find(account.Key));
            HashSet<string> stored = store.Inquiries(account.Key).Select(i => i.Text).ToHashSet(StringComparer.Ordinal);
            // Checked one way only: a note may be stored although its reply was lost, so extra
            // notes are no failure. Sign-ins have no text and are covered by the account lookup
            // above.
            Assert.All(account.Where(a => a.Text.Length > 0), a => Assert.Contains(a.Text, stored));
        }
    }
}
