using Platform;
using Platform.Fog;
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

    /// <summary>Animator speed of every state change.</summary>
    public const float StateSpeed = 1.33f;

    private const string OutlineProperty = "_Outline";
    private const string OutlineColorProperty = "_OutlineColor";
    private const string ChangeColorProperty = "_ChangeColor";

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

    // The fog of the controlling team, kept until that team changes or the fog component goes.
    [DoNotCopy]
    private FogOfWar? _fog;
    [DoNotCopy]
    private FogOfWarTeam? _fogTeam;
    [DoNotCopy]
    private int _fogTeamID = -1;
    // The host's count of fog components made when the scene was found to have none.
    [DoNotCopy]
    private FogOfWarWorld? _fogWorld;
    [DoNotCopy]
    private long _noFogAt = -1;

    // What the last visibility was worked out from: the team's sights, the unit's place and the threshold.
    [DoNotCopy]
    private FogOfWarTeam? _seenBy;
    [DoNotCopy]
    private long _seenSights = -1;
    [DoNotCopy]
    private long _seenPlace;
    [DoNotCopy]
    private float _seenThreshold;
    [DoNotCopy]
    private bool _seen;

    protected override void OnCreate()
    {
        base.OnCreate();
        renderers = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
    }

    protected override void OnStart()
    {
        _transform = Transform;
        _fog = FogOfWar.Current;
    }

    /// <summary>Draws the unit exactly where its controlling team's fog is below the threshold.</summary>
    protected override void OnUpdate()
    {
        if (FogTeam() is not { } fog)
        {
            return;
        }

        bool visible = Seen(fog);
        Renderer[] list = renderers;
        for (int i = 0; i < list.Length; i++)
        {
            list[i].Enabled = visible;
        }
    }

    /// <summary>
    /// Whether the team's fog is below the threshold at the unit's place; worked out again only when the
    /// sights, the unit's place in the world (its chain stamp) or the threshold changed.
    /// </summary>
    private bool Seen(FogOfWarTeam fog)
    {
        long sights = fog.SightsVersion;
        long place = _transform!.ChainStamp;
        if (sights != _seenSights || place != _seenPlace || !ReferenceEquals(fog, _seenBy)
            || BitConverter.SingleToInt32Bits(minFogStrength) != BitConverter.SingleToInt32Bits(_seenThreshold))
        {
            _seen = minFogStrength > fog.GetFogValue(_transform.Position);
            _seenBy = fog;
            _seenSights = sights;
            _seenPlace = place;
            _seenThreshold = minFogStrength;
        }

        return _seen;
    }

    private FogOfWarTeam? FogTeam()
    {
        if (!_fog.IsAlive())
        {
            // A scene without fog is asked again only once a fog component was made since.
            FogOfWarWorld world = _fogWorld ??= FogOfWarWorld.Of(Host!);
            if (world.FogsMade == _noFogAt)
            {
                return null;
            }

            _fog = FogOfWar.Current;
            _fogTeamID = -1;
            if (_fog is null)
            {
                _noFogAt = world.FogsMade;
                return null;
            }
        }

        if (_fogTeamID != controlTeamID)
        {
            _fogTeamID = controlTeamID;
            _fogTeam = _fog.GetTeam(controlTeamID);
        }

        return _fogTeam;
    }

    public override void Select() => unitSelect?.SetActive(true);

    public override void Unselect() => unitSelect?.SetActive(false);

    public void SetOutlineColor(Color newColor) => outlineColor = newColor;

    public void SetRenderColor(Color newColor) => renderColor = newColor;

    public void SetOutline(bool isAvilable) => outlineIsAvilable = isAvilable;

    /// <summary>Writes the outline switch and colours into every renderer's property block.</summary>
    public void ChangeRendererProperty()
    {
        var block = new MaterialPropertyBlock();
        foreach (Renderer r in renderers)
        {
            r.GetPropertyBlock(block);
            block.SetFloat(OutlineProperty, outlineIsAvilable ? 1f : 0f);
            block.SetColor(OutlineColorProperty, outlineColor);
            block.SetColor(ChangeColorProperty, renderColor);
            r.SetPropertyBlock(block);
        }
    }
}
