using System.Globalization;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Platform;
using Platform.UI;

namespace Main.TouchEvent;

/// <summary>What the defeat and victory screens share: the result panel "Canvas/MainStageResult", its gold line and the way back to the lobby.</summary>
internal static class BattleResultScreen
{
    public const string PanelPath = "MainStageResult";

    /// <summary>The result panel (inactive until a result shows); none, logged, when the scene has none.</summary>
    public static SceneObject? Find(Host? host)
    {
        SceneObject? panel = SceneObject.FindInScene("Canvas", host)?.Find(PanelPath);
        if (panel is null)
        {
            Debug.LogError("The battle scene has no result panel \"Canvas/MainStageResult\"; no result is shown.");
        }

        return panel;
    }

    public static void Show(SceneObject? panel, string path, bool show)
    {
        if (panel?.Find(path) is { } child)
        {
            child.SetActive(show);
        }
        else
        {
            Debug.LogWarning($"The result panel has no \"{path}\".");
        }
    }

    /// <summary>Binds a button to one action only, whatever it was bound to before.</summary>
    public static Button? Bind(SceneObject? panel, string path, Action action)
    {
        Button? button = panel?.Find(path)?.GetComponent<Button>();
        if (button is null)
        {
            Debug.LogWarning($"The result panel has no button \"{path}\".");
            return null;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
        return button;
    }

    public static void SetText(SceneObject? panel, string path, string text)
    {
        if (panel?.Find(path)?.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>The result's headings and the way back to the lobby, in the game's language.</summary>
    public static void ShowHeadings(SceneObject? panel)
    {
        LocalizationGameText texts = LocalizationGameText.GetInstance();
        string Text(Gravelmoor.GameText.GameText key) => texts.getGameText(TextType.Game, (int)key);
        SetText(panel, "Panel/Image-Victory/Text-Caption", Text(Gravelmoor.GameText.GameText.Result_Victory));
        SetText(panel, "Panel/Image-Defeat/Text-Caption", Text(Gravelmoor.GameText.GameText.Result_Defeat));
        string lobby = Text(Gravelmoor.GameText.GameText.Result_Lobby);
        SetText(panel, "Panel/Button-BackToMenu/Text-Caption", lobby);
        SetText(panel, "Panel/Defeat-Obj/Button-BackToMenu/Text-Caption", lobby);
    }

    /// <summary>The gold won, by the Game text; a text whose placeholder is malformed still shows the amount.</summary>
    public static void ShowGold(SceneObject? panel)
    {
        Show(panel, "Panel/Text-Gold", true);
        string format = LocalizationGameText.GetInstance().getGameText(TextType.Game, (int)Gravelmoor.GameText.GameText.YouGotGold);
        int gold = UserInfo.GetInstance().rewardGold;
        string line;
        try
        {
            line = string.Format(CultureInfo.InvariantCulture, format, gold);
        }
        catch (FormatException)
        {
            Debug.LogWarning($"The gold text \"{format}\" is not a valid format; the amount is appended.");
            line = format + " " + gold.ToString(CultureInfo.InvariantCulture);
        }

        SetText(panel, "Panel/Text-Gold", line);
    }

    public static void BackToLobby(Host? host)
    {
        UserInfo.GetInstance().nextScene = UserInfo.NextScene.Menu;
        if (host is null)
        {
            Debug.LogError("No host to load the lobby on.");
            return;
        }

        host.Scenes.LoadScene("LoadingScene");
    }
}
