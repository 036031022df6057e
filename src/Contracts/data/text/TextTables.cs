namespace Gravelmoor.GameText;

/// <summary>The text tables; each table's key enumeration gives its rows.</summary>
public enum TextType
{
    Popup = 0,
    State = 1,
    Menu = 2,
    Game = 3,
    Unit = 4,
    Turret = 5,
    Skill = 6,
    Price = 7,
    MAX = 8,
}

public enum Language
{
    NONE = 0,
    KR = 1,
    ENG = 2,
    RU = 3,
}

/// <summary>One text table: row i holds the texts of key value i.</summary>
public class GameTextList
{
    public List<GameText> textList = new();

    /// <summary>One row: the key's name and its Korean, English and Russian texts (absent when the table lacks them).</summary>
    public class GameText
    {
        public string? enumString;
        public string? KR;
        public string? ENG;
        public string? RU;
    }
}

/// <summary>Version numbers of the text tables; nothing reads them.</summary>
public class GameTextVer
{
    public int PopUp;
    public int Menu;

    public void init()
    {
        PopUp = 0;
        Menu = 0;
    }
}
