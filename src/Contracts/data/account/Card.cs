/// <summary>One card of the player; a plain record mapped by field name.</summary>
public class Card
{
    /// <summary>
    /// Starts at 1, so a zeroed value matches no named type; an empty card is Empty, 4.
    /// </summary>
    public enum CardType
    {
        Unit = 1,
        Weapon = 2,
        Skill = 3,
        Empty = 4,
    }

    public enum Grade
    {
        None = 0,
        Normal = 1,
        Rere = 2,
        Hero = 3,
        Legend = 4,
    }

    public enum CardState
    {
        None = 0,
        Using = 1,
        Compose = 2,
        Sell = 3,
    }

    public enum SortMethod
    {
        Type = 0,
        Grade = 1,
        Name = 2,
        New = 3,
    }

    /// <summary>
    /// These starting values are repeated in Init, so a changed default or a new field must be
    /// carried there and into copy.
    /// </summary>
    public CardType type = CardType.Empty;
    public int uniqueID = -1;
    public Grade grade = Grade.None;
    public int level;
    public string name = "";
    public int ex;
    public int equipedSlot = -1;
    public int newCount;
    public CardState state = CardState.None;

    /// <summary>Resets this card in place to an empty card.</summary>
    public void Init()
    {
        type = CardType.Empty;
        uniqueID = -1;
        grade = Grade.None;
        level = 0;
        ex = 0;
        equipedSlot = -1;
        newCount = 0;
        state = CardState.None;
        name = "";
    }

    /// <summary>
    /// The new card is independent: the fields are numbers, enums and strings, so later changes to
    /// one card do not show in the other.
    /// </summary>
    public Card copy()
    {
        var card = new Card();
        card.copy(this);
        return card;
    }

    /// <summary>Copies every field of another card into this one.</summary>
    public void copy(Card card)
    {
        // Thrown before any field is assigned, so a null argument leaves this card as it was.
        ArgumentNullException.ThrowIfNull(card);
        type = card.type;
        uniqueID = card.uniqueID;
        grade = card.grade;
        level = card.level;
        name = card.name;
        ex = card.ex;
        equipedSlot = card.equipedSlot;
        newCount = card.newCount;
        state = card.state;
    }

    /// <summary>
    /// Rere is spelled "Rare" in the result, so the enum's own name cannot stand in for this text.
    /// None and undefined values give an empty string.
    /// </summary>
    public string getStringCardGrade() => grade switch
    {
        Grade.Normal => "Normal",
        Grade.Rere => "Rare",
        Grade.Hero => "Hero",
        Grade.Legend => "Legend",
        _ => "",
    };
}
