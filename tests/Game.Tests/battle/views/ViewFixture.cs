/*
 * Sets up a scene in which battle views can be created and stepped without real game assets. The
 * constructor fills a StageUIData with small hand-built templates and, unless told otherwise,
 * stores it in GameData. The static methods build detached templates, Make turns one into a live
 * object and returns its component, and Step advances the frames. Dispose the fixture at the end
 * of a test, since it owns the harness that runs the scene.
 */
using Gravelmoor.Data;
using Gravelmoor.Testing;
using Main.Unit;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Tests.Battle.Views;

/// <summary>A host with small battle interface templates and makers of view objects from detached templates.</summary>
internal sealed class ViewFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the harness exists before any
    /// template is built.
    /// </summary>
    public readonly SceneHarness Harness = new();
    public readonly StageUIData Ui;

    /// <summary>
    /// With withUi false the templates are still built and reachable through Ui, but GameData is
    /// not given them.
    /// </summary>
    public ViewFixture(bool withUi = true)
    {
        Ui = new StageUIData
        {
            canvasUnit = CanvasTemplate(),
            damageBMFont = DamageTemplate(),
        };
        foreach (string name in BarNames)
        {
            // GetField finds public fields only and returns null for an unknown name, which would
            // throw here. The name lists use nameof, so renaming a field without updating them
            // fails at compile time.
            typeof(StageUIData).GetField(name)!.SetValue(Ui, BarTemplate(name));
        }

        foreach (string name in EffectNames)
        {
            typeof(StageUIData).GetField(name)!.SetValue(Ui, SceneObject.CreateDetached(name));
        }

        if (withUi)
        {
            GameData.getInstance().stageUIData = Ui;
        }
    }

    public static readonly string[] BarNames =
    [
        nameof(StageUIData.hpGroundUnitSmall), nameof(StageUIData.hpGroundUnitMedium), nameof(StageUIData.hpGroundUnitLarge),
        nameof(StageUIData.hpGroundUnitEnemySmall), nameof(StageUIData.hpGroundUnitEnemyMedium), nameof(StageUIData.hpGroundUnitEnemyLarge),
    ];

    public static readonly string[] EffectNames =
    [
        nameof(StageUIData.effectInfluence_Burning_Small), nameof(StageUIData.effectInfluence_Exhaustion_Small),
        nameof(StageUIData.effectInfluence_PoisionInfection_Small), nameof(StageUIData.effectInfluence_ElectricShock_Small),
        nameof(StageUIData.effectInfluence_PowerUp_Small), nameof(StageUIData.effectInfluence_Defence_Small),
    ];

    public Host Host => Harness.Host;

    /// <summary>
    /// The CanvasGroup carries the Alpha and Interactable values that the fade tests read through a
    /// view's canvasGroup.
    /// </summary>
    public static SceneObject CanvasTemplate()
    {
        SceneObject canvas = SceneObject.CreateDetached("CanvasUnit", rectTransform: true);
        canvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        canvas.AddComponent<CanvasGroup>();
        canvas.RectTransform!.SizeDelta = new Vector2(2f, 2f);
        return canvas;
    }

    public static SceneObject BarTemplate(string name)
    {
        SceneObject bar = SceneObject.CreateDetached(name, rectTransform: true);
        bar.RectTransform!.SizeDelta = new Vector2(100f, 12f);
        // 100 by 12 at a scale of 0.02 comes to 2 by 0.24, as wide as the canvas template.
        bar.Transform.LocalScale = new Vector3(0.02f, 0.02f, 0.02f);
        bar.AddComponent<Image>().Color = Color.Black;
        SceneObject fill = Child(bar, "Fill", rect: true);
        // Anchors from zero to one stretch the fill over the whole bar.
        fill.RectTransform!.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = Vector2.One;
        Image image = fill.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.Color = Color.Green;
        Slider slider = bar.AddComponent<Slider>();
        slider.FillImage = image;
        return bar;
    }

    public static SceneObject DamageTemplate()
    {
        SceneObject number = SceneObject.CreateDetached("Damage", rectTransform: true);
        number.RectTransform!.SizeDelta = new Vector2(60f, 30f);
        number.Transform.LocalScale = new Vector3(0.02f, 0.02f, 0.02f);
        // The number and its label sit on the same object, so damage.text.Transform is also the
        // number's own transform. Tests rely on this when they read the motion from either.
        UIDamage damage = number.AddComponent<UIDamage>();
        damage.text = number.AddComponent<Label>();
        return number;
    }

    /// <summary>
    /// Returns the child, not the parent, so that calls can be nested to build a chain.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name, bool rect = false)
    {
        SceneObject child = SceneObject.CreateDetached(name, rect);
        child.SetParent(parent, keepWorld: false);
        return child;
    }

    /// <summary>A view template: the component on the root, a renderer, and the named audio sources.</summary>
    public static SceneObject ViewTemplate<T>(string name, params string[] sounds) where T : Component, new()
    {
        // Only the component goes on the root here; renderers are added by Unit3DTemplate and
        // Unit2DTemplate. Each sound becomes a child of that name with its own source, so "Shoot"
        // gets a clip called "ShootClip".
        SceneObject root = SceneObject.CreateDetached(name);
        root.AddComponent<T>();
        foreach (string sound in sounds)
        {
            Child(root, sound).AddComponent<AudioSource>().Clip = new AudioClip(sound + "Clip");
        }

        return root;
    }

    /// <summary>
    /// The animator and renderer sit on Control, with Turret below it, whereas Unit2DTemplate puts
    /// both on the root.
    /// </summary>
    public static SceneObject Unit3DTemplate<T>() where T : Unit3D, new()
    {
        SceneObject root = ViewTemplate<T>(typeof(T).Name);
        SceneObject control = Child(root, "Control");
        control.AddComponent<Animator>();
        control.AddComponent<MeshRenderer>();
        Child(control, "Turret");
        return root;
    }

    public static SceneObject Unit2DTemplate<T>() where T : UnitGround2D, new()
    {
        SceneObject root = ViewTemplate<T>(typeof(T).Name);
        root.AddComponent<Animator>();
        root.AddComponent<SpriteRenderer>();
        SceneObject control = Child(root, "Control");
        SceneObject turret = Child(control, "Turret");
        Child(turret, "TurretBody");
        return root;
    }

    /// <summary>
    /// Looks for T on the root of the new copy, so the template must carry it there; the
    /// null-forgiving mark does not check this.
    /// </summary>
    public T Make<T>(SceneObject template, Vector3 at = default) where T : Component =>
        EngineObject.Instantiate(template, at, Quaternion.Identity).GetComponent<T>()!;

    /// <summary>
    /// Takes no frame length; tests that depend on one call Host.Step with it instead.
    /// </summary>
    public void Step(int frames = 1) => Harness.Step(frames);

    public void Dispose() => Harness.Dispose();
}
