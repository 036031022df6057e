namespace Menu;

/// <summary>The ranking tab (lobby screen 4); its lists are filled in with the ranking itself.</summary>
public class MenuTouchEventProcessRanking : MenuTouchEventProcess
{
}
