using Platform;
using Platform.Cameras;
using Platform.Input;
using Platform.UI;

namespace Main.TouchEvent;

/// <summary>
/// What the battle camera and the main menu's map camera share: a touch controller on an
/// orthographic camera looking at a floor plane, whose zoom is the orthographic size. It holds
/// the map corners and the range the floor point at the screen centre may take, converts screen
/// points to floor points, and pans by dragging the floor point under a finger and zooms by
/// pinching. A 2D map point (x, y) is the world point (x, floorY, y). The subclasses decide the
/// zoom limits and which gestures are allowed.
/// </summary>
public abstract class FloorCameraController : TouchEventController
{
    /// <summary>Upper-left map corner (min x, max y).</summary>
    public Vector2 mapLeftUp;

    /// <summary>Lower-right map corner (max x, min y).</summary>
    public Vector2 mapRightDown;

    public Vector2 mapRightUp;
    public Vector2 mapLeftDown;
    public Vector2 rangeLeftUp;
    public Vector2 rangeRightDown;
    public Vector2 rangeRightUp;
    public Vector2 rangeLeftDown;

    /// <summary>Edge directions: up, right, down, left.</summary>
    public Vector2 mapVector_0;
    public Vector2 mapVector_1;
    public Vector2 mapVector_2;
    public Vector2 mapVector_3;

    public float maxScale;
    public float standardScale;
    public float standardWidth;
    public float standardHeight;
    public float floorY;
    public Plane m_FloorPlane;

    /// <summary>Floor point grabbed by the drag in progress; zero means no drag.</summary>
    public Vector3 _preHitPos;

    /// <summary>Floor point at the screen centre during the drag.</summary>
    public Vector3 _preHitCenterPosition;

    /// <summary>Finger distance at the start of a pinch, at least <see cref="PinchFloor"/>.</summary>
    public float _savedLength;

    /// <summary>Zoom at the start of a pinch.</summary>
    public float _width;

    public Plane floorPlane => m_FloorPlane;

    /// <summary>The scene's UI canvas ("Canvas"); none when the scene has no such object.</summary>
    public Canvas? canvas { get; private set; }

    public RectTransform? canvasRect { get; private set; }

    /// <summary>The zoom: the camera's orthographic size.</summary>
    protected float Zoom => cachedCamera.OrthographicSize;

    /// <summary>The smallest finger distance in pixels a pinch measures with.</summary>
    protected abstract float PinchFloor { get; }

    /// <summary>False turns every gesture operation into a no-op.</summary>
    protected virtual bool ControlAvailable => true;

    /// <summary>The part of a drag's camera move the camera may make (both axes unless overridden).</summary>
    protected virtual Vector3 AllowedMove(Vector3 move) => move;

    /// <summary>Takes a pinch's zoom (the start zoom scaled by the finger distances) and recomputes the range.</summary>
    protected abstract void TakePinchZoom(float zoom);

    /// <summary>The floor plane through (0, floorY, 0) and the four edge directions.</summary>
    protected void InitFloor()
    {
        m_FloorPlane = new Plane(Vector3.Up, new Vector3(0f, floorY, 0f));
        mapVector_0 = new Vector2(0f, 1f);
        mapVector_1 = new Vector2(1f, 0f);
        mapVector_2 = new Vector2(0f, -1f);
        mapVector_3 = new Vector2(-1f, 0f);
    }

    /// <summary>Finds the canvas of the scene object "Canvas"; false when there is none.</summary>
    protected bool FindCanvas()
    {
        SceneObject? canvasObject = SceneObject.FindInScene("Canvas", Host);
        canvas = canvasObject?.GetComponent<Canvas>();
        canvasRect = canvasObject?.RectTransform;
        return canvas is not null;
    }

    /// <summary>The upper-right and lower-left corners from the two given ones.</summary>
    protected void DeriveMapCorners()
    {
        mapRightUp = GetIntersection(mapLeftUp, mapLeftUp + mapVector_1, mapRightDown, mapRightDown + mapVector_2);
        mapLeftDown = GetIntersection(mapLeftUp, mapLeftUp + mapVector_0, mapRightDown, mapRightDown + mapVector_3);
    }

