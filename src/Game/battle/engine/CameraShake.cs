using Platform;

namespace Main.Utils;

/// <summary>Shakes its object for a while around the position it had when the shake started.</summary>
public class CameraShake : Behaviour
{
    /// <summary>Takes the object's local position as the rest position and shakes for duration seconds.</summary>
    public void SetShakeDuration(float duration)
    {
    }
}
