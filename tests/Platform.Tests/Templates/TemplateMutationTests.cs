/*
 * Feeds damaged variants of a valid scene and a valid template to the loader, and hands each load
 * to JsonMutations.Check with TemplateException as the expected kind of rejection. Scene and
 * Template are joined from the shared fragments Shared and Canvas, so both entry points see the
 * same rich content. Each undamaged text is loaded first, before its variants are tried.
 */
using Platform.Templates;
using Platform.Tests.Json;

namespace Platform.Tests.Templates;

public class TemplateMutationTests
{
    public enum Grade
    {
        None,
        Rare,
    }

    public sealed class Data
    {
        public int Hp;
        public string Label = "";
    }

    /// <summary>
    /// The fields span scalars, an enum, vectors, a color, a rect, lists, a nested object,
    /// references and an asset, so that damage can land in many different value readers.
    /// </summary>
    public sealed class View : Behaviour
    {
        public int Level;
        public float Speed;
        public bool Locked;
        public Grade Grade;
        public Vector2 Size;
        public Vector3 Offset;
        public Color Tint;
        public Rect Area;
        public int[] Costs = Array.Empty<int>();
        public List<string> Names = new();
        public Data Stats = new();
        public SceneObject? Target;
        public View? Peer;
        public SceneObject[] Slots = Array.Empty<SceneObject>();
        public SceneObject? Popup;
    }

    private sealed class Assets : IAssetResolver
    {
        public bool TryResolve(string kind, string name, Type expectedType, out object? asset, out string error)
        {
            // Builds a new detached object for each successful lookup, so loads do not share a
            // popup.
            asset = kind == "template" && name == "Popup" ? SceneObject.CreateDetached("Popup") : null;
            error = asset is null ? "unknown" : "";
            return asset is not null;
        }
    }

    /// <summary>
    /// A bare "templates" member without outer braces; the constants that join it supply them.
    /// </summary>
    private const string Shared = """
      "templates": {
        "Slot": { "name": "Slot{n:00}", "rect": { "anchoredPosition": [10, 0], "sizeDelta": [90, 120], "pivot": { "x": 0.5, "y": 0.5 } },
                  "components": [ { "type": "View", "fields": { "Level": 1, "Target": "Icon", "Names": ["n{i}"] } } ],
                  "children": [ { "name": "Icon", "active": false, "tag": "t{i}" } ] }
      }
    """;

    /// <summary>
    /// Card refers to slots that are written after it, and "../" climbs to Canvas first. The names
    /// Slot01 to Slot03 depend on the {n:00} padding and the repeat of 3, so changing either breaks
    /// these paths and the undamaged load. The override without a path applies to the slot itself.
    /// </summary>
    private const string Canvas = """
        { "name": "Canvas", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] }, "children": [
          { "name": "Card", "components": [ { "type": "View", "enabled": false, "fields": {
              "Level": 3, "Speed": 2.5, "Locked": true, "Grade": "Rare", "Size": [1, 2], "Offset": [1, 2, 3], "Tint": "#FF8800CC",
              "Area": [0, 0, 4, 4], "Costs": [1, 2], "Stats": { "Hp": 10, "Label": "x" }, "Target": "../Slots/Slot02",
              "Peer": "/Canvas/Slots/Slot01", "Slots": ["../Slots/Slot01", "../Slots/Slot03"], "Popup": { "asset": "template", "name": "Popup" } } } ] },
          { "name": "Slots", "children": [ { "use": "Slot", "repeat": 3, "step": [100, 0],
              "overrides": [ { "path": "Icon", "active": true }, { "component": "View", "fields": { "Level": 2 } } ] } ] }
        ] }
    """;

    /// <summary>
    /// World is a second root, hence the count of 2 expected below; a template takes a single root,
    /// so Template leaves it out.
    /// </summary>
    private const string Scene = "{" + Shared + ", \"roots\": [" + Canvas +
        ", { \"name\": \"World\", \"transform\": { \"position\": [1, 2, 3], \"rotation\": [0, 90, 0], \"scale\": [2, 2, 2] } } ] }";

    private const string Template = "{" + Shared + ", \"root\": " + Canvas + " }";

    [Fact]
    public void Damaged_scene_and_template_files_load_or_are_rejected_whole_within_bounds()
    {
        var registry = new ComponentRegistry();
        registry.Register<View>();
        var loader = new TemplateLoader(registry, new Assets());
        // If the undamaged text were rejected, nearly all its variants would be too, and the loop
        // would pass without testing much.
        Assert.Equal(2, loader.LoadScene(Scene, "seed.scene.json").Count);

        foreach ((int index, string text) in JsonMutations.Of(Scene, 300, 1101))
        {
            JsonMutations.Check<TemplateException>(index, text, () => loader.LoadScene(text, "fuzz.scene.json"),
                512L * 1024 * 1024);
        }

        // The three children are the three copies of Slot, so the repeat was really expanded
        // before the damaged texts are tried.
        Assert.Equal(3, loader.LoadTemplate(Template, "seed.template.json").Find("Slots")!.ChildCount);
        foreach ((int index, string text) in JsonMutations.Of(Template, 300, 1102))
        {
            JsonMutations.Check<TemplateException>(index, text, () => loader.LoadTemplate(text, "fuzz.template.json"),
                512L * 1024 * 1024);
        }
    }
}
