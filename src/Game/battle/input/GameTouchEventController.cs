using Platform;
using Platform.Cameras;
using Platform.Input;
using Platform.UI;

namespace Main.TouchEvent;

/// <summary>
/// The battle camera: a touch controller on the battle's orthographic camera that pans by
/// dragging the floor point under a finger, zooms by pinching (the zoom is the orthographic
/// size) and keeps the floor point at the screen centre inside a range derived from the map's
/// corners, so the view never leaves the map. A 2D map point (x, y) here is the world point
/// (x, floorY, y). The modes of the subclasses decide when to call these operations.
/// </summary>
public class GameTouchEventController : TouchEventController
{
    /// <summary>Upper-left map corner (min x, max y).</summary>
    public Vector2 mapLeftUp = new(118.67f, 165.15f);

    /// <summary>Lower-right map corner (max x, min y).</summary>
    public Vector2 mapRightDown = new(113.07f, 47.93f);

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

    /// <summary>Smallest zoom; also the smallest finger distance in pixels a pinch uses.</summary>
    public float minScale = 14f;

    public float standardScale;
    public float standardWidth;
    public float standardHeight;
    public float cameraCenterScaleX = 0.5f;
    public float cameraCenterScaleY = 0.5f;
    public float floorY;
    public Plane m_FloorPlane;

    /// <summary>Floor point grabbed by the drag in progress; zero means no drag.</summary>
    public Vector3 _preHitPos;

    /// <summary>Floor point at the screen centre during the drag.</summary>
    public Vector3 _preHitCenterPosition;

    public float screenWidth = 100f;
    public float screenHeight = 100f;
    public bool isHorizontalScreen;
    public bool isControlAvailable = true;
    public bool horizontalControl = true;
    public bool verticalControl = true;
    public bool isControlScale = true;

    /// <summary>World point the opening zoom pans toward; x = 0 means no pan.</summary>
    public Vector3 scaleUpCenterPosition;

    public float _savedLength;
    public float _width;

    public Plane floorPlane => m_FloorPlane;

    /// <summary>The scene's UI canvas ("Canvas"); none when the scene has no such object.</summary>
    public Canvas? canvas { get; private set; }

    public RectTransform? canvasRect { get; private set; }

    /// <summary>The zoom: the camera's orthographic size.</summary>
    private float Zoom => cachedCamera.OrthographicSize;

    protected override void OnCreate()
    {
        base.OnCreate();
        screenWidth = Host!.Screen.Width;
        screenHeight = Host.Screen.Height;
        m_FloorPlane = new Plane(Vector3.Up, new Vector3(0f, floorY, 0f));
        mapVector_0 = new Vector2(0f, 1f);
        mapVector_1 = new Vector2(1f, 0f);
        mapVector_2 = new Vector2(0f, -1f);
        mapVector_3 = new Vector2(-1f, 0f);
        SceneObject? canvasObject = SceneObject.FindInScene("Canvas", Host);
        canvas = canvasObject?.GetComponent<Canvas>();
        canvasRect = canvasObject?.RectTransform;
        if (canvas is null)
        {
            Debug.LogWarning("The battle camera found no \"Canvas\" with a canvas; canvas positions are (0, 0).");
        }
    }

    protected override void OnUpdate()
    {
        UpdateInputDevice();
        currentProcess?.onUpdate();
    }

    // ---------------------------------------------------------------- set-up and limits

    /// <summary>
    /// Takes the current zoom as the standard, derives the other two map corners, the floor
    /// extent visible at that zoom and the largest zoom (the one at which the visible extent
    /// equals the map's), then clamps the zoom and its range.
    /// </summary>
    public void SetCameraRange()
    {
        standardScale = Zoom;
        mapRightUp = GetIntersection(mapLeftUp, mapLeftUp + mapVector_1, mapRightDown, mapRightDown + mapVector_2);
        mapLeftDown = GetIntersection(mapLeftUp, mapLeftUp + mapVector_0, mapRightDown, mapRightDown + mapVector_3);
        Vector3 a = GetHitPosition(new Vector2(0f, 0f));
        Vector3 b = GetHitPosition(new Vector2(screenWidth, screenHeight));
        standardWidth = MathF.Abs(b.X - a.X);
        standardHeight = MathF.Abs(b.Z - a.Z);
        float d;
        float e;
        if (isHorizontalScreen)
        {
            d = Vector2.Distance(mapLeftDown, mapLeftUp);
            e = standardHeight;
        }
        else
        {
            d = Vector2.Distance(mapLeftDown, mapRightDown);
            e = standardWidth;
        }

        float max = d * standardScale / e;
        if (e > 0f && float.IsFinite(max))
        {
            maxScale = max;
        }
        else
        {
            // The screen corners' rays missed the floor: no extent to scale by.
            Debug.LogWarning($"The battle camera sees no floor extent (width {standardWidth}, height {standardHeight}); the largest zoom stays {minScale}.");
            maxScale = minScale;
        }

        MakeCameraRange();
    }

    /// <summary>The range corners for a zoom: half a visible extent (by the shares) in from each map edge.</summary>
    public void SetCameraRange(float currentScale)
    {
        float hx = 0f;
        float hy = 0f;
        if (standardScale > 0f)
        {
            hx = standardWidth * currentScale / standardScale * cameraCenterScaleX;
            hy = standardHeight * currentScale / standardScale * cameraCenterScaleY;
        }

        rangeLeftUp = mapLeftUp + mapVector_2 * hy + mapVector_1 * hx;
        rangeRightDown = mapRightDown + mapVector_0 * hy + mapVector_3 * hx;
        rangeRightUp = GetIntersection(rangeLeftUp, rangeLeftUp + mapVector_1, rangeRightDown, rangeRightDown + mapVector_2);
        rangeLeftDown = GetIntersection(rangeLeftUp, rangeLeftUp + mapVector_0, rangeRightDown, rangeRightDown + mapVector_3);
    }

