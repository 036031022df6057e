using Platform;
using Platform.Json;
using Platform.Services;

/// <summary>
/// The device id used when the advertising id cannot serve (error, tracking off, no answer): random
/// per install, from the host's secure random source, kept in its own enciphered file so every start
/// brings the same one back (a new id would bind the account to another device).
/// </summary>
public static class InstallId
{
    public const string FileName = "/7205166.txt";

    public static string FilePath => Host.RequireCurrent().Application.PersistentDataPath + FileName;

    /// <summary>The stored id, or a new one (stored) when there is none.</summary>
    public static string Get()
    {
        var record = new Record();
        if (LocalFiles.TryRead(FilePath, out JsonDocumentNode? json) && LocalFiles.TryOverwrite(json, record, FilePath)
            && Guid.TryParseExact(record.id, "D", out _))
        {
            return record.id;
        }

        record.id = new Guid(SystemSecureRandom.Of(Host.RequireCurrent()).GetBytes(16)).ToString("D");
        if (!LocalFiles.Write(FilePath, record))
        {
            Debug.LogWarning("The install id could not be stored; the next start makes another.");
        }

        return record.id;
    }

    /// <summary>An advertising id the game may use as its device id: tracking allowed, no error, not empty or all zeros.</summary>
    public static bool IsUsable(Platform.Device.AdvertisingIdAnswer? answer) =>
        answer is { TrackingEnabled: true, Error.Length: 0 } && answer.Id.Trim('0', '-').Length > 0;

    public sealed class Record
    {
        public string id = "";
    }
}
