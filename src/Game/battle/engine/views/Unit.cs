using Platform;
using Platform.Rendering;

namespace Main.Unit;

/// <summary>A moving unit: drawn only where its controlling team sees, selectable, outlined and tinted.</summary>
public class Unit : UnitBase
{
    /// <summary>Animation states of the unit views.</summary>
    public enum EState
    {
        None = 0,
        Idle = 1,
        Move = 2,
        Attack = 3,
        Death = 4,
    }

    /// <summary>Animation state (an <see cref="EState"/> value).</summary>
    public int unitState;

    public SceneObject? unitSelect { get; set; }

    public SceneObject? unitSightArea { get; set; }

    public Renderer[] renderers { get; set; } = [];

    public Color outlineColor = Color.White;
    public Color renderColor = Color.White;
    public bool outlineIsAvilable;
    public Material? baseMaterial;
    public Material? alpahMaterial;
    public float minFogStrength = 0.2f;

    protected Transform? _transform;

    public void SetOutlineColor(Color newColor)
    {
    }

    public void SetRenderColor(Color newColor)
    {
    }

    public void SetOutline(bool isAvilable)
    {
    }

    public void ChangeRendererProperty()
    {
    }
}