    /// <summary>Clamps the zoom into [minScale, maxScale] (minScale wins when they cross) and recomputes the range.</summary>
    public void MakeCameraRange() => MakeCameraRange(Zoom);

    /// <summary>Sets zoom, clamped as <see cref="MakeCameraRange()"/> does; the camera never holds an unclamped value in between.</summary>
    public void MakeCameraRange(float zoom)
    {
        float clamped = MathF.Max(MathF.Min(zoom, maxScale), minScale);
        if (!(clamped > 0f) || !float.IsFinite(clamped))
        {
            Debug.LogError($"The battle camera cannot take the zoom {clamped} (range {minScale} to {maxScale}); it stays {Zoom}.");
            return;
        }

        cachedCamera.OrthographicSize = clamped;
        SetCameraRange(clamped);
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

    // ---------------------------------------------------------------- gestures

    /// <summary>Grabs the floor point under the finger, unless a drag is already in progress.</summary>
    public void onCameraMoveBegan(Vector2 position)
    {
        if (!isControlAvailable || _preHitPos != Vector3.Zero)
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
        if (!isControlAvailable || _preHitPos == Vector3.Zero)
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
        var move = new Vector3(
            horizontalControl ? _preHitCenterPosition.X - q.X : 0f,
            0f,
            verticalControl ? _preHitCenterPosition.Z - q.Z : 0f);
        _preHitCenterPosition -= move;
        cameraTransform.Position -= move;
    }

    public void onCameraMoveEnded(Vector2 position)
    {
        if (!isControlAvailable)
        {
            return;
        }

        _preHitPos = Vector3.Zero;
    }

    /// <summary>A drag at the fingers' midpoint, with the zoom and the finger distance at its start.</summary>
    public void onCameraPinchBegan(Vector2 position1, Vector2 position2)
    {
        if (!isControlAvailable)
        {
            return;
        }

        onCameraMoveBegan((position1 + position2) / 2f);
        _width = Zoom;
        _savedLength = MathF.Max(Vector2.Distance(position1, position2), minScale);
    }

    /// <summary>Spreading the fingers zooms in; the grabbed point stays under the midpoint.</summary>
    public void onCameraPinchMoved(Vector2 position1, Vector2 position2)
    {
        if (!isControlAvailable)
        {
            return;
        }

        if (isControlScale)
        {
            MakeCameraRange(_width * _savedLength / MathF.Max(Vector2.Distance(position1, position2), minScale));
        }
        else
        {
            MakeCameraRange();
        }

        onCameraMoveMoved((position1 + position2) / 2f);
    }

    public void onCameraPinchEnded(Vector2 position1, Vector2 position2)
    {
        if (!isControlAvailable)
        {
            return;
        }

        onCameraMoveEnded((position1 + position2) / 2f);
    }

    // ---------------------------------------------------------------- further camera operations

    /// <summary>The screen centre in pixels, each side halved by integer division.</summary>
    public Vector2 ScreenCentre() => new(Host!.Screen.Width / 2, Host.Screen.Height / 2);

    /// <summary>Moves the camera so the floor point at the screen centre becomes position, clamped into the range.</summary>
    public void SetCameraCenterPosition(Vector3 position) => SetCameraCenterPosition_NoCheckRange(checkCameraPositionRange(position));

    public void SetCameraCenterPosition_NoCheckRange(Vector3 position)
    {
        Vector3 centre = GetHitPosition(ScreenCentre());
        cameraTransform.Position += new Vector3(position.X - centre.X, 0f, position.Z - centre.Z);
    }

    /// <summary>Lowers the zoom toward minScale by 20 a second.</summary>
    public void gobackMinimumScale()
    {
        if (Zoom <= minScale)
        {
            return;
        }

        float zoom = MathF.Max(minScale, Zoom - 20f * Clock.DeltaTime);
        cachedCamera.OrthographicSize = zoom;
        SetCameraRange(zoom);
    }

    public void SetMaxScale()
    {
        if (!(maxScale > 0f))
        {
            Debug.LogError($"The battle camera has no largest zoom yet ({maxScale}).");
            return;
        }

        cachedCamera.OrthographicSize = maxScale;
        SetCameraRange(maxScale);
    }

    /// <summary>How near (world units) a touch must be to count, growing with the zoom.</summary>
    public float GetTouchCheckDistance() => 12f + 5f * MathF.Min(Zoom - 12f, 8f);

    /// <summary>
    /// Mouse form of the camera gestures, for desktop runs: with zoom control a wheel step up
    /// zooms in by 1 and a step down out by 1; without it the right button drags.
    /// </summary>
    public void UpdateInputEditorWheel()
    {
        if (isControlScale)
        {
            float wheel = Input.MouseScrollDelta.Y;
            if (wheel == 0f)
            {
                return;
            }

            Vector2 centre = ScreenCentre();
            MakeCameraRange(Zoom + (wheel > 0f ? -1f : 1f));
            onCameraMoveBegan(centre);
            onCameraMoveMoved(centre);
            onCameraMoveEnded(centre);
            MakeCameraRange();
            return;
        }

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

    /// <summary>The unit vector at angle a, in degrees.</summary>
    public Vector2 Vector2FromAngle(float a)
    {
        float r = a * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    public static float CrossProduct(Vector2 p2, Vector2 p3) => p2.X * p3.Y - p2.Y * p3.X;
}
