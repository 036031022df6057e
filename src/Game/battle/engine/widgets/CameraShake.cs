using Platform;

namespace Main.Utils;

/// <summary>
/// Shakes a transform for a while around the position it had when the shake started. The camera
/// stays where the last shake left it: a later shake centres on wherever it then is. Each shake draws
/// its wander from a stream of its own, seeded by one draw of the host's random source when it starts,
/// so the frames it lasts take nothing from the numbers the battle draws (a kill's gold, the waves).
/// </summary>
public class CameraShake : Behaviour
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1.0f;
    public Vector3 originalPos;

    private readonly Platform.Services.RandomSource _wander = new(0);

    protected override void OnCreate() => camTransform ??= Transform;

    protected override void OnEnable() => originalPos = camTransform!.LocalPosition;

    /// <summary>Takes the object's local position as the rest position and shakes for du seconds.</summary>
    public void SetShakeDuration(float du)
    {
        originalPos = (camTransform ??= Transform).LocalPosition;
        shakeDuration = du;
        _wander.Reseed((Host ?? Host.RequireCurrent()).Random.NextUInt());
    }

    protected override void OnUpdate()
    {
        if (shakeDuration > 0f)
        {
            camTransform!.LocalPosition = originalPos + _wander.InsideUnitSphere() * shakeAmount;
            shakeDuration -= Clock.DeltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
        }
    }
}
