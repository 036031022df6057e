/*
 * Turns JSON text into animation clips and animator controllers through one strict, stateless
 * reader. Both public readers parse the text and walk the tree with small typed helpers, passing
 * along a path such as "Door.states[2]" so that a fault can say where it lies. A controller is
 * built in dependency order: its own clips first, then parameters, states that point at those
 * clips, transitions, and the entry state. Validation comes last, once the whole graph exists. The
 * first fault ends the read by exception, so a caller gets a complete result or none.
 */
using System.Globalization;
using Platform.Json;

namespace Platform.Animation;

/// <summary>
/// Animator controllers and animation clips as content files.
/// <para>
/// A clip: {"length": seconds, "loop": bool, "events": [{"time", "function", "int", "float", "string"}]};
/// "name" is optional (the asset's name otherwise). A controller: {"parameters": [{"name", "type":
/// Float|Int|Bool|Trigger, "default"}], "entry": state, "states": [{"name", "clip": clip name, "speed"}],
/// "transitions": [{"from" (absent: any state), "to", "exitTime": bool, "conditions": [{"parameter",
/// "mode": If|IfNot|Greater|Less|Equals|NotEqual, "threshold"}]}], "clips": [clip, each with a "name"]}.
/// A state's clip is one of the controller's own "clips", else found by name through the caller's lookup
/// (another asset of the bundle or resource store).
/// </para>
/// Unknown keys, wrong kinds, missing states, parameters or clips are refused with
/// <see cref="JsonMappingException"/>, naming where.
/// </summary>
public static class AnimationContent
{
    /// <summary>
    /// Keys that Object lets through for each kind of node. A new key must be added here as well as
    /// read below, or files that use it are refused.
    /// </summary>
    private static readonly string[] ClipKeys = ["name", "length", "loop", "events"];
    private static readonly string[] EventKeys = ["time", "function", "int", "float", "string"];
    private static readonly string[] ControllerKeys = ["name", "parameters", "entry", "states", "transitions", "clips"];
    private static readonly string[] ParameterKeys = ["name", "type", "default"];
    private static readonly string[] StateKeys = ["name", "clip", "speed"];
    private static readonly string[] TransitionKeys = ["from", "to", "exitTime", "conditions"];
    private static readonly string[] ConditionKeys = ["parameter", "mode", "threshold"];

    /// <summary>A clip from its JSON text.</summary>
    public static AnimationClip ReadClip(string json, string assetName) =>
        ReadClip(JsonDocumentNode.Parse(json), assetName, assetName);

