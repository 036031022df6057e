namespace Platform;

/// <summary>Ends its object a number of scaled seconds after the object starts (effects that play once).</summary>
public sealed class DestroyAfter : Behaviour
{
    public float seconds = 1f;

    protected override void OnStart() => EngineObject.Destroy(SceneObject, seconds);
}
