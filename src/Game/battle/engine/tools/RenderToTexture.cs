using System.Collections;
using Platform;
using Platform.Cameras;
using Platform.Rendering;

namespace Main;

/// <summary>
/// Development tool on the scene object "RenderTextureCamera": aims its orthographic camera at a
/// square of ground, waits two seconds and writes the camera's picture as a 1024 x 1024 PNG to
/// "Resources/StageData/&lt;fileName&gt;.png" under the data folder.
/// </summary>
public class RenderToTexture : Behaviour
{
    public const int PictureSize = 1024;
    private const string OutlineObjectName = "TextureAreaLine";
    private const string Folder = "Resources/StageData/";

    public float cameraRotation;
    public float mapSize;
    public Vector3 centerPos;
    public string? mapObjectName;
    public string? fileName;
    public Vector3[] lineRect = [];
    public Camera? camera;

    /// <summary>The angle from straight down, in radians.</summary>
    public float Theta => (90f - cameraRotation) * 0.017453292f;

    protected override void OnStart()
    {
        if (mapSize <= 0f)
        {
            return;
        }

        camera = GetComponent<Camera>();
        float theta = Theta;
        if (camera is not null)
        {
            camera.Orthographic = true;
            camera.OrthographicSize = mapSize * 0.5f * MathF.Cos(theta);
        }

        Transform.Rotation = Quaternion.Euler(cameraRotation, 0f, 0f);
        Transform.Position = new Vector3(centerPos.X, centerPos.Y, centerPos.Z - centerPos.Y * MathF.Tan(theta));
        if (SceneObject.FindInScene(OutlineObjectName, Host) is not { } outline)
        {
            Debug.LogWarning("The stage snapshot needs the object \"" + OutlineObjectName + "\"; no picture is taken.");
            return;
        }

        outline.SetActive(false);
        StartRoutine(WaitAndPrint(2f));
    }

    public IEnumerator WaitAndPrint(float waitTime)
    {
        yield return new WaitSeconds(waitTime);
        if (camera?.TargetTexture is not { } target)
        {
            Debug.LogError("The stage snapshot camera has no target texture; no picture is taken.");
            yield break;
        }

        // The name comes from the scene: a bare file name only, so the picture stays in its folder.
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
        {
            Debug.LogError("The stage snapshot file name \"" + fileName + "\" is not a plain file name; no picture is taken.");
            yield break;
        }

        Texture2D picture = toTexture2D(target);
        byte[] png = picture.EncodeToPNG();
        Destroy(picture);
        string path = Folder + fileName + ".png";
        Host!.Files.CreateDirectory(Folder);
        Host.Files.ReplaceAtomically(path, png);
    }

    /// <summary>A new 1024 x 1024 texture holding the render texture's pixels; parts outside either image are skipped.</summary>
    public Texture2D toTexture2D(RenderTexture rTex)
    {
        var texture = new Texture2D(PictureSize, PictureSize);
        RenderTexture? previous = RenderTexture.Active;
        RenderTexture.Active = rTex;
        try
        {
            texture.ReadPixels(new Rect(0f, 0f, rTex.Width, rTex.Height), 0, 0);
        }
        finally
        {
            RenderTexture.Active = previous;
        }

        texture.Apply();
        return texture;
    }
}
