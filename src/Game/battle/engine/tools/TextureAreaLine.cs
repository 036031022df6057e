using Platform;
using Platform.Rendering;

namespace Main;

/// <summary>Outlines on the ground the area the snapshot camera captures.</summary>
public class TextureAreaLine : Behaviour
{
    public LineRenderer? _lineRendrer;
    public Vector3[] rect = [];
    public RenderToTexture? render;
}
