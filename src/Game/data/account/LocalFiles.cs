using Platform;
using Main;
using Platform.Json;

/// <summary>
/// The two enciphered files of the account in the persistent data folder: compact JSON, enciphered,
/// one ASCII line. Writes replace the file atomically and never happen when encipherment failed, so a
/// crash or a cipher fault cannot cost a guest the only copy of the account id. A file that cannot be
/// read, deciphered or parsed counts as missing; the login record is also kept aside before such a file
/// is replaced, so that a wrong or changed key does not destroy the account.
/// </summary>
public static class LocalFiles
{
    public const string LoginRecordName = "/989423482039.txt";
    public const string EquipedSlotName = "/39283293.txt";

    /// <summary>Suffix of the one kept copy of a record that could not be read when it was replaced.</summary>
    public const string UnreadableSuffix = ".unreadable";

    private enum FileState
    {
        Read,
        Missing,
        Unusable,
    }

    /// <summary>Full path of the login record (logout deletes this file).</summary>
    public static string LoginRecordPath => Host.RequireCurrent().Application.PersistentDataPath + LoginRecordName;

    public static string EquipedSlotPath => Host.RequireCurrent().Application.PersistentDataPath + EquipedSlotName;

    /// <summary>Enciphers the record's JSON and replaces the file; false (logged) when nothing was written.</summary>
    public static bool Write(string path, object record) => WriteText(path, JsonMapper.ToJson(record));

    /// <summary>Enciphers a plain text and replaces the file with it; false (logged) when nothing was written.</summary>
    public static bool WriteText(string path, string plain) => Encipher(path, plain) is { } cipher && Replace(path, cipher);

    /// <summary>
    /// Like <see cref="Write"/>, but an existing file that cannot be read into a <typeparamref name="T"/>
    /// (a wrong key, damage) first replaces the kept copy, with the reason logged. False (logged) when
    /// nothing was written, also when that file could not be kept aside.
    /// </summary>
    public static bool WriteKeepingUnreadable<T>(string path, T record)
        where T : class, new()
    {
        if (Encipher(path, JsonMapper.ToJson(record)) is not { } cipher)
        {
            return false;
        }

        try
        {
            if (SetAsideUnreadable<T>(path) is { } kept)
            {
                Debug.LogWarning(kept + " before it is replaced.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Not written: " + Unreadable<T>(path) + ", and it could not be kept aside: " + e.Message);
            return false;
        }

        return Replace(path, cipher);
    }

    /// <summary>
    /// Reads a file into the record; false (logged) when it is missing or unusable. When the file exists
    /// but is unusable and its kept copy can be read (the key it was written with is back), the two
    /// change places and the kept copy is read.
    /// </summary>
    public static bool TryLoadRestoringKept<T>(string path, T record)
        where T : class, new()
    {
        FileState state = Read(path, record, out string? reason);
        if (state != FileState.Unusable)
        {
            return state == FileState.Read;
        }

        string kept = path + UnreadableSuffix;
        if (Read(kept, new T(), out _) != FileState.Read)
        {
            Debug.LogWarning(reason + "; treated as missing.");
            return false;
        }

        string swap = path + ".swap";
        try
        {
            var files = Host.RequireCurrent().Files;
            files.Replace(kept, path, swap);
            files.Move(swap, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(reason + "; its readable kept copy " + kept + " could not be put back: " + e.Message);
            return false;
        }

        Debug.LogWarning(reason + "; its kept copy " + kept + " can be read and is put back in its place.");
        return Read(path, record, out _) == FileState.Read;
    }

    /// <summary>Why an existing file cannot be read into a <typeparamref name="T"/>, or null when it can or is missing; nothing is changed or logged.</summary>
    public static string? Unreadable<T>(string path)
        where T : class, new() => Read(path, new T(), out string? reason) == FileState.Unusable ? reason : null;

    /// <summary>
    /// Moves an existing file that cannot be read into a <typeparamref name="T"/> to its kept copy (replacing
    /// an older one) and says why, or null when it can be read or is missing. An I/O fault of the move propagates.
    /// </summary>
    public static string? SetAsideUnreadable<T>(string path)
        where T : class, new()
    {
        if (Unreadable<T>(path) is not { } reason)
        {
            return null;
        }

        string kept = path + UnreadableSuffix;
        Host.RequireCurrent().Files.Move(path, kept);
        return reason + "; kept as " + kept;
    }

    /// <summary>The deciphered JSON object of a file; false (logged unless missing) when it is missing, unreadable, undecipherable or not a JSON object.</summary>
    public static bool TryRead(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonDocumentNode? json)
    {
        FileState state = ReadJson(path, out json, out string? reason);
        if (state == FileState.Unusable)
        {
            Debug.LogWarning(reason + "; treated as missing.");
        }

        return state == FileState.Read;
    }

    /// <summary>Overwrites a record from a file's JSON; false (logged, record unchanged) when the values do not fit.</summary>
    public static bool TryOverwrite(JsonDocumentNode json, object record, string path)
    {
        if (Overwrite(json, record, path) is { } reason)
        {
            Debug.LogWarning(reason + "; treated as missing.");
            return false;
        }

        return true;
    }

    private static FileState Read(string path, object record, out string? reason)
    {
        FileState state = ReadJson(path, out JsonDocumentNode? json, out reason);
        if (state != FileState.Read)
        {
            return state;
        }

        reason = Overwrite(json!, record, path);
        return reason == null ? FileState.Read : FileState.Unusable;
    }

    private static FileState ReadJson(string path, out JsonDocumentNode? json, out string? reason)
    {
        json = null;
        reason = null;
        var files = Host.RequireCurrent().Files;
        if (!files.Exists(path))
        {
            return FileState.Missing;
        }

        string text;
        try
        {
            text = files.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "Could not read " + path + ": " + e.Message;
            return FileState.Unusable;
        }

        string plain = MainGameEngine.Decrypt(text);
        if (MainGameEngine.IsCipherFailure(plain))
        {
            reason = "Could not decipher " + path + ": " + plain;
            return FileState.Unusable;
        }

        if (!JsonDocumentNode.TryParse(plain, out JsonDocumentNode? node, out string? error) || !node!.IsObject)
        {
            reason = "Not a JSON object in " + path + ": " + (error ?? "wrong kind of value");
            return FileState.Unusable;
        }

        json = node;
        return FileState.Read;
    }

    /// <summary>Null when the JSON fits the record, else why not.</summary>
    private static string? Overwrite(JsonDocumentNode json, object record, string path)
    {
        try
        {
            JsonMapper.Overwrite(json, record);
            return null;
        }
        catch (JsonMappingException e)
        {
            return "Unusable content in " + path + ": " + e.Message;
        }
    }

    /// <summary>The enciphered text, or null (logged) when encipherment failed.</summary>
    private static string? Encipher(string path, string plain)
    {
        string cipher = MainGameEngine.StringEncrypt(plain);
        if (MainGameEngine.IsCipherFailure(cipher))
        {
            Debug.LogError("Not written, encipherment failed: " + path);
            return null;
        }

        return cipher;
    }

    private static bool Replace(string path, string cipher)
    {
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
}
