using System.Collections;
using Platform;
using Platform.UI;

/// <summary>A damage number: rises, grows and fades, and removes itself.</summary>
public class UIDamage : Behaviour
{
    public Label? text;
    public float moveDelta = 5f;
    public float fadeOutTime = 1.8f;
    public float scaleMax;
    public float moveMax;

    public void setSize(int size)
    {
    }

    public void setColor(Color color)
    {
    }

    public void startAnimation(int hp)
    {
    }

    public IEnumerator playMoveUp()
    {
        yield break;
    }

    public IEnumerator playScaleUp()
    {
        yield break;
    }

    public IEnumerator playFadeOut()
    {
        yield break;
    }
}
