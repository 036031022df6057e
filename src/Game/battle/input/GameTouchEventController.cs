using Platform;
using Platform.Input;

namespace Main.TouchEvent;

/// <summary>
/// The battle camera: the floor camera of the battle scene, whose zoom stays between minScale and
/// a largest zoom at which the visible floor spans the map, and whose gestures the control flags
/// can switch off. The modes of the subclasses decide when to call these operations.
/// </summary>
public class GameTouchEventController : FloorCameraController
{
    /// <summary>Smallest zoom; also the smallest finger distance in pixels a pinch uses.</summary>
    public float minScale = 14f;

    public float cameraCenterScaleX = 0.5f;
    public float cameraCenterScaleY = 0.5f;
    public float screenWidth = 100f;
    public float screenHeight = 100f;
    public bool isHorizontalScreen;
    public bool isControlAvailable = true;
    public bool horizontalControl = true;
    public bool verticalControl = true;
    public bool isControlScale = true;

    /// <summary>World point the opening zoom pans toward; x = 0 means no pan.</summary>
    public Vector3 scaleUpCenterPosition;

    public GameTouchEventController()
    {
        mapLeftUp = new Vector2(118.67f, 165.15f);
        mapRightDown = new Vector2(113.07f, 47.93f);
    }

    protected override float PinchFloor => minScale;

    protected override bool ControlAvailable => isControlAvailable;

    protected override Vector3 AllowedMove(Vector3 move) =>
        new(horizontalControl ? move.X : 0f, 0f, verticalControl ? move.Z : 0f);

    protected override void TakePinchZoom(float zoom)
    {
        if (isControlScale)
        {
            MakeCameraRange(zoom);
        }
        else
        {
            MakeCameraRange();
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        screenWidth = Host!.Screen.Width;
        screenHeight = Host.Screen.Height;
        InitFloor();
        if (!FindCanvas())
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
        DeriveMapCorners();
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

        if (TryZoomShowing(d, e, out float max))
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
    public void SetCameraRange(float currentScale) => SetRangeCorners(currentScale, cameraCenterScaleX, cameraCenterScaleY);

    /// <summary>Clamps the zoom into [minScale, maxScale] (minScale wins when they cross) and recomputes the range.</summary>
    public void MakeCameraRange() => MakeCameraRange(Zoom);

    /// <summary>Sets zoom, clamped as <see cref="MakeCameraRange()"/> does; the camera never holds an unclamped value in between.</summary>
    public void MakeCameraRange(float zoom)
    {
        float clamped = MathF.Max(MathF.Min(zoom, maxScale), minScale);
        if (TrySetZoom(clamped))
        {
            SetCameraRange(clamped);
        }
    }

    // ---------------------------------------------------------------- further camera operations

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
        if (!isControlScale)
        {
            DragWithRightButton();
            return;
        }

        float wheel = Input.MouseScrollDelta.Y;
        if (wheel == 0f)
        {
            return;
        }

        MakeCameraRange(Zoom + (wheel > 0f ? -1f : 1f));
        DragThroughCentre();
        MakeCameraRange();
    }
}
