using System.Text;
using Gravelmoor.GameText;
using Platform;
using Platform.UI;

namespace Menu;

/// <summary>Lookups the lobby screens share: child paths that may be missing, button rebinding, texts by key name.</summary>
internal static class LobbyObjects
{
    /// <summary>The object at a relative path under parent; none when either is missing.</summary>
    public static SceneObject? Find(SceneObject? parent, string path) => parent?.Find(path);

    /// <summary>The object at a path of the current scene, logged when missing.</summary>
    public static SceneObject? Require(string path)
    {
        SceneObject? found = SceneObject.FindInScene(path);
        if (found is null)
        {
            Debug.LogWarning($"Lobby: the scene has no '{path}'.");
        }

        return found;
    }

    /// <summary>Replaces every click handler of the object's button by one.</summary>
    public static void Rebind(SceneObject? holder, Action onClick)
    {
        Button? button = holder?.GetComponent<Button>();
        if (button is null)
        {
            Debug.LogWarning($"Lobby: no button on '{holder?.Path ?? "(missing)"}'.");
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
    }

    public static void AddClick(SceneObject? holder, Action onClick)
    {
        Button? button = holder?.GetComponent<Button>();
        if (button is null)
        {
            Debug.LogWarning($"Lobby: no button on '{holder?.Path ?? "(missing)"}'.");
            return;
        }

        button.OnClick.AddListener(onClick);
    }

    /// <summary>The text whose key enumeration has exactly that name; none when the name is no key.</summary>
    public static string? KeyText<TKey>(TextType type, string key)
        where TKey : struct, Enum
    {
        foreach (TKey value in Enum.GetValues<TKey>())
        {
            if (string.Equals(value.ToString(), key, StringComparison.Ordinal))
            {
                return LocalizationGameText.GetInstance().getGameText(type, Convert.ToInt32(value, Platform.Services.Invariant.Culture));
            }
        }

        return null;
    }

    /// <summary>The text with every decimal digit removed.</summary>
    public static string WithoutDigits(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (!char.IsDigit(c))
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }
}