    /// <summary>The range corners for a zoom: the given shares of the visible extent in from each map edge.</summary>
    protected void SetRangeCorners(float currentScale, float shareX, float shareY)
    {
        float hx = 0f;
        float hy = 0f;
        if (standardScale > 0f)
        {
            hx = standardWidth * currentScale / standardScale * shareX;
            hy = standardHeight * currentScale / standardScale * shareY;
        }

        rangeLeftUp = mapLeftUp + mapVector_2 * hy + mapVector_1 * hx;
        rangeRightDown = mapRightDown + mapVector_0 * hy + mapVector_3 * hx;
        rangeRightUp = GetIntersection(rangeLeftUp, rangeLeftUp + mapVector_1, rangeRightDown, rangeRightDown + mapVector_2);
        rangeLeftDown = GetIntersection(rangeLeftUp, rangeLeftUp + mapVector_0, rangeRightDown, rangeRightDown + mapVector_3);
    }

    /// <summary>
    /// The zoom at which the visible extent equals the map's (the extent visible at the standard
    /// zoom scales with the zoom); false when nothing of the floor is visible to scale by.
    /// </summary>
    protected bool TryZoomShowing(float mapExtent, float visibleExtent, out float zoom)
    {
        zoom = mapExtent * standardScale / visibleExtent;
        return visibleExtent > 0f && float.IsFinite(zoom);
    }

    /// <summary>
    /// Writes a zoom to the camera; a zoom the camera cannot hold (not positive, not finite) is
    /// refused with an error and the zoom stays.
    /// </summary>
    protected bool TrySetZoom(float zoom)
    {
        if (!(zoom > 0f) || !float.IsFinite(zoom))
        {
            Debug.LogError($"The camera on '{Name}' cannot take the zoom {zoom} (largest {maxScale}); it stays {Zoom}.");
            return false;
        }

        cachedCamera.OrthographicSize = zoom;
        return true;
    }

    // ---------------------------------------------------------------- conversions

    /// <summary>The floor point under a screen point; zero when the ray does not meet the floor in front of the camera.</summary>
    public Vector3 GetHitPosition(Vector2 position)
    {
        Ray ray = cachedCamera.ScreenPointToRay(position);
        return m_FloorPlane.Raycast(ray, out float enter) ? ray.GetPoint(enter) : Vector3.Zero;
    }

    /// <summary>A canvas position relative to the canvas centre for a viewport point.</summary>
    public Vector2 WorldToScreenPosition(Vector2 ViewportPosition)
    {
        Vector2 size = canvasRect?.Rect.Size ?? Vector2.Zero;
        return new Vector2(
            size.X * ViewportPosition.X - size.X * 0.5f,
            size.Y * ViewportPosition.Y - size.Y * 0.5f);
    }

    /// <summary>
    /// The floor point clamped into the range: the left, top, right and bottom edges in turn
    /// project a point outside them onto the edge, so for an inverted range the right and the
    /// bottom edge win. The result's height is 0.
    /// </summary>
    public Vector3 checkCameraPositionRange(Vector3 argHitPos)
    {
        var p = new Vector2(argHitPos.X, argHitPos.Z);
        p = ClampToEdge(p, rangeLeftDown, mapVector_0, mapVector_1);
        p = ClampToEdge(p, rangeLeftUp, mapVector_1, mapVector_2);
        p = ClampToEdge(p, rangeRightUp, mapVector_2, mapVector_3);
        p = ClampToEdge(p, rangeRightDown, mapVector_3, mapVector_0);
        return new Vector3(p.X, 0f, p.Y);
    }

    private Vector2 ClampToEdge(Vector2 p, Vector2 corner, Vector2 along, Vector2 across)
    {
        return CrossProduct(along, p - corner) > 0f
            ? GetIntersection(corner, corner + along, p, p + across)
            : p;
    }

    /// <summary>Intersection of line p1–p2 with line p3–p4; (NaN, NaN) for parallel lines.</summary>
    public Vector2 GetIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        float t = ((p3.Y - p1.Y) * (p4.X - p3.X) + (p1.X - p3.X) * (p4.Y - p3.Y))
            / ((p2.Y - p1.Y) * (p4.X - p3.X) - (p2.X - p1.X) * (p4.Y - p3.Y));
        if (float.IsInfinity(t))
        {
            return new Vector2(float.NaN, float.NaN);
        }

