using System.Collections;
using Platform;
using Platform.Cameras;
using Platform.Rendering;

namespace Main;

/// <summary>Development tool: photographs a stage's ground from above into a 1024 x 1024 PNG.</summary>
public class RenderToTexture : Behaviour
{
    public float cameraRotation;
    public float mapSize;
    public Vector3 centerPos;
    public string? mapObjectName;
    public string? fileName;
    public Vector3[] lineRect = [];
    public Camera? camera;

    public IEnumerator WaitAndPrint(float waitTime)
    {
        yield break;
    }

    public Texture2D toTexture2D(RenderTexture rTex) => new(1024, 1024);
}
