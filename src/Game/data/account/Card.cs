/// <summary>One card of the player.</summary>
public class Card
{
    public string name = "";
}
