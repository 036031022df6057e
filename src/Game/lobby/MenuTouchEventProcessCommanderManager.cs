namespace Menu;

/// <summary>The commander screen (lobby screen 3); its levels are filled in with the commander screen itself.</summary>
public class MenuTouchEventProcessCommanderManager : MenuTouchEventProcess
{
}
