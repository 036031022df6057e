using Platform;
using Main;
using Platform.Json;

/// <summary>
/// The two enciphered files of the account in the persistent data folder: compact JSON, enciphered,
/// one ASCII line. Writes replace the file atomically and never happen when encipherment failed, so a
/// crash or a cipher fault cannot cost a guest the only copy of the account id. A file that cannot be
/// read, deciphered or parsed counts as missing.
/// </summary>
public static class LocalFiles
{
    public const string LoginRecordName = "/989423482039.txt";
    public const string EquipedSlotName = "/39283293.txt";

    /// <summary>Marker of every failure text of the cipher.</summary>
    private const string CipherFailure = "RTSENGINE ";

    /// <summary>Full path of the login record (logout deletes this file).</summary>
    public static string LoginRecordPath => Host.RequireCurrent().Application.PersistentDataPath + LoginRecordName;

    public static string EquipedSlotPath => Host.RequireCurrent().Application.PersistentDataPath + EquipedSlotName;

    /// <summary>Enciphers the record's JSON and replaces the file; false (logged) when nothing was written.</summary>
    public static bool Write(string path, object record) => WriteText(path, JsonMapper.ToJson(record));

    /// <summary>Enciphers a plain text and replaces the file with it; false (logged) when nothing was written.</summary>
    public static bool WriteText(string path, string plain)
    {
        string cipher = MainGameEngine.StringEncrypt(plain);
        if (cipher.Contains(CipherFailure, StringComparison.Ordinal))
        {
            Debug.LogError("Not written, encipherment failed: " + path);
            return false;
        }

        try
        {
            Host.RequireCurrent().Files.ReplaceAsciiLineAtomically(path, cipher);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Could not write " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The deciphered JSON object of a file; false when it is missing, unreadable, undecipherable or not a JSON object.</summary>
    public static bool TryRead(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonDocumentNode? json)
    {
        json = null;
        var files = Host.RequireCurrent().Files;
        if (!files.Exists(path))
        {
            return false;
        }

        string text;
        try
        {
            text = files.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Could not read " + path + ", treated as missing: " + e.Message);
            return false;
        }

        string plain = MainGameEngine.Decrypt(text);
        if (plain.Contains(CipherFailure, StringComparison.Ordinal))
        {
            Debug.LogWarning("Could not decipher " + path + ", treated as missing.");
            return false;
        }

        if (!JsonDocumentNode.TryParse(plain, out JsonDocumentNode? node, out string? error) || !node!.IsObject)
        {
            Debug.LogWarning("Not a JSON object in " + path + ", treated as missing: " + (error ?? "wrong kind of value"));
            return false;
        }

        json = node;
        return true;
    }

    /// <summary>Overwrites a record from a file's JSON; false (logged, record unchanged) when the values do not fit.</summary>
    public static bool TryOverwrite(JsonDocumentNode json, object record, string path)
    {
        try
        {
            JsonMapper.Overwrite(json, record);
            return true;
        }
        catch (JsonMappingException e)
        {
            Debug.LogWarning("Unusable content in " + path + ", treated as missing: " + e.Message);
            return false;
        }
    }
}
