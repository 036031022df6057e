/*
 * Finds the camera's RenderToTexture once at start, then each update rebuilds a four-corner
 * rectangle from its current values and hands it to the line renderer.
 */
using Platform;
using Platform.Rendering;

namespace Main;

/// <summary>Outlines on the ground the area the snapshot camera captures: mapSize deep and mapSize x cos(theta) wide.</summary>
public class TextureAreaLine : Behaviour
{
    private const string CameraObjectName = "RenderTextureCamera";

    public LineRenderer? _lineRendrer;
    public Vector3[] rect = [];
    public RenderToTexture? render;

    /// <summary>
    /// Replaces any render set beforehand; if the object or component is not found it becomes null
    /// and OnUpdate draws nothing.
    /// </summary>
    protected override void OnStart() =>
        render = SceneObject.FindInScene(CameraObjectName, Host)?.GetComponent<RenderToTexture>();

    protected override void OnUpdate()
    {
        if (render is null || _lineRendrer is null)
        {
            return;
        }

        float cos = MathF.Cos(render.Theta);
        float hw = render.mapSize * 0.5f * cos;
        // The cosine cancels out, leaving half of mapSize: with mapSize 10 and cos 0.5, hw is 2.5
        // and hd is 5.
        float hd = hw * (1f / cos);
        float cx = render.centerPos.X;
        float cz = render.centerPos.Z;
        // Corners run in order around the edge, at height 0 whatever centerPos.Y is; another order
        // would cross the lines.
        rect = [new(cx - hw, 0f, cz - hd), new(cx + hw, 0f, cz - hd), new(cx + hw, 0f, cz + hd), new(cx - hw, 0f, cz + hd)];
        _lineRendrer.PositionCount = 4;
        _lineRendrer.SetPositions(rect);
    }
}
