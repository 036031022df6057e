namespace Platform.UI;

/// <summary>
/// A clickable button: a click fires <see cref="OnClick"/> when press and release hit this
/// button while it is interactable (and no canvas group above it turns interaction off).
/// </summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    public bool Interactable { get; set; } = true;

    public UIEvent OnClick { get; set; } = new();

    /// <summary>The graphic the button tints, usually the image on its own object.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Interactable itself and under no canvas group that turns interaction off.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    void IPointerClickHandler.OnPointerClick(PointerEventData data) => Press();

    /// <summary>Raises the click as a user click would, refusing when the button cannot be used.</summary>
    internal void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke(SceneObject);
        }
    }

    protected override void OnCreate()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }
}

/// <summary>Alpha and interaction switches for a subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Off: hit tests skip the whole subtree.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one are not consulted.</summary>
    public bool IgnoreParentGroups { get; set; }

    internal static bool AllowsInteraction(SceneObject o) => Walk(o, static g => g.Interactable);

    internal static bool AllowsRaycasts(SceneObject o) => Walk(o, static g => g.BlocksRaycasts);

    /// <summary>Product of the alphas of the enabled groups on the path to the root.</summary>
    public static float AlphaOf(SceneObject o)
    {
        float alpha = 1f;
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            List<Component> components = p.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (GroupAt(components, i) is { Enabled: true } g)
                {
                    alpha *= g.Alpha;
                    if (g.IgnoreParentGroups)
                    {
                        return alpha;
                    }
                }
            }
        }

        return alpha;
    }

    private static bool Walk(SceneObject o, Func<CanvasGroup, bool> test)
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            List<Component> components = p.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (GroupAt(components, i) is not { Enabled: true } g)
                {
                    continue;
                }

                if (!test(g))
                {
                    return false;
                }

                if (g.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }

    // The groups GetComponents would list, read in place: the walks run for every hovered or clicked graphic.
    private static CanvasGroup? GroupAt(List<Component> components, int i) =>
        components[i] is CanvasGroup { IsRemovedOrMarked: false } g ? g : null;
}

/// <summary>A drop shadow behind the graphic on the same object.</summary>
public class Shadow : Behaviour
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    public Vector2 EffectDistance { get; set; } = new(1f, -1f);
}

/// <summary>An outline around the graphic on the same object.</summary>
public sealed class Outline : Shadow
{
}

/// <summary>Clips hit tests and drawing of the subtree to this object's rect.</summary>
public sealed class RectMask : Behaviour
{
}

/// <summary>A single-line text entry; the platform has no keyboard, so tests set the text.</summary>
public sealed class InputField : Behaviour
{
    private string _text = "";

    public bool Interactable { get; set; } = true;

    /// <summary>The label that shows the text, if any.</summary>
    public Label? TextComponent { get; set; }

    public int CharacterLimit { get; set; }

    public UIEvent<string> OnValueChanged { get; private set; } = new();

    public UIEvent<string> OnEndEdit { get; private set; } = new();

    public string Text
    {
        get => _text;
        set
        {
            string v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit)
            {
                v = v[..CharacterLimit];
            }

            if (string.Equals(v, _text, StringComparison.Ordinal))
            {
                return;
            }

            _text = v;
            if (TextComponent is not null)
            {
                TextComponent.Text = v;
            }

            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>What a user's typing does: sets the text, then ends the edit.</summary>
    public void Type(string text)
    {
        Text = text;
        OnEndEdit.Invoke(_text);
    }
}

/// <summary>A scroll bar: value 0..1, raising its event on change.</summary>
public sealed class Scrollbar : Behaviour
{
    private float _value;
    private float _size = 0.2f;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _value)
            {
                return;
            }

            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Fraction of the track the handle covers.</summary>
    public float Size
    {
        get => _size;
        set => _size = Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, 0f, 1f);
}

/// <summary>A slider between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default).</summary>
public sealed class Slider : Behaviour
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>A filled image that shows the value: its fill amount follows <see cref="NormalizedValue"/>.</summary>
    public Image? FillImage { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? MinValue : Math.Clamp(value, MinValue, MaxValue);
            if (v == _value)
            {
                return;
            }

            _value = v;
            if (FillImage is not null)
            {
                FillImage.FillAmount = NormalizedValue;
            }

            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }
}
