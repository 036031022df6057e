using Gravelmoor.Data;
using System.Globalization;
using Main;
using Main.TouchEvent;
using Main.Unit;
using Main.Utils;
using Platform;
using Platform.Cameras;
using Platform.Input;
using Platform.UI;

namespace Gravelmoor.Tests.Battle.Input;

/// <summary>Story controller that records the mark-clearing calls the input modes make.</summary>
internal sealed class RecordingStoryController : MainGameController
{
    public readonly List<string> Calls = [];

    public override void unselectedUnits() => Calls.Add(nameof(unselectedUnits));

    public override void beUntargetedUnits() => Calls.Add(nameof(beUntargetedUnits));
}

/// <summary>Engine whose selection queries answer what the test sets, recording their arguments.</summary>
internal sealed unsafe class CannedSelectionBackend : ManagedEngineBackend
{
    public readonly List<string> Queries = [];
    public int SelectedUnits;
    public int[] Ground = [];
    public int[] Air = [];
    public int Building = -1;

    public override int GetSelectedUnitsFromGameControlIer(int ClickedMapX, int ClickedMapY, int checkTeamID, int checkSelect, int checkDistance, int isDestination)
    {
        Queries.Add(string.Create(CultureInfo.InvariantCulture, $"units({ClickedMapX},{ClickedMapY},{checkTeamID},{checkSelect},{checkDistance},{isDestination})"));
        return SelectedUnits;
    }

    public override int GetSelectedGroundUnitContainerIndiese(int teamID, int* value) => Fill(Ground, value);

    public override int GetSelectedAirUnitContainerIndiese(int teamID, int* value) => Fill(Air, value);

    public override int GetSelectedBuildingFromGameControlIer(int ClickedMapX, int ClickedMapY, int checkTeamID, int checkSelect)
    {
        Queries.Add(string.Create(CultureInfo.InvariantCulture, $"building({ClickedMapX},{ClickedMapY},{checkTeamID},{checkSelect})"));
        return Building;
    }

    private static int Fill(int[] indices, int* value)
    {
        for (int i = 0; i < indices.Length; i++)
        {
            value[i] = indices[i];
        }

        return indices.Length;
    }
}

/// <summary>
/// The battle input rig: a headless 1136 × 640 host with a "Canvas", a "GameController" with a
/// recording story controller, and a top-down orthographic camera (screen x → world x, screen
/// y → world z) carrying a camera shake and the touch controller T, created as a loaded scene
/// creates them; a canned engine answers the selection queries.
/// </summary>
internal sealed class InputFixture<T> : IDisposable where T : TouchEventController, new()
{
    public const float CameraHeight = 50f;

    public readonly SceneHarness Harness = new();
    public readonly Host Host;
    public readonly ScriptedInput Script;
    public readonly RecordingStoryController Controller;
    public readonly Camera Camera;
    public readonly T Touch;
    public readonly CannedSelectionBackend Engine = new();
    public readonly Canvas Canvas;

    /// <param name="zoom">Orthographic size at creation.</param>
    /// <param name="centre">World x and z under the screen centre.</param>
    /// <param name="lookingDown">False: the camera looks along the floor, so every ray misses it.</param>
    /// <param name="configure">Runs on the controller before its creation step.</param>
    public InputFixture(float zoom = 20f, Vector2? centre = null, bool lookingDown = true, Action<T>? configure = null)
    {
        Host = Harness.Host;
        GameData.getInstance().stageUIData = new StageUIData();
        Script = new ScriptedInput(Host);
        GameServices.Of(Host).EngineBackend = Engine;
        Vector2 c = centre ?? new Vector2(100f, 100f);
        (Canvas, Controller, Camera, Touch) = Build(zoom, c, lookingDown, configure);
    }

    private (Canvas, RecordingStoryController, Camera, T) Build(float zoom, Vector2 centre, bool lookingDown, Action<T>? configure)
    {
        Canvas canvas = null!;
        RecordingStoryController controller = null!;
        Camera camera = null!;
        T touch = null!;
        Host.Build(() =>
        {
            canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>();
            controller = new SceneObject("GameController").AddComponent<RecordingStoryController>();
            var cameraObject = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
            camera = cameraObject.AddComponent<Camera>();
            camera.OrthographicSize = zoom;
            cameraObject.Transform.Rotation = lookingDown ? Quaternion.Euler(90f, 0f, 0f) : Quaternion.Identity;
            cameraObject.Transform.Position = new Vector3(centre.X, CameraHeight, centre.Y);
            cameraObject.AddComponent<CameraShake>();
            touch = cameraObject.AddComponent<T>();
            configure?.Invoke(touch);
        });
        return (canvas, controller, camera, touch);
    }

    /// <summary>World units per screen pixel at the current zoom.</summary>
    public float WorldPerPixel => Camera.OrthographicSize / 320f;

    /// <summary>The floor point (x, z) under the screen centre.</summary>
    public Vector2 CentreOnFloor => new(Camera.Transform.Position.X, Camera.Transform.Position.Z);

    public Vector2 ScreenOf(float worldX, float worldZ) => Script.ScreenOfWorld(new Vector3(worldX, 0f, worldZ));

    /// <summary>Puts a view of type V at (space, index) at a world position.</summary>
    public V AddView<V>(int space, int index, Vector3 position) where V : UnitBase, new()
    {
        var view = new SceneObject("View").AddComponent<V>();
        view.Transform.Position = position;
        SceneObject?[] container = space switch
        {
            0 => Controller.airUnitContainer,
            1 => Controller.unitContainer,
            _ => Controller.buildingContainer,
        };
        container[index] = view.SceneObject;
        return view;
    }

    /// <summary>An image that takes hits over a screen rectangle (bottom-left origin), under the canvas.</summary>
    public void AddUIBlock(Rect screenRect)
    {
        var block = new SceneObject("Block", rectTransform: true);
        block.SetParent(Canvas.SceneObject, keepWorld: false);
        RectTransform rect = block.UseRectTransform();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = screenRect.Min;
        rect.SizeDelta = screenRect.Size;
        block.AddComponent<Image>();
    }

    /// <summary>The host's log as "Level:text" lines.</summary>
    public List<string> LogLines => Harness.Log.Entries.Select(e => e.Level + ":" + e.Text).ToList();

    public void Dispose() => Harness.Dispose();
}

internal static class InputRig
{
    private const float Tolerance = 1e-3f;

    /// <summary>Gives the battle camera its map corners (upper-left, lower-right) and derives its range.</summary>
    public static InputFixture<T> WithMap<T>(this InputFixture<T> rig, float left = 24f, float top = 173f, float right = 173f, float bottom = 24f)
        where T : GameTouchEventController, new()
    {
        rig.Touch.mapLeftUp = new Vector2(left, top);
        rig.Touch.mapRightDown = new Vector2(right, bottom);
        rig.Touch.SetCameraRange();
        return rig;
    }

    public static void Near(float expected, float actual) => Assert.InRange(actual, expected - Tolerance, expected + Tolerance);

    public static void Near(Vector2 expected, Vector2 actual)
    {
        Near(expected.X, actual.X);
        Near(expected.Y, actual.Y);
    }
}
