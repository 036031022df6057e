using Platform;
using Platform.Animation;

namespace Main;

/// <summary>A marker that plays its clip "Play" once and removes itself.</summary>
public class TargetMover : Behaviour
{
    public SceneObject? arrow;
    public float animationSpeed = 1f;
    public LegacyAnimation? anim;
    public Animator? animator;
}
