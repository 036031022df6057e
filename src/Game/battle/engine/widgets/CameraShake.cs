using Platform;

namespace Main.Utils;

/// <summary>
/// Shakes a transform for a while around the position it had when the shake started. The camera
/// stays where the last shake left it: a later shake centres on wherever it then is.
/// </summary>
public class CameraShake : Behaviour
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1.0f;
    public Vector3 originalPos;

    protected override void OnCreate() => camTransform ??= Transform;

    protected override void OnEnable() => originalPos = camTransform!.LocalPosition;

    /// <summary>Takes the object's local position as the rest position and shakes for du seconds.</summary>
    public void SetShakeDuration(float du)
    {
        originalPos = (camTransform ??= Transform).LocalPosition;
        shakeDuration = du;
    }

    protected override void OnUpdate()
    {
        if (shakeDuration > 0f)
        {
            camTransform!.LocalPosition = originalPos + Host!.Random.InsideUnitSphere() * shakeAmount;
            shakeDuration -= Clock.DeltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
        }
    }
}
