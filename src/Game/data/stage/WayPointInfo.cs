using System.Globalization;
using Platform;
using Platform.Content;
using Platform.Resources;

namespace Gravelmoor.Data;

/// <summary>The way-point paths of a map, in path order.</summary>
public class WayPointInfo
{
    public List<WayPositions> _list = new();

    /// <summary>Engine map coordinates to world units.</summary>
    public float scaleRTSEngineCoordToWorld = 0.1f;

    public void AddWayPositions() => _list.Add(new WayPositions());

    public void AddPosition(int infoIndex, Vector2Int position) => _list[infoIndex].AddPosition(position);

    /// <summary>Reads paths from a built-in text resource of comma-separated numbers.</summary>
    public void Load(string resourcePath)
    {
        TextResource? text = Host.RequireCurrent().Resources.Load<TextResource>(resourcePath);
        if (text is null)
        {
            Debug.LogError("Way points: no text resource '" + resourcePath + "'.");
            return;
        }

        Load(Tokens(text.Text), 0);
    }

    /// <summary>Reads paths from a raw text file of a bundle.</summary>
    public void Load(TextAsset file)
    {
        ArgumentNullException.ThrowIfNull(file);
        Load(Tokens(file.Text), 0);
    }

    /// <summary>Reads paths from tokens starting at index; returns the index after the last token read.</summary>
    public int Load(string[] tokens, int index)
    {
        ArgumentNullException.ThrowIfNull(tokens);
        int count = Next(tokens, ref index);
        for (int p = 0; p < count; p++)
        {
            AddWayPositions();
            int points = Next(tokens, ref index);
            for (int i = 0; i < points; i++)
            {
                int x = Next(tokens, ref index);
                int y = Next(tokens, ref index);
                AddPosition(_list.Count - 1, new Vector2Int(x, y));
            }
        }

        return index;
    }

    /// <summary>The text's decimal tokens: the path count, then per path its point count and x, y pairs.</summary>
    private static string[] Tokens(string text) => text.Split(',', StringSplitOptions.TrimEntries);

    private static int Next(string[] tokens, ref int index)
    {
        if (index >= tokens.Length || !int.TryParse(tokens[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            throw new FormatException("Way points: token " + index.ToString(CultureInfo.InvariantCulture) + " is missing or not a number.");
        }

        index++;
        return value;
    }
}

/// <summary>The points of one path, in walking order.</summary>
public class WayPositions
{
    public List<Vector2Int> _list = new();

    public void AddPosition(Vector2Int position) => _list.Add(position);
}
