using Main.TouchEvent;
using Platform;
using Platform.Cameras;
using Platform.Input;

/// <summary>
/// The main menu's map camera: a floor camera whose largest zoom shows the map's whole x extent,
/// set up once at creation from the corners it has then. Unlike the battle camera it has no
/// lower zoom bound, no control flags and no centre shares (the centre keeps half a visible
/// extent from each edge). Its mode stays None: nothing switches to the map mode.
/// </summary>
public class MainMenuTouchEventController : FloorCameraController
{
    public enum Mode
    {
        None = 0,
        Map = 1,
        Max = 2,
    }

    /// <summary>Smallest finger distance in pixels a pinch measures with.</summary>
    public const float PinchFloorPixels = 10f;

    /// <summary>Finger distance at the start of the last pinch; kept, not read.</summary>
    public float dis;

    public MainMenuTouchEventController()
    {
        mapLeftUp = new Vector2(0f, 1016f);
        mapRightDown = new Vector2(2030f, 0f);
    }

    protected override float PinchFloor => PinchFloorPixels;

    protected override void OnCreate()
    {
        base.OnCreate();
        InitFloor();
        standardScale = Zoom;
        DeriveMapCorners();
        float width = Host!.Screen.Width;
        float height = Host.Screen.Height;
        Vector3 a = GetHitPosition(new Vector2(0f, 0f));
        standardWidth = Vector3.Distance(a, GetHitPosition(new Vector2(width, 0f)));
        standardHeight = Vector3.Distance(a, GetHitPosition(new Vector2(0f, height)));
        if (TryZoomShowing(Vector2.Distance(mapLeftDown, mapRightDown), standardWidth, out float max))
        {
            maxScale = max;
        }
        else
        {
            // The screen's bottom corners missed the floor: no width to scale by.
            Debug.LogWarning($"The map camera sees no floor width; the largest zoom stays the start zoom {standardScale}.");
            maxScale = standardScale;
        }

        MakeCameraRange();
    }

    protected override void OnStart()
    {
        base.OnStart();
        FindCanvas();
        eventProcessors.Add(new MainMenuTouchEventProcess { mainMenuTouchEventController = this });
        eventProcessors.Add(new MainMenuTouchEventProcessMap { mainMenuTouchEventController = this });
        currentMode = (int)Mode.None;
        currentProcess = eventProcessors[currentMode];
        currentProcess.onEnter();
    }

    /// <summary>The range corners for the current zoom; the zoom itself is not clamped.</summary>
    public void MakeCameraRange() => SetRangeCorners(Zoom, 0.5f, 0.5f);

    /// <summary>Pinching in stops at the largest zoom; pinching out has no lower limit.</summary>
    protected override void TakePinchZoom(float zoom)
    {
        TrySetZoom(MathF.Min(zoom, maxScale));
        MakeCameraRange();
    }

    public override void onCameraPinchBegan(Vector2 position1, Vector2 position2)
    {
        dis = Vector2.Distance(position1, position2);
        base.onCameraPinchBegan(position1, position2);
    }

    /// <summary>
    /// Mouse form of the camera gestures: a wheel step up zooms in by 1, a step down out by 1 up
    /// to the largest zoom, each followed by a drag at the screen centre; without a wheel step the
    /// right button drags.
    /// </summary>
    public void UpdateInputEditorWheel()
    {
        float wheel = Input.MouseScrollDelta.Y;
        if (wheel > 0f)
        {
            TrySetZoom(Zoom - 1f);
            DragThroughCentre();
        }
        else if (wheel < 0f)
        {
            TrySetZoom(MathF.Min(Zoom + 1f, maxScale));
            DragThroughCentre();
        }
        else
        {
            DragWithRightButton();
        }

        MakeCameraRange();
    }
}

/// <summary>Base of the map screen's input modes: the map camera that owns them.</summary>
public class MainMenuTouchEventProcess : TouchEventProcess
{
    public MainMenuTouchEventController mainMenuTouchEventController { get; set; } = null!;
}

/// <summary>
/// The map mode: turns the floor point under a touch into map units (a world position is map
/// coordinates × 0.1) and reports it on release.
/// </summary>
public class MainMenuTouchEventProcessMap : MainMenuTouchEventProcess
{
    private const float WorldPerMapUnit = 0.1f;

    public override void onTouchMoved(Vector2 position) => MapPoint(position);

    public override void onTouchEnded(Vector2 position)
    {
        if (MapPoint(position) is { } point)
        {
            Debug.Log($"Map Editor hit point{point}");
        }
    }

    /// <summary>The map point under a screen point; none when the main camera's ray misses the floor.</summary>
    private Vector3? MapPoint(Vector2 position)
    {
        if (Camera.Main is not { } camera)
        {
            return null;
        }

        Ray ray = camera.ScreenPointToRay(position);
        return mainMenuTouchEventController.floorPlane.Raycast(ray, out float enter)
            ? ray.GetPoint(enter) / WorldPerMapUnit
            : null;
    }
}
