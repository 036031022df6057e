using System.Collections;
using Platform;
using Platform.Rendering;

namespace Main;

/// <summary>
/// The drag arrow drawn on the ground while the player drags an order or a rally point: a flat
/// strip two world units wide, 0.01 above the ground, whose texture repeats every 2.01 units and scrolls.
/// </summary>
public class UIDrawArrow : Behaviour
{
    private const float Height = 0.01f;
    private const float TextureRepeatLength = 2.01f;

    private static readonly Vector3[] QuadNormals = [Vector3.Up, Vector3.Up, Vector3.Up, Vector3.Up];
    private static readonly Vector2[] QuadUv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
    private static readonly int[] QuadTriangles = [0, 2, 1, 2, 0, 3];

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

    [DoNotCopy]
    private readonly Vector3[] _vertices = new Vector3[4];

    protected override void OnCreate()
    {
        materialScale = Vector2.One;
        mf = SceneObject.AddComponent<MeshFilter>();
        mr = SceneObject.AddComponent<MeshRenderer>();
        renderer = mr;
    }

    protected override void OnStart() => Transform.Position = Vector3.Zero;

    public void createArrow(Vector3 pos)
    {
        startPos = pos;
        endPos = pos;
        m = new Mesh("Arrow")
        {
            Vertices = [new(-halfWidth, 0f, 0f), new(halfWidth, 0f, 0f), new(-halfWidth, 0f, halfHeight), new(halfWidth, 0f, halfHeight)],
            Normals = (Vector3[])QuadNormals.Clone(),
            Uv = (Vector2[])QuadUv.Clone(),
            Triangles = (int[])QuadTriangles.Clone(),
        };
        if (mr is not null)
        {
            mr.SharedMaterial = mat;
        }

        if (mf is not null)
        {
            mf.Mesh = m;
        }
    }

    public void touchMoved(Vector3 pos)
    {
        endPos = pos;
        Rebuild();
    }

    /// <summary>Stretches the strip from the start to the end point; a zero length leaves it flat at the start.</summary>
    private void Rebuild()
    {
        materialScale.Y = Vector3.Distance(endPos, startPos) / TextureRepeatLength;
        Vector3 dir = (endPos - startPos).Normalized;
        var side = new Vector3(dir.Z, Height, -dir.X);
        Transform.Position = new Vector3(startPos.X, 0f, startPos.Z);
        var origin = new Vector3(startPos.X, 0f, startPos.Z);
        _vertices[0] = Flat(startPos + side - origin);
        _vertices[1] = Flat(endPos + side - origin);
        _vertices[2] = Flat(endPos - side - origin);
        _vertices[3] = Flat(startPos - side - origin);
        if (m is not null)
        {
            m.Vertices = _vertices;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, Height, v.Z);

    protected override void OnUpdate()
    {
        // The renderer's own copy, so scrolling and fading leave the template's material alone.
        if (renderer?.SharedMaterial is null)
        {
            return;
        }

        Material material = renderer.Material;
        float t = Clock.Time;
        material.MainTextureScale = materialScale;
        material.MainTextureOffset = new Vector2(t * scrollX, t * scrollY);
    }

    /// <summary>Releases the arrow: the hidden one goes at once; the shown one leaves its end marker and fades out.</summary>
    public void destory()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            Destroy(SceneObject);
            return;
        }

        if (objRTS_Arrow is not null)
        {
            Instantiate(objRTS_Arrow, endPos, Quaternion.Identity);
        }

        StartRoutine(FadeOut());
    }

    private IEnumerator FadeOut()
    {
        Material? material = renderer?.SharedMaterial is null ? null : renderer.Material;
        Color c = material?.Color ?? Color.White;
        c.A = Lerp(start, end, time);
        while (c.A > 0f)
        {
            time += Clock.DeltaTime / fadeOutAnimTIme;
            c.A = Lerp(start, end, time);
            if (material is not null)
            {
                material.Color = c;
            }

            yield return null;
        }

        Destroy(SceneObject);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
