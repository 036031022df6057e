namespace Platform;

/// <summary>
/// The transform of a UI object: anchors (fractions of the parent rect), pivot (fraction of
/// its own rect), the anchored position of the pivot relative to the anchors, and the size
/// delta (size minus the anchors' span). The rect and layout maths live in the UI layer,
/// which extends this partial class.
/// </summary>
public partial class RectTransform : Transform
{
    private Vector2 _anchorMin = Vector2.Half;
    private Vector2 _anchorMax = Vector2.Half;
    private Vector2 _pivot = Vector2.Half;
    private Vector2 _anchoredPosition = Vector2.Zero;
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin
    {
        get
        {
            BeforePositionRead();
            return _anchorMin;
        }

        set
        {
            _anchorMin = value;
            RectFieldChanged();
        }
    }

    public Vector2 AnchorMax
    {
        get
        {
            BeforePositionRead();
            return _anchorMax;
        }

        set
        {
            _anchorMax = value;
            RectFieldChanged();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            RectFieldChanged();
        }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            BeforePositionRead();
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            RectFieldChanged();
        }
    }

    public Vector2 SizeDelta
    {
        get
        {
            BeforePositionRead();
            return _sizeDelta;
        }

        set
        {
            _sizeDelta = value;
            RectFieldChanged();
        }
    }

    private void RectFieldChanged()
    {
        Host?.NoteLayoutChange();
        OnRectChanged();
    }

    /// <summary>Called after any rect field changes; the UI layer marks layout dirty here.</summary>
    protected virtual void OnRectChanged() => LayoutRectChanged();

    /// <summary>Implemented by the UI layer's layout maths.</summary>
    partial void LayoutRectChanged();

    internal override void CopyLocalFrom(Transform source)
    {
        base.CopyLocalFrom(source);
        if (source is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
        }

        Host?.NoteLayoutChange();
    }
}
