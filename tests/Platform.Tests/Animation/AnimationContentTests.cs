/*
 * Tests reading animation controllers and clips from JSON, both directly through AnimationContent
 * and by way of a template. Loader registers the texts as resources and the component types with a
 * host; the template then names the controller by its resource name, and loading it builds the
 * Animator. The first test steps a loaded door through its states and reads the fired events from
 * the EventSink on the same object. The others check that faulty text is refused with its place,
 * and that a clip's values arrive unchanged.
 */
using Platform.Animation;
using Platform.Json;
using Platform.Resources;
using Platform.Templates;

namespace Platform.Tests.Animation;

public class AnimationContentTests
{
    // A door: "open" plays a clip held by the controller, which ends in "opened" (a clip of its own resource).
    private const string Door = """
    {
      "parameters": [ { "name": "open", "type": "Trigger" }, { "name": "level", "type": "Int", "default": 2 } ],
      "entry": "closed",
      "states": [
        { "name": "closed" },
        { "name": "opening", "clip": "door_open", "speed": 2 },
        { "name": "opened", "clip": "anim/door_idle" }
      ],
      "transitions": [
        { "to": "opening", "conditions": [ { "parameter": "open", "mode": "If" }, { "parameter": "level", "mode": "Greater", "threshold": 1 } ] },
        { "from": "opening", "to": "opened", "exitTime": true }
      ],
      "clips": [
        { "name": "door_open", "length": 1, "events": [ { "time": 0.5, "function": "WithInt", "int": 7 }, { "time": 1, "function": "callbackFinishAnimation" } ] }
      ]
    }
    """;

    /// <summary>
    /// The text holds no name for the clip; the first test expects "door_idle", which has to come
    /// from the resource.
    /// </summary>
    private const string Idle = """{ "length": 2, "loop": true }""";

    /// <summary>
    /// The name "anim/door" must match the key under which Loader registers the controller text.
    /// </summary>
    private const string DoorTemplate = """
    { "root": { "name": "Door", "components": [
        { "type": "EventSink" },
        { "type": "Animator", "fields": { "Controller": { "asset": "animator", "name": "anim/door" } } } ] } }
    """;

    /// <summary>
    /// Takes the controller text as a parameter so that sound and faulty controllers load through
    /// the same template. The component types must be registered before loading, because the
    /// template refers to them by name.
    /// </summary>
    private static TemplateLoader Loader(Host host, string controllerJson)
    {
        var texts = new ObjectResourceProvider();
        texts.Register("anim/door", new TextResource("door", System.Text.Encoding.UTF8.GetBytes(controllerJson)));
        texts.Register("anim/door_idle", new TextResource("door_idle", System.Text.Encoding.UTF8.GetBytes(Idle)));
        host.Resources.AddProvider(texts);
        host.Components.Register<Animator>();
        host.Components.Register<EventSink>();
        return new TemplateLoader(host.Components, new ResourceAssetResolver(host.Resources));
    }

    [Fact]
    public void A_template_field_names_a_controller_whose_states_clips_and_events_come_from_its_text()
    {
        using var t = new TestHost();
        SceneObject door = Loader(t.Host, Door).LoadTemplate(DoorTemplate, "door.template.json");
        t.Host.ActiveScene.Adopt(door);
        Animator animator = door.GetComponent<Animator>()!;
        EventSink sink = door.GetComponent<EventSink>()!;
        AnimatorController controller = animator.Controller!;

        Assert.Equal(["open", "level"], controller.Parameters.Select(p => p.Name));
        // The default of 2 already meets the condition "level greater than 1", so the trigger
        // alone is enough to open the door later.
        Assert.Equal(2, animator.GetInteger("level"));
        Assert.Equal("door_idle", controller.FindState("opened")!.Clip!.Name);
        Assert.True(controller.FindState("opened")!.Clip!.Loop);

        // A step without the trigger must leave the door closed, since a transition needs all its
        // conditions and "level" alone is met.
        t.Step();
        Assert.True(animator.IsInState("closed"));
        animator.SetTrigger("open");
        t.Step(3); // clip time 0.6 at speed 2: the event at 0.5 has fired
        Assert.Equal(["int 7"], sink.Calls);
        // Three more steps bring the clip time to 1.2, past its length of 1. The event at the very
        // end fires once, the earlier one does not repeat, and the exitTime transition then leads
        // to "opened".
        t.Step(3);
        Assert.Equal(["int 7", "finish"], sink.Calls);
        Assert.True(animator.IsInState("opened"));
    }

