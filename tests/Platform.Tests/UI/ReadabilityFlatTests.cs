using Platform.Cameras;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>
/// The screen check's flat-picture and icon-over-text faults, on screens built after the battle's opening cover,
/// the mailbox's card reward, the battle HUD's population count with an enemy marker on it and the battle
/// tutorial's move order with its drag arrow on the ground.
/// </summary>
public sealed class ReadabilityFlatTests
{
    private static readonly Color Panel = new(0.2f, 0.2f, 0.25f, 1f);

    private static Image Image(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        Image image = UiRig.Rect(parent, name, position, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    private static Label Label(SceneObject parent, string name, string text, Vector2 position, Vector2 size)
    {
        Label label = UiRig.Rect(parent, name, position, size).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 24;
        label.Color = Color.White;
        return label;
    }

    /// <summary>A picture drawn from a paint function over its pixel grid.</summary>
    private static Sprite Picture(string name, int w, int h, Func<int, int, Color32> paint)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, paint(x, y));
        return Sprite.FromTexture(name, t);
    }

    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Blue = new(60, 110, 200, 255);

    /// <summary>A card face: a white border round a blue fill, and with an emblem a gold star-like cross on it.</summary>
    private static Sprite Card(bool emblem) => Picture("Card", 48, 64, (x, y) =>
        x < 4 || y < 4 || x >= 44 || y >= 60 ? White
        : emblem && (Math.Abs(x - 24) < 4 || Math.Abs(y - 32) < 4) && Math.Abs(x - 24) + Math.Abs(y - 32) < 18 ? new Color32(240, 200, 60, 255)
        : Blue);

    /// <summary>Clouds: soft light discs on a pale sky.</summary>
    private static Sprite Clouds() => Picture("Clouds", 128, 72, (x, y) =>
        ((x % 40) - 20) * ((x % 40) - 20) + ((y % 36) - 18) * ((y % 36) - 18) < 200 ? White : new Color32(170, 190, 220, 255));

    /// <summary>The red warning marker: a disc with a light mark in it, on nothing.</summary>
    private static Sprite Marker() => Picture("EnemyPointMark", 32, 32, (x, y) =>
    {
        int d = (x - 16) * (x - 16) + (y - 16) * (y - 16);
        return d > 225 ? default : Math.Abs(x - 16) < 3 && y > 8 && y < 24 ? White : new Color32(210, 40, 40, 255);
    });

    /// <summary>The battle HUD's top strip: a dark panel with the population count, and the hearts behind a cover.</summary>
    private static SceneObject Hud(SceneObject canvas)
    {
        SceneObject panel = Image(canvas, "MainStageInfoTL", new Vector2(-308, 260), new Vector2(520, 120), Panel).SceneObject;
        SceneObject population = UiRig.Rect(panel, "Population", new Vector2(180, 30), new Vector2(160, 40)).SceneObject;
        Label(population, "Text-Population", "12/12", Vector2.Zero, new Vector2(160, 40));
        return panel;
    }

    /// <summary>
    /// The battle's ground under its tilted camera, zoomed out as the tutorial leaves it, with the player's tower
    /// (a coloured box, no picture by design) beside the spot a move order starts from.
    /// </summary>
    private static void Battlefield()
    {
        var eye = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        Camera camera = eye.AddComponent<Camera>();
        camera.OrthographicSize = 40f;
        camera.Aspect = 1136f / 640f;
        camera.BackgroundColor = new Color(0.36f, 0.55f, 0.3f, 1f);
        eye.Transform.Rotation = Quaternion.Euler(60f, 0f, 0f);
        eye.Transform.Position = new Vector3(0f, 60f, -35f);
        var tower = new SceneObject("SpawnTower_Model");
        tower.Transform.Position = new Vector3(8f, 0f, 0f);
        tower.AddComponent<MeshFilter>().Mesh = new Mesh("BoxBlue")
        {
            Vertices = [new(-1.5f, 0f, -1.5f), new(-1.5f, 0f, 1.5f), new(1.5f, 0f, 1.5f), new(1.5f, 0f, -1.5f)],
            Triangles = [0, 1, 2, 0, 2, 3],
            Colors = [new(0.2f, 0.4f, 1f, 1f), new(0.2f, 0.4f, 1f, 1f), new(0.2f, 0.4f, 1f, 1f), new(0.2f, 0.4f, 1f, 1f)],
        };
        tower.AddComponent<MeshRenderer>();
    }

    /// <summary>A move order's drag arrow: a strip two units wide and twelve long on the ground, laid out for a picture.</summary>
    private static void DragArrow(Texture2D? picture)
    {
        var arrow = new SceneObject("directionArrowGreen(Clone)");
        arrow.AddComponent<MeshFilter>().Mesh = new Mesh("Arrow")
        {
            Vertices = [new(1f, 0.01f, 0f), new(1f, 0.01f, 12f), new(-1f, 0.01f, 12f), new(-1f, 0.01f, 0f)],
            Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
            Triangles = [0, 2, 1, 2, 0, 3],
        };
        MeshRenderer renderer = arrow.AddComponent<MeshRenderer>();
        if (picture is not null)
        {
            renderer.SharedMaterial = new Material("ArrowGreen") { MainTexture = picture, MainTextureScale = new Vector2(1f, 6f) };
        }
    }

