using System.Collections;
using Platform;
using Platform.Animation;

namespace Main;

/// <summary>A marker that plays its clip "Play" once and removes itself when the clip stops.</summary>
public class TargetMover : Behaviour
{
    private const string ClipName = "Play";

    public SceneObject? arrow;
    public float animationSpeed = 1f;
    public LegacyAnimation? anim;
    public Animator? animator;

    protected override void OnStart()
    {
        anim = arrow?.GetComponent<LegacyAnimation>();
        if (anim is not null && anim.IsPlayingClip(ClipName))
        {
            // The clip started when the marker appeared; restart it at the marker's speed.
            anim.Play(ClipName, animationSpeed);
        }

        animator = GetComponent<Animator>();
        StartRoutine(WaitForClip());
    }

    private IEnumerator WaitForClip()
    {
        while (anim is not null && anim.IsPlayingClip(ClipName))
        {
            yield return null;
        }

        Destroy(SceneObject);
    }
}
