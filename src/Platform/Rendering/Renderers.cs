namespace Platform.Rendering;

/// <summary>
/// Base of everything drawn in the world. <see cref="SharedMaterial"/> is shared with other
/// renderers; reading <see cref="Material"/> gives this renderer its own copy first.
/// </summary>
public abstract class Renderer : Behaviour
{
    private Material? _shared;
    [DoNotCopy]
    private bool _ownsMaterial;
    private readonly MaterialPropertyBlock _block = new();

    public Material? SharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material (copied from the shared one on first use).</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _shared is null)
            {
                _shared = _shared is null ? new Material(GetType().Name) : new Material(_shared);
                _ownsMaterial = true;
            }

            return _shared;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Higher draws on top.</summary>
    public int SortingOrder { get; set; }

    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null)
        {
            _block.Clear();
        }
        else
        {
            _block.CopyFrom(block);
        }
    }

    /// <summary>Copies this renderer's overrides into block.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.CopyFrom(_block);
    }

    /// <summary>The colour drawn: the property block's colour, else the material's, else white.</summary>
    internal Color EffectiveMaterialColor =>
        _block.TryGetColor(Material.ColorProperty, out Color c) ? c : _shared?.Color ?? Color.White;
}

/// <summary>Draws a sprite at its object, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
}

/// <summary>A polyline through positions (world space unless <see cref="UseWorldSpace"/> is off).</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();

    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref _positions, value);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_positions.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_positions.Length} positions.");
        }

        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = (Vector3[])positions.Clone();
    }

    /// <summary>Positions in world space.</summary>
    public Vector3[] GetWorldPositions()
    {
        var result = new Vector3[_positions.Length];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = UseWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);
        }

        return result;
    }
}
