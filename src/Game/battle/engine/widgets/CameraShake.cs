using Platform;

namespace Main.Utils;

/// <summary>Shakes its object for a while around the position it had when the shake started.</summary>
public class CameraShake : Behaviour
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1.0f;
    public Vector3 originalPos;

    /// <summary>Takes the object's local position as the rest position and shakes for duration seconds.</summary>
    public void SetShakeDuration(float du)
    {
    }
}