    /// <summary>A validated controller from its JSON text; clips it does not hold come from <paramref name="findClip"/>.</summary>
    public static AnimatorController ReadController(string json, string assetName, Func<string, AnimationClip?>? findClip = null)
    {
        JsonDocumentNode root = JsonDocumentNode.Parse(json);
        string where = assetName;
        Object(root, where, ControllerKeys);
        var controller = new AnimatorController(OptionalString(root, "name", where) ?? assetName);

        // Filled before the states, which look their clips up here. Names compare ordinally, so
        // "Open" and "open" are two clips.
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach ((JsonDocumentNode node, string at) in Items(root, "clips", where))
        {
            string name = RequiredString(node, "name", at);
            // The clip is read before TryAdd runs, so a malformed duplicate reports its own fault
            // rather than the repeated name.
            if (!clips.TryAdd(name, ReadClip(node, name, at)))
            {
                throw Fault(at, $"clip '{name}' is given twice");
            }
        }

        foreach ((JsonDocumentNode node, string at) in Items(root, "parameters", where))
        {
            Object(node, at, ParameterKeys);
            string name = RequiredString(node, "name", at);
            if (controller.FindParameter(name) is not null)
            {
                throw Fault(at, $"parameter '{name}' is given twice");
            }

            // The default is read as a number whatever the parameter's type: a Bool takes 1 or 0,
            // and the JSON value true is refused.
            controller.AddParameter(name, EnumOf<AnimatorParameterType>(node, "type", at), Number(node, "default", at, 0f));
        }

        foreach ((JsonDocumentNode node, string at) in Items(root, "states", where))
        {
            Object(node, at, StateKeys);
            string name = RequiredString(node, "name", at);
            if (controller.FindState(name) is not null)
            {
                throw Fault(at, $"state '{name}' is given twice");
            }

            // A state without "clip" keeps null here and is added without one; only a clip that is
            // named but not found is a fault.
            AnimationClip? clip = null;
            if (OptionalString(node, "clip", at) is { } clipName)
            {
                // The controller's own clip wins over one of the same name from the lookup. With
                // no lookup given, or one that returns null, the name is refused.
                clip = clips.TryGetValue(clipName, out AnimationClip? own) ? own
                    : findClip?.Invoke(clipName) ?? throw Fault(at + ".clip", $"no clip '{clipName}'");
            }

            controller.AddState(name, clip, Number(node, "speed", at, 1f));
        }

        foreach ((JsonDocumentNode node, string at) in Items(root, "transitions", where))
        {
            Object(node, at, TransitionKeys);
            // From and To are stored as names without being looked up here. A null From stands for
            // any state.
            var transition = new AnimatorTransition
            {
                From = OptionalString(node, "from", at),
                To = RequiredString(node, "to", at),
                HasExitTime = Boolean(node, "exitTime", at),
            };
            foreach ((JsonDocumentNode c, string cat) in Items(node, "conditions", at))
            {
                Object(c, cat, ConditionKeys);
                transition.Conditions.Add(new AnimatorCondition
                {
                    Parameter = RequiredString(c, "parameter", cat),
                    Mode = EnumOf<AnimatorConditionMode>(c, "mode", cat),
                    Threshold = Number(c, "threshold", cat, 0f),
                });
            }

            controller.Transitions.Add(transition);
        }

        // Null when the file names no entry state; whether the controller is acceptable is left to
        // Validate.
        controller.EntryState = OptionalString(root, "entry", where);
        try
        {
            // Runs after everything is added, since states and transitions refer to each other by
            // name. Its InvalidOperationException is rethrown as the mapping exception that
            // callers expect from bad content, with the asset name in front and the cause kept
            // inside.
            controller.Validate();
        }
        catch (InvalidOperationException e)
        {
            throw new JsonMappingException(where + ": " + e.Message, e);
        }

        return controller;
    }

    /// <summary>
    /// Shared by standalone clips and those inside a controller. The assetName is only the fallback
    /// for a missing "name", while where is the path used in faults.
    /// </summary>
    private static AnimationClip ReadClip(JsonDocumentNode node, string assetName, string where)
    {
        Object(node, where, ClipKeys);
        // NaN marks a missing length. Number refuses a present value that is not finite, so the
        // marker cannot come from the file, and the test below catches both absent and negative
        // lengths.
        float length = Number(node, "length", where, float.NaN);
        if (!float.IsFinite(length) || length < 0f)
        {
            throw Fault(where + ".length", "a clip needs a \"length\" of zero or more seconds");
        }

        var clip = new AnimationClip(OptionalString(node, "name", where) ?? assetName, length, Boolean(node, "loop", where));
        foreach ((JsonDocumentNode e, string at) in Items(node, "events", where))
        {
            Object(e, at, EventKeys);
            float time = Number(e, "time", at, 0f);
            // Both ends are allowed: in a clip of length 2, an event at 2 passes and one at 2.5 is
            // refused. A clip of length 0 can hold events only at time 0.
            if (time < 0f || time > length)
            {
                throw Fault(at + ".time", $"an event time must lie within the clip (0 to {length.ToString(CultureInfo.InvariantCulture)})");
            }

            clip.Events.Add(new AnimationEvent(time, RequiredString(e, "function", at))
            {
                IntParameter = e.HasValue("int") ? Int(e["int"]!, at + ".int") : 0,
                FloatParameter = Number(e, "float", at, 0f),
                StringParameter = OptionalString(e, "string", at) ?? "",
            });
        }

        return clip;
    }

