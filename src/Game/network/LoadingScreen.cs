using Platform;

/// <summary>The spinner of the packet client's loading screen (the screen's root component).</summary>
public class LoadingScreen : Behaviour
{
}
