using Main.Utils;
using Platform;
using Platform.Cameras;
using Platform.Input;
using Platform.UI;

namespace Main.TouchEvent;

/// <summary>
/// A touch-driven screen: the component on the screen's camera that polls fingers 0 and 1 once
/// per frame and turns what changed since the last frame into gesture calls on the one current
/// mode. A mode's number is its index in <see cref="eventProcessors"/>, which the subclass's
/// creation step fills once.
/// </summary>
public class TouchEventController : Behaviour
{
    private const float SamePositionSqrDistance = 1e-10f;

    public bool preIsPushed1;
    public bool preIsPushed2;
    public Vector2 prePosition1 = new(-1f, -1f);
    public Vector2 prePosition2 = new(-1f, -1f);
    public List<TouchEventProcess> eventProcessors = new();
    public TouchEventProcess? currentProcess;

    /// <summary>Number of the current mode; other screens read it to gate their buttons.</summary>
    public int currentMode;

    private Camera? _cachedCamera;

    /// <summary>The camera on this controller's object.</summary>
    public Camera cachedCamera =>
        _cachedCamera ?? throw new InvalidOperationException($"The touch controller on '{Name}' has no camera on its object.");

    public Transform cameraTransform = null!;
    public CameraShake? scriptShake;

    protected override void OnCreate()
    {
        _cachedCamera = GetComponent<Camera>();
        cameraTransform = _cachedCamera?.Transform ?? Transform;
        scriptShake = GetComponent<CameraShake>();
        preIsPushed1 = false;
        preIsPushed2 = false;
        prePosition1 = new Vector2(-1f, -1f);
        prePosition2 = new Vector2(-1f, -1f);
        eventProcessors = new List<TouchEventProcess>();
    }

    protected override void OnUpdate() => UpdateInputDevice();

    /// <summary>
    /// Makes mode number mode current: the number first, then the old mode's exit, then the
    /// entry of the mode the number names at that moment. Re-entering the current mode runs its
    /// exit and entry again (the lobby tutorial relies on it). An unknown number is refused.
    /// </summary>
    public void changeMode(int mode)
    {
        if ((uint)mode >= (uint)eventProcessors.Count)
        {
            Debug.LogError($"Touch mode {mode} does not exist on '{Name}' ({eventProcessors.Count} modes); the mode stays {currentMode}.");
            return;
        }

        currentMode = mode;
        currentProcess?.onExit();
        currentProcess = eventProcessors[currentMode];
        currentProcess.onEnter();
    }

    /// <summary>The mode object of that number, current or not; none for an unknown number.</summary>
    public TouchEventProcess? GetTouchEventProcess(int mode)
    {
        if ((uint)mode >= (uint)eventProcessors.Count)
        {
            Debug.LogError($"Touch mode {mode} does not exist on '{Name}' ({eventProcessors.Count} modes).");
            return null;
        }

        return eventProcessors[mode];
    }

    public int getMode() => currentMode;

    public void ShakeCamera(float duration)
    {
        if (scriptShake is null)
        {
            Debug.LogWarning($"'{Name}' has no camera shake; a shake of {duration} s is skipped.");
            return;
        }

        scriptShake.SetShakeDuration(duration);
    }

    /// <summary>The per-frame poll of fingers 0 and 1 and the dispatch of what changed.</summary>
    public void UpdateInputDevice()
    {
        if (currentProcess is null)
        {
            return;
        }

        if (Input.TouchCount == 0)
        {
            preIsPushed1 = false;
            preIsPushed2 = false;
            return;
        }

        bool pushed1 = preIsPushed1;
        bool pushed2 = preIsPushed2;
        Vector2 pos1 = prePosition1;
        Vector2 pos2 = prePosition2;
        EventSystem ui = EventSystem.Current;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            Touch touch = Input.GetTouch(i);
            if (ui.IsPointerOverUI(touch.FingerId))
            {
                continue;
            }

            bool down = touch.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
            if (touch.FingerId == 0)
            {
                pushed1 = down;
                pos1 = touch.Position;
            }

            if (touch.FingerId == 1)
            {
                pushed2 = down;
                pos2 = touch.Position;
            }
        }

