using System.Collections;
using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>A damage number: rises, grows and fades, and removes itself after <see cref="fadeOutTime"/> seconds.</summary>
public class UIDamage : Behaviour
{
    /// <summary>Rise per frame in local units.</summary>
    private const float RiseStep = 0.12f;

    /// <summary>Growth per frame, as a distance between scale vectors.</summary>
    private const float GrowthStep = 0.002f;

    private const float Growth = 0.5f;

    public Label? text;
    public float moveDelta = 5f;
    public float fadeOutTime = 1.8f;
    public float scaleMax;
    public float moveMax;

    protected override void OnStart()
    {
        if (fadeOutTime != 0f)
        {
            Destroy(SceneObject, fadeOutTime);
        }
    }

    public void setSize(int size)
    {
    }

    public void setColor(Color color)
    {
        if (text is not null)
        {
            text.Color = color;
        }
    }

    public void startAnimation(int hp)
    {
        if (text is not null)
        {
            text.Text = hp.ToString(CultureInfo.InvariantCulture);
        }

        StartRoutine(playMoveUp());
        StartRoutine(playScaleUp());
        StartRoutine(playFadeOut());
    }

    /// <summary>Raises the label by a fixed step per frame up to moveDelta, then removes it.</summary>
    public IEnumerator playMoveUp()
    {
        Transform label = LabelTransform;
        moveMax = label.LocalPosition.Y + moveDelta;
        float height = label.LocalPosition.Y;
        while (height < moveMax)
        {
            Vector3 p = label.LocalPosition;
            label.LocalPosition = Vector3.MoveTowards(p, new Vector3(p.X, moveMax, 0f), RiseStep);
            height = label.LocalPosition.Y;
            yield return null;
        }

        Destroy(label.SceneObject);
    }

    /// <summary>Grows the label by a fixed step per frame up to half again its scale.</summary>
    public IEnumerator playScaleUp()
    {
        Transform label = LabelTransform;
        scaleMax = label.LocalScale.X + Growth;
        float scale = label.LocalScale.X;
        while (scale < scaleMax && label.IsAlive())
        {
            Vector3 s = label.LocalScale;
            label.LocalScale = Vector3.MoveTowards(s, new Vector3(scaleMax, scaleMax, scaleMax), GrowthStep);
            scale = label.LocalScale.X;
            yield return null;
        }
    }

    /// <summary>Fades the label at fadeOutTime alpha per second.</summary>
    public IEnumerator playFadeOut()
    {
        if (text is not { } label)
        {
            yield break;
        }

        Color c = label.Color;
        while (c.A > 0f && label.IsAlive())
        {
            c.A -= Clock.DeltaTime * fadeOutTime;
            label.Color = c;
            yield return null;
        }
    }

    private Transform LabelTransform => text is not null ? text.Transform : Transform;
}
