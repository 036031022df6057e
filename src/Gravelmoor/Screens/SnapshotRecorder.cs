using System.Globalization;
using System.Text;
using Gravelmoor.App.Battle;
using Platform;
using Platform.Rendering;

namespace Gravelmoor.App.Screens;

/// <summary>
/// Writes a PNG of every screen it is told of into one folder, numbered in the order met across the
/// whole run and named by what it shows ("0042-lobby-tab-cards.png").
/// </summary>
public sealed class SnapshotRecorder : IScreenObserver
{
    private readonly DirectoryInfo _folder;

    public SnapshotRecorder(DirectoryInfo folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _folder = folder;
    }

    /// <summary>Pictures written so far; the next one takes this number.</summary>
    public int Count { get; private set; }

    public void ScreenMet(Host host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        string file = Path.Combine(_folder.FullName, FileName(Count, name));
        try
        {
            Directory.CreateDirectory(_folder.FullName);
            SceneSnapshot.WritePng(host, file, host.Screen.Width, host.Screen.Height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BattleRoadException($"Cannot write the snapshot {file}: {e.Message}");
        }

        Count++;
    }

    /// <summary>"0042-lobby-tab-cards.png": the number, then the name with every character outside letters, digits, '-' and '_' made '-'.</summary>
    public static string FileName(int number, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var text = new StringBuilder(number.ToString("0000", CultureInfo.InvariantCulture)).Append('-');
        foreach (char ch in name)
            text.Append(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' ? ch : '-');
        return text.Append(".png").ToString();
    }
}
