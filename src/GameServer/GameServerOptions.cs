using Microsoft.Extensions.Logging;
using Platform.Device;
using Platform.Services;
using RTSEngine;

namespace GameServer;

/// <summary>Settings of one server run.</summary>
public sealed class GameServerOptions
{
    /// <summary>Keys, certificates and the database; created at the first start.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The built content pack: &lt;Platform&gt;/&lt;version&gt;/ with the list and the bundles; null serves none.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>HTTPS port of the game server; 0 picks a free one.</summary>
    public int GamePort { get; init; }

    /// <summary>Plain-HTTP port of the content server; 0 picks a free one.</summary>
    public int ContentPort { get; init; }

    /// <summary>Clients below this version get the update notice (type 998).</summary>
    public string MinimumVersion { get; init; } = "0";

    /// <summary>When set, every request gets the maintenance notice (type 999) with this text.</summary>
    public string? MaintenanceText { get; init; }

    /// <summary>Enables <see cref="RunningGameServer.Hooks"/>.</summary>
    public bool EnableHooks { get; init; }

    /// <summary>The store's purchase ledger the server verifies purchases against; null: a ledger of the server's own (<see cref="RunningGameServer.StoreLedger"/>).</summary>
    public IPurchaseLedger? StoreLedger { get; init; }

    /// <summary>The ad services' record of rewarded views that video-granted starts are checked against; null: one of the server's own (<see cref="RunningGameServer.ViewLedger"/>).</summary>
    public IRewardedViewLedger? ViewLedger { get; init; }

    /// <summary>Credits test purchases (a licence tester's); off outside tests.</summary>
    public bool AcceptTestPurchases { get; init; }

    /// <summary>
    /// The balance tables every price comes from; null: those of the pack in <see cref="ContentFolder"/>
    /// (a pack without readable tables stops the start), or without a content folder the built-in table.
    /// </summary>
    public Gravelmoor.Data.UnitGradeBaseProperty? Balance { get; init; }

    /// <summary>
    /// The largest packet body served: the largest legitimate packet (an inquiry of its longest text,
    /// enciphered) is below 20 KiB. Larger bodies are refused with 413 before they are read.
    /// </summary>
    public int MaxPacketBytes { get; init; } = DefaultMaxPacketBytes;

    public const int DefaultMaxPacketBytes = 256 * 1024;

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The numbers of the card draws: unpredictable unless the program that runs the server seeds them.</summary>
    public DrawRandom Draws { get; init; } = DrawRandom.Unpredictable();

    /// <summary>
    /// Bounds an endless report by the time since its start on <see cref="Time"/>. The executables'
    /// in-process servers turn it off: their client runs faster than real time.
    /// </summary>
    public bool BoundReportsByTime { get; init; } = true;

    /// <summary>The requests and sign-ups one address may make; null: no limit (in-process servers of one client).</summary>
    public ClientLimits? Limits { get; init; } = ClientLimits.Default;

    /// <summary>Repeated refusal warnings of one kind from one address are counted into one line a second (a minute for the limits); false writes each.</summary>
    public bool SummariseWarnings { get; init; } = true;

    /// <summary>The least level logged; each request is logged at <see cref="LogLevel.Debug"/>, refusals as warnings.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;

    /// <summary>Where the log goes besides the data folder's bounded log file; null: the console.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>The files of the data folder the server reads or replaces by name.</summary>
    public static readonly string[] DataFiles =
    [
        ServerFolderLock.FileName, GameServerApp.DatabaseFile, GameServerApp.CipherKeyFile, GameServerApp.SignInKeyFile,
        .. Platform.Diagnostics.BoundedLogWriter.FileNames(GameServerApp.LogFileName),
        Path.Combine(DevCertificates.Folder, DevCertificates.CaFile), Path.Combine(DevCertificates.Folder, DevCertificates.CaKeyFile),
        Path.Combine(DevCertificates.Folder, DevCertificates.ServerFile), Path.Combine(DevCertificates.Folder, DevCertificates.ClientFile),
    ];

    /// <summary>Checks every setting before anything is made: one message naming the value and the reason.</summary>
    internal void Validate()
    {
        CheckPort("game port", GamePort);
        CheckPort("content port", ContentPort);
        if (MaxPacketBytes is < 1024 or > 64 * 1024 * 1024)
        {
            throw new ServerStartException("The packet bound " + Invariant.Str(MaxPacketBytes) + " is not between 1024 and 67108864 bytes.");
        }

        Limits?.Validate();
        CheckFolder("data", DataFolder, mayBeMissing: true);
        if (ContentFolder is not null)
        {
            CheckFolder("content", ContentFolder, mayBeMissing: false);
        }

        // Each file the start reads or writes by name is a regular file where it exists: a pipe would block the start, a device would be replaced.
        foreach (string name in DataFiles)
        {
            if (Platform.Services.RegularFile.Fault(Path.Combine(DataFolder, name)) is { } fault)
            {
                throw new ServerStartException("The data folder " + DataFolder + " cannot be used: " + fault);
            }
        }

        if (!StringCipher.IsConfigured && StringCipher.KeyFileFromEnvironment() is { } named
            && Platform.Services.RegularFile.Fault(named) is { } keyFault)
        {
            throw new ServerStartException("The cipher key file named by " + StringCipher.KeyFileVariable + " cannot be used: " + keyFault);
        }

        static void CheckPort(string what, int port)
        {
            if (port is < 0 or > 65535)
            {
                throw new ServerStartException("The " + what + " " + Invariant.Str(port) + " is not between 0 and 65535.");
            }
        }

        static void CheckFolder(string what, string folder, bool mayBeMissing)
        {
            if (File.Exists(folder))
            {
                throw new ServerStartException("The " + what + " folder " + folder + " is a file.");
            }

            if (!Directory.Exists(folder))
            {
                if (!mayBeMissing)
                {
                    throw new ServerStartException("The " + what + " folder " + folder + " does not exist.");
                }

                // The nearest existing ancestor decides whether the folder can be made.
                string? parent = Path.GetDirectoryName(Path.GetFullPath(folder));
                while (parent is not null && !Directory.Exists(parent))
                {
                    if (File.Exists(parent))
                    {
                        throw new ServerStartException("The " + what + " folder " + folder + " cannot be made: " + parent + " is a file.");
                    }

                    parent = Path.GetDirectoryName(parent);
                }
            }
        }
    }
}
