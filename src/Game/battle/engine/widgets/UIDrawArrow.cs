using System.Collections;
using Platform;
using Platform.Rendering;

namespace Main;

/// <summary>The drag arrow drawn on the ground from an order's start to the finger.</summary>
public class UIDrawArrow : Behaviour
{
    public float halfWidth = 3f;
    public float halfHeight = 1f;
    public MeshFilter? mf;
    public MeshRenderer? mr;
    public Mesh? m;
    public Vector2 materialScale;
    public Vector3 startPos;
    public Vector3 endPos;
    public Renderer? renderer;
    public Material? mat;
    public float scrollX;
    public float scrollY;
    public float start = 1f;
    public float end;
    public float time;
    public float fadeOutAnimTIme = 0.5f;
    public SceneObject? objRTS_Arrow;

    public void createArrow(Vector3 pos)
    {
    }

    public void touchMoved(Vector3 pos)
    {
    }

    public void destory()
    {
    }

    private IEnumerator FadeOut()
    {
        yield break;
    }
}