        return p1 + (p2 - p1) * t;
    }

    /// <summary>The screen centre in pixels, each side halved by integer division.</summary>
    public Vector2 ScreenCentre() => new(Host!.Screen.Width / 2, Host.Screen.Height / 2);

    /// <summary>The unit vector at angle a, in degrees.</summary>
    public Vector2 Vector2FromAngle(float a)
    {
        float r = a * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    public static float CrossProduct(Vector2 p2, Vector2 p3) => p2.X * p3.Y - p2.Y * p3.X;

    // ---------------------------------------------------------------- gestures

    /// <summary>Grabs the floor point under the finger, unless a drag is already in progress.</summary>
    public void onCameraMoveBegan(Vector2 position)
    {
        if (!ControlAvailable || _preHitPos != Vector3.Zero)
        {
            return;
        }

        _preHitPos = GetHitPosition(position);
        _preHitCenterPosition = GetHitPosition(ScreenCentre());
    }

    /// <summary>
    /// Moves the camera so the grabbed floor point comes back under the finger, as far as the
    /// range allows. Without a drag in progress, or with the finger's ray missing the floor,
    /// there is no grab point to measure from and the camera stays.
    /// </summary>
    public void onCameraMoveMoved(Vector2 position)
    {
        if (!ControlAvailable || _preHitPos == Vector3.Zero)
        {
            return;
        }

        Vector3 h = GetHitPosition(position);
        if (h == Vector3.Zero)
        {
            return;
        }

        var delta = new Vector3(h.X - _preHitPos.X, 0f, h.Z - _preHitPos.Z);
        Vector3 q = checkCameraPositionRange(_preHitCenterPosition - delta);
        Vector3 move = AllowedMove(new Vector3(_preHitCenterPosition.X - q.X, 0f, _preHitCenterPosition.Z - q.Z));
        _preHitCenterPosition -= move;
        cameraTransform.Position -= move;
    }

    public void onCameraMoveEnded(Vector2 position)
    {
        if (!ControlAvailable)
        {
            return;
        }

        _preHitPos = Vector3.Zero;
    }

    /// <summary>A drag at the fingers' midpoint, with the zoom and the finger distance at its start.</summary>
    public virtual void onCameraPinchBegan(Vector2 position1, Vector2 position2)
    {
        if (!ControlAvailable)
        {
            return;
        }

        onCameraMoveBegan((position1 + position2) / 2f);
        _width = Zoom;
        _savedLength = MathF.Max(Vector2.Distance(position1, position2), PinchFloor);
    }

    /// <summary>Spreading the fingers zooms in; the grabbed point stays under the midpoint.</summary>
    public void onCameraPinchMoved(Vector2 position1, Vector2 position2)
    {
        if (!ControlAvailable)
        {
            return;
        }

        TakePinchZoom(_width * _savedLength / MathF.Max(Vector2.Distance(position1, position2), PinchFloor));
        onCameraMoveMoved((position1 + position2) / 2f);
    }

    public void onCameraPinchEnded(Vector2 position1, Vector2 position2)
    {
        if (!ControlAvailable)
        {
            return;
        }

        onCameraMoveEnded((position1 + position2) / 2f);
    }

    /// <summary>A whole drag at the screen centre: after a wheel zoom it pulls the centre back into the range.</summary>
    protected void DragThroughCentre()
    {
        Vector2 centre = ScreenCentre();
        onCameraMoveBegan(centre);
        onCameraMoveMoved(centre);
        onCameraMoveEnded(centre);
    }

    /// <summary>The right mouse button as a drag: pressed begins, held moves, released ends.</summary>
    protected void DragWithRightButton()
    {
        var mouse = (Vector2)Input.MousePosition;
        if (Input.GetMouseButtonDown(1))
        {
            onCameraMoveBegan(mouse);
        }
        else if (Input.GetMouseButtonUp(1))
        {
            onCameraMoveEnded(mouse);
        }
        else if (Input.GetMouseButton(1))
        {
            onCameraMoveMoved(mouse);
        }
    }
}
