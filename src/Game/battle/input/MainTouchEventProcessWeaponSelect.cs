namespace Main.TouchEvent;

/// <summary>Waiting for the finger that aims a skill (mode 16).</summary>
public class MainTouchEventProcessWeaponSelect : MainTouchEventProcess
{
}
