namespace GameServer;

/// <summary>Tells a write that failed for lack of space (or quota) from other file faults.</summary>
public static class DiskSpace
{
    private const int NoSpace = 28;              // ENOSPC
    private const int QuotaExceeded = 122;       // EDQUOT
    private const int DiskFull = unchecked((int)0x80070070);
    private const int HandleDiskFull = unchecked((int)0x80070027);

    public static bool IsOutOfSpace(IOException e) => e.HResult is NoSpace or QuotaExceeded or DiskFull or HandleDiskFull;

    /// <summary>The failure of a small write beside <paramref name="path"/> when it fails for lack of space, else null.</summary>
    public static IOException? ProbeBeside(string path)
    {
        string probe = path + ".probe";
        try
        {
            File.WriteAllBytes(probe, new byte[64 * 1024]);
            return null;
        }
        catch (IOException e) when (IsOutOfSpace(e))
        {
            return e;
        }
        finally
        {
            File.Delete(probe);
        }
    }
}