        if (pushed1 == preIsPushed1 && pushed2 == preIsPushed2
            && (pos1 - prePosition1).SqrMagnitude < SamePositionSqrDistance
            && (pos2 - prePosition2).SqrMagnitude < SamePositionSqrDistance)
        {
            return;
        }

        Dispatch(Classify(preIsPushed1, pushed1), Classify(preIsPushed2, pushed2), pos1, pos2);

        preIsPushed1 = pushed1;
        preIsPushed2 = pushed2;
        prePosition1 = pos1;
        prePosition2 = pos2;
    }

    private enum FingerState
    {
        Up,
        Pressed,
        Held,
        Released,
    }

    private static FingerState Classify(bool was, bool now) => (was, now) switch
    {
        (false, false) => FingerState.Up,
        (false, true) => FingerState.Pressed,
        (true, true) => FingerState.Held,
        _ => FingerState.Released,
    };

    // Rows finger 1, columns finger 0. currentProcess is read again before every call, so a call
    // that switches the mode hands the rest of the cell to the new mode.
    private void Dispatch(FingerState f0, FingerState f1, Vector2 p1, Vector2 p2)
    {
        switch (f1, f0)
        {
            case (FingerState.Up, FingerState.Pressed):
                currentProcess!.onTouchBegan(p1);
                break;
            case (FingerState.Up, FingerState.Held):
                currentProcess!.onTouchMoved(p1);
                break;
            case (FingerState.Up, FingerState.Released):
                currentProcess!.onTouchEnded(p1);
                break;

            case (FingerState.Pressed, FingerState.Up):
                currentProcess!.onTouchBegan(p2);
                break;
            case (FingerState.Pressed, FingerState.Pressed):
                currentProcess!.onTouchBegan(p1);
                currentProcess!.onTouchMoved(p1);
                currentProcess!.onTouchChangeTwoTouch(p1);
                currentProcess!.onTouchesBegan(p1, p2);
                break;
            case (FingerState.Pressed, FingerState.Held):
                currentProcess!.onTouchChangeTwoTouch(p1);
                currentProcess!.onTouchesBegan(p1, p2);
                break;
            case (FingerState.Pressed, FingerState.Released):
                currentProcess!.onTouchChangeTwoTouch(p1);
                currentProcess!.onTouchBegan(p2);
                break;

            case (FingerState.Held, FingerState.Up):
                currentProcess!.onTouchMoved(p2);
                break;
            case (FingerState.Held, FingerState.Pressed):
                currentProcess!.onTouchChangeTwoTouch(p2);
                currentProcess!.onTouchesBegan(p1, p2);
                break;
            case (FingerState.Held, FingerState.Held):
                currentProcess!.onTouchesMoved(p1, p2);
                break;
            case (FingerState.Held, FingerState.Released):
                currentProcess!.onTouchesEnded(p1, p2);
                currentProcess!.onTouchBegan(p2);
                break;

            case (FingerState.Released, FingerState.Up):
                currentProcess!.onTouchEnded(p2);
                break;
            case (FingerState.Released, FingerState.Pressed):
                currentProcess!.onTouchEnded(p2);
                currentProcess!.onTouchBegan(p1);
                break;
            case (FingerState.Released, FingerState.Held):
                currentProcess!.onTouchesEnded(p1, p2);
                currentProcess!.onTouchBegan(p1);
                break;
            case (FingerState.Released, FingerState.Released):
                currentProcess!.onTouchesEnded(p1, p2);
                break;
        }
    }

    /// <summary>
    /// Mouse form of the poll, for desktop runs: a left-button press begins, a release ends and
    /// a held button moves, at most one call a frame, never while the pointer is over the UI.
    /// </summary>
    public void UpdateInputEditor()
    {
        if (currentProcess is null || EventSystem.Current.IsPointerOverUI())
        {
            return;
        }

        var position = (Vector2)Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            currentProcess.onTouchBegan(position);
        }
        else if (Input.GetMouseButtonUp(0))
        {
            currentProcess.onTouchEnded(position);
        }
        else if (Input.GetMouseButton(0))
        {
            currentProcess.onTouchMoved(position);
        }
    }

    /// <summary>True when a UI element that takes hits lies under the screen point.</summary>
    public bool IsPointerOverUIObject(Vector2 touchPos) => EventSystem.Current.RaycastUI(touchPos).Count > 0;
}
