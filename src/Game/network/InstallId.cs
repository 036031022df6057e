using Platform;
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

    /// <summary>
    /// The stored id, or a new one (stored) when there is none. A stored file that cannot be read (a
    /// changed key, damage) is kept aside before the new id is written, and comes back when its key does.
    /// </summary>
    public static string Get()
    {
        var record = new Record();
        if (LocalFiles.TryLoadRestoringKept(FilePath, record) && Guid.TryParseExact(record.id, "D", out _))
        {
            return record.id;
        }

        record.id = new Guid(SystemSecureRandom.Of(Host.RequireCurrent()).GetBytes(16)).ToString("D");
        if (!LocalFiles.WriteKeepingUnreadable(FilePath, record))
        {
            Debug.LogWarning("The install id could not be stored; the next start makes another.");
        }

        return record.id;
    }

    /// <summary>Why the stored id file cannot be read with the configured key, or null when it can or there is none; nothing is changed.</summary>
    public static string? Unreadable() => LocalFiles.Unreadable<Record>(FilePath);

    /// <summary>An advertising id the game may use as its device id: tracking allowed, no error, not empty or all zeros.</summary>
    public static bool IsUsable(Platform.Device.AdvertisingIdAnswer? answer) =>
        answer is { TrackingEnabled: true, Error.Length: 0 } && answer.Id.Trim('0', '-').Length > 0;

    public sealed class Record
    {
        public string id = "";
    }
}