    /// <summary>
    /// Each row pairs a faulty text with a part of the message that names the place or the reason.
    /// The parameter type "1" is refused although .NET's own enum parsing accepts numbers, and an
    /// event at time 2 is refused in a clip of length 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [] }""", "has no states")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "nope" } ] }""", "states[0].clip: no clip 'nope'")]
    [InlineData("""{ "states": [ { "name": "a" } ], "entry": "b" }""", "entry state 'b'")]
    [InlineData("""{ "states": [ { "name": "a" } ], "transitions": [ { "to": "b" } ] }""", "missing state")]
    [InlineData("""{ "states": [ { "name": "a" } ], "transitions": [ { "to": "a", "conditions": [ { "parameter": "x", "mode": "If" } ] } ] }""", "missing parameter 'x'")]
    [InlineData("""{ "states": [ { "name": "a" } ], "parameters": [ { "name": "x", "type": "Boolean" } ] }""", "parameters[0].type: must be one of Float, Int, Bool, Trigger")]
    [InlineData("""{ "states": [ { "name": "a" } ], "parameters": [ { "name": "x", "type": "1" } ] }""", "parameters[0].type")]
    [InlineData("""{ "states": [ { "name": "a", "speed": "fast" } ] }""", "states[0].speed: must be a number")]
    [InlineData("""{ "states": [ { "name": "a" }, { "name": "a" } ] }""", "state 'a' is given twice")]
    [InlineData("""{ "states": [ { "name": "a", "clips": "x" } ] }""", "unknown key 'clips'")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "c" } ], "clips": [ { "name": "c" } ] }""", "clips[0].length")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "c" } ], "clips": [ { "name": "c", "length": -1 } ] }""", "clips[0].length")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "c" } ], "clips": [ { "name": "c", "length": 1, "events": [ { "time": 2, "function": "f" } ] } ] }""", "events[0].time")]
    [InlineData("""{ "states": [ { "name": "a", "clip": "c" } ], "clips": [ { "name": "c", "length": 1, "events": [ { "time": 0 } ] } ] }""", "events[0].function")]
    [InlineData("""[]""", "must be an object")]
    [InlineData("""{ "states": """, "Malformed JSON")]
    public void A_faulty_controller_is_refused_naming_the_place_and_a_template_naming_it_is_rejected(string json, string hint)
    {
        var e = Assert.Throws<JsonMappingException>(() => AnimationContent.ReadController(json, "door"));
        Assert.Contains(hint, e.Message, StringComparison.Ordinal);

        // The same text now goes through the template. The reader's message must survive inside a
        // single template error, which adds the object's path and the field that named the
        // controller.
        using var t = new TestHost();
        var rejected = Assert.Throws<TemplateException>(() => Loader(t.Host, json).LoadTemplate(DoorTemplate, "door.template.json"));
        TemplateError error = Assert.Single(rejected.Errors);
        Assert.Equal(("/Door", "Animator.Controller"), (error.ObjectPath, error.Field));
        Assert.Contains(hint, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The clip's name is the second argument, not part of the JSON. The fractions used are exact
    /// in binary, so the floats can be compared without a tolerance.
    /// </summary>
    [Fact]
    public void A_clip_reads_its_length_loop_and_event_parameters()
    {
        AnimationClip clip = AnimationContent.ReadClip(
            """{ "length": 0.75, "loop": true, "events": [ { "time": 0.25, "function": "Hit", "int": -3, "float": 1.5, "string": "left" } ] }""",
            "swing");
        Assert.Equal(("swing", 0.75f, true), (clip.Name, clip.Length, clip.Loop));
        AnimationEvent e = Assert.Single(clip.Events);
        Assert.Equal((0.25f, "Hit", -3, 1.5f, "left"), (e.Time, e.FunctionName, e.IntParameter, e.FloatParameter, e.StringParameter));
    }
}