    /// <summary>A chevron on a faint band: the picture a drag arrow's strip repeats.</summary>
    private static Texture2D Chevron() => Picture("ArrowStripGreen", 32, 32, (x, y) =>
        Math.Abs(Math.Abs(x - 16) - (y - 8)) < 5 && y > 8 && y < 28 ? new Color32(90, 214, 110, 255) : new Color32(90, 214, 110, 56)).Texture!;

    public static TheoryData<string, Action<SceneObject>, string?> Screens => new()
    {
        { "a move order's drag arrow drawn as a white bar", canvas =>
            {
                Battlefield();
                DragArrow(null);
                Hud(canvas);
            }, "directionArrowGreen(Clone): a plain box in the world where a picture belongs" },
        { "a move order's drag arrow showing its chevrons", canvas =>
            {
                Battlefield();
                DragArrow(Chevron());
                Hud(canvas);
            }, null },
        { "a battle's opening under a plain pale cover", canvas =>
            {
                Hud(canvas);
                Image(canvas, "CloudPannel", Vector2.Zero, new Vector2(1136, 640), new Color(0.9f, 0.9f, 0.95f, 1f));
            }, "Canvas/CloudPannel: a plain box over the whole screen where a picture belongs" },
        { "a battle's opening under clouds", canvas =>
            {
                Hud(canvas);
                Image(canvas, "CloudPannel", Vector2.Zero, new Vector2(1136, 640), Color.White, Clouds());
            }, null },
        { "a window over the whole screen with its text", canvas =>
            {
                SceneObject mail = Image(canvas, "Popup_Mail", Vector2.Zero, new Vector2(1136, 640), Panel).SceneObject;
                Label(mail, "BackgroundText", "You have no mail.", Vector2.Zero, new Vector2(400, 40));
            }, null },
        { "a mail's card reward as a blank card", canvas =>
            {
                SceneObject row = Image(canvas, "Row", Vector2.Zero, new Vector2(900, 100), Panel).SceneObject;
                Image(row, "Image", new Vector2(-400, 0), new Vector2(56, 76), Color.White, Card(emblem: false));
                Label(row, "Text-Count", "X 1", new Vector2(-300, 0), new Vector2(100, 40));
            }, "Canvas/Row/Image: the picture 'Card' is a flat box" },
        { "a mail's card reward with its emblem", canvas =>
            {
                SceneObject row = Image(canvas, "Row", Vector2.Zero, new Vector2(900, 100), Panel).SceneObject;
                Image(row, "Image", new Vector2(-400, 0), new Vector2(56, 76), Color.White, Card(emblem: true));
                Label(row, "Text-Count", "X 1", new Vector2(-300, 0), new Vector2(100, 40));
            }, null },
        { "a blank card face with a card drawn on it", canvas =>
            {
                Image(canvas, "Slot", Vector2.Zero, new Vector2(96, 128), Color.White, Card(emblem: false));
                Image(canvas, "Image-Content", Vector2.Zero, new Vector2(60, 60), Color.White, Marker());
            }, null },
        { "a marker under the population count", canvas =>
            {
                Image(canvas, "EnemyPoint", new Vector2(-152, 290), new Vector2(40, 40), Color.White, Marker());
                Hud(canvas);
            }, "Canvas/EnemyPoint: an icon over the text Canvas/MainStageInfoTL/Population/Text-Population \"12/12\"" },
        { "a marker over the population count", canvas =>
            {
                Hud(canvas);
                Image(canvas, "EnemyPoint", new Vector2(-152, 290), new Vector2(40, 40), Color.White, Marker());
            }, "Canvas/EnemyPoint: an icon over the text" },
        { "a marker below the HUD", canvas =>
            {
                Hud(canvas);
                Image(canvas, "EnemyPoint", new Vector2(-152, 160), new Vector2(40, 40), Color.White, Marker());
            }, null },
        { "a cost on its badge", canvas =>
            {
                Image badge = Image(canvas, "Image-Cost", Vector2.Zero, new Vector2(48, 28), Color.White, Marker());
                Label(badge.SceneObject, "Text-Cost", "20", Vector2.Zero, new Vector2(48, 28));
            }, null },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Flat_pictures_and_icons_over_texts_are_faults(string screen, Action<SceneObject> build, string? fault)
    {
        var rig = new UiRig();
        build(rig.CanvasObject);

        List<string> faults = Readability.Faults(rig.Host);

        if (fault is null)
        {
            Assert.True(faults.Count == 0, screen + ": " + string.Join("; ", faults));
        }
        else
        {
            Assert.True(faults.Any(f => f.Contains(fault, StringComparison.Ordinal)), screen + ": " + string.Join("; ", faults));
        }
    }
}