    /// <summary>
    /// Missing optional keys silently take defaults, so a misspelt key would otherwise go
    /// unnoticed: "Loop" for "loop" is refused here instead of giving a clip that does not loop.
    /// </summary>
    private static void Object(JsonDocumentNode node, string where, string[] keys)
    {
        if (!node.IsObject)
        {
            throw Fault(where, "must be an object");
        }

        foreach (string name in node.MemberNames())
        {
            if (Array.IndexOf(keys, name) < 0)
            {
                throw Fault(where, $"unknown key '{name}'");
            }
        }
    }

    /// <summary>
    /// Yields nothing when the list is missing or null. As an iterator it does its checks only when
    /// enumerated, so the array fault arises in the caller's foreach. Paths nest, as in
    /// "Door.transitions[0].conditions[1]".
    /// </summary>
    private static IEnumerable<(JsonDocumentNode Node, string Where)> Items(JsonDocumentNode node, string key, string where)
    {
        JsonDocumentNode? list = node[key];
        if (JsonDocumentNode.IsNullOrMissing(list))
        {
            yield break;
        }

        if (!list!.IsArray)
        {
            throw Fault(where + "." + key, "must be an array");
        }

        int i = 0;
        foreach (JsonDocumentNode item in list.Elements())
        {
            yield return (item, string.Create(CultureInfo.InvariantCulture, $"{where}.{key}[{i++}]"));
        }
    }

    private static string? OptionalString(JsonDocumentNode node, string key, string where)
    {
        JsonDocumentNode? value = node[key];
        if (JsonDocumentNode.IsNullOrMissing(value))
        {
            return null;
        }

        return value!.IsString ? value.AsString() : throw Fault(where + "." + key, "must be a string");
    }

    /// <summary>
    /// Missing, null and empty text share this fault; a value of another kind has already failed in
    /// OptionalString.
    /// </summary>
    private static string RequiredString(JsonDocumentNode node, string key, string where) =>
        OptionalString(node, key, where) is { Length: > 0 } text ? text : throw Fault(where + "." + key, "needs a non-empty string");

    private static float Number(JsonDocumentNode node, string key, string where, float absent)
    {
        JsonDocumentNode? value = node[key];
        if (JsonDocumentNode.IsNullOrMissing(value))
        {
            return absent;
        }

        // Finiteness is tested after narrowing to float: 1e39 fits a double but becomes infinity
        // as a float, so it is refused.
        return value!.IsNumber && value.TryGetDouble(out double d) && float.IsFinite((float)d)
            ? (float)d
            : throw Fault(where + "." + key, "must be a number");
    }

    /// <summary>
    /// Takes the value itself and its full path, unlike the helpers that look up a key, so the
    /// caller tests for presence first.
    /// </summary>
    private static int Int(JsonDocumentNode node, string where) =>
        node.IsNumber && node.TryGetInt(out int value) ? value : throw Fault(where, "must be a whole number");

    private static bool Boolean(JsonDocumentNode node, string key, string where)
    {
        JsonDocumentNode? value = node[key];
        if (JsonDocumentNode.IsNullOrMissing(value))
        {
            return false;
        }

        return value!.IsBoolean ? value.AsBool() : throw Fault(where + "." + key, "must be true or false");
    }

    private static T EnumOf<T>(JsonDocumentNode node, string key, string where) where T : struct, Enum
    {
        string text = RequiredString(node, key, where);
        // Enum.TryParse also accepts numeric text, so "1" could pass as the member with that
        // value; the tests on the first character refuse it. Indexing text[0] is valid because
        // RequiredString never returns an empty string.
        return Enum.TryParse(text, ignoreCase: false, out T value) && Enum.IsDefined(value) && !char.IsDigit(text[0]) && text[0] != '-'
            ? value
            : throw Fault(where + "." + key, $"must be one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write it in a throw
    /// expression. It adds the closing full stop, so messages are passed without one.
    /// </summary>
    private static JsonMappingException Fault(string where, string message) => new($"{where}: {message}.");
}
