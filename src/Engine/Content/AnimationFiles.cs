/*
 * Builds AnimationClip and AnimatorController objects from parsed content nodes, resolving
 * sprites, clips and state behaviours by name through the ContentLibrary. Both readers pass an
 * object node to Check before using its keys, so a misspelt key fails instead of silently falling
 * back to a default. ReadController depends on order: parameters come first, then a layer's
 * states, then its default state and transitions, because the later steps look up what the earlier
 * ones added. A failure throws, so no half-built object is returned.
 */
using Saltlight.Engine.Animation;

namespace Saltlight.Engine.Content;

/// <summary>
/// Reads animator controllers and clips from their content files (format in content/README.md).
/// Unknown keys, properties, parameters and states fail with the file and line.
/// </summary>
internal static class AnimationFiles
{
    /// <summary>
    /// Optional keys use "?." with a fallback, while required ones use "?? throw", which reports
    /// the enclosing node. The library serves to resolve sprite names and must already know them.
    /// </summary>
    public static AnimationClip ReadClip(string name, ContentNode root, ContentLibrary library)
    {
        Check(root, "length", "loop", "frameRate", "curves", "sprites", "events", "comment");
        var clip = new AnimationClip(name)
        {
            loop = root["loop"]?.AsBool(name) ?? false,
            frameRate = root["frameRate"]?.AsFloat(name) ?? 60f,
        };
        foreach (var c in root["curves"]?.Items ?? [])
        {
            Check(c, "path", "property", "component", "member", "parameter", "curve");
            var curveNode = c["curve"] ?? throw c.Fail(name, "a clip curve needs \"curve\"");
            var curve = ContentLibrary.ReadCurve(curveNode, name);
            var path = c["path"]?.AsString(name) ?? "";
            // The target is chosen by the first key present: "parameter", then "component", then
            // "property". An entry with both "parameter" and "component" therefore becomes a
            // parameter curve, and its path is not used.
            if (c["parameter"] is { } parameter)
            {
                clip.SetParameterCurve(parameter.AsString(name), curve);
            }
            else if (c["component"] is { } component)
            {
                var member = c["member"] ?? throw c.Fail(name, "a field curve needs \"member\"");
                clip.SetFieldCurve(path, component.AsString(name), member.AsString(name), curve);
            }
            else
            {
                var propNode = c["property"] ?? throw c.Fail(name, "a curve needs \"property\", \"component\" or \"parameter\"");
                // ComponentField and Parameter are real enum names, but they are refused here
                // because those curves need the extra data that the two branches above read.
                if (!Enum.TryParse<AnimatedProperty>(propNode.AsString(name), out var property) || property is AnimatedProperty.ComponentField or AnimatedProperty.Parameter)
                {
                    throw propNode.Fail(name, $"unknown animated property {propNode.Text}");
                }
                clip.SetCurve(path, property, curve);
            }
        }
        foreach (var s in root["sprites"]?.Items ?? [])
        {
            Check(s, "path", "keys");
            var path = s["path"]?.AsString(name) ?? "";
            var keys = new List<SpriteKey>();
            foreach (var k in s["keys"]?.Items ?? [])
            {
                if (k.Kind != NodeKind.Array || k.Items.Count != 2)
                {
                    throw k.Fail(name, "a sprite key is [time, \"atlas/region\"]");
                }
                // A null in the file is a valid key that shows no sprite, as in [0.5, null]; a
                // name that the library cannot resolve is an error.
                var spriteName = k.Items[1].Kind == NodeKind.Null ? null : k.Items[1].AsString(name);
                var sprite = spriteName is null ? null : library.Sprite(spriteName) ?? throw k.Fail(name, $"unknown sprite {spriteName}");
                keys.Add(new SpriteKey(k.Items[0].AsFloat(name), sprite));
            }
            clip.SetSpriteCurve(path, keys.ToArray());
        }
        foreach (var e in root["events"]?.Items ?? [])
        {
            Check(e, "time", "function", "int", "float", "string", "object");
            clip.AddEvent(new AnimationEvent(e["time"]?.AsFloat(name) ?? 0f, (e["function"] ?? throw e.Fail(name, "an event needs \"function\"")).AsString(name))
            {
                // The payload fields are optional and fall back to zero or empty text. "object" is
                // kept as its text when it is a string, and becomes null for any other kind of
                // node.
                intParameter = e["int"]?.AsInt(name) ?? 0,
                floatParameter = e["float"]?.AsFloat(name) ?? 0f,
                stringParameter = e["string"]?.AsString(name) ?? "",
                objectReferenceParameter = e["object"] is { Kind: NodeKind.String } o ? o.Text : null,
            });
        }
        // Assigned after the curves, sprites and events, so a length given in the file has the
        // last word. Without the key, the clip keeps the length it has by then.
        if (root["length"] is { } length)
        {
            clip.length = length.AsFloat(name);
        }
        return clip;
    }

    public static AnimatorController ReadController(string name, ContentNode root, ContentLibrary library)
    {
        Check(root, "parameters", "layers", "comment");
        var controller = new AnimatorController(name);
        foreach (var p in root["parameters"]?.Items ?? [])
        {
            Check(p, "name", "type", "default");
            var pname = (p["name"] ?? throw p.Fail(name, "a parameter needs \"name\"")).AsString(name);
            // Names identify parameters in states and conditions, so a second declaration would be
            // ambiguous.
            if (controller.IndexOfParameter(pname) >= 0)
            {
                throw p.Fail(name, $"the parameter {pname} is declared twice");
            }
            var type = p["type"]?.AsString(name) ?? "Float";
            var def = p["default"];
            switch (type)
            {
                case "Float": controller.AddFloat(pname, def?.AsFloat(name) ?? 0f); break;
                case "Int": controller.AddInt(pname, def?.AsInt(name) ?? 0); break;
                case "Bool": controller.AddBool(pname, def?.AsBool(name) ?? false); break;
                case "Trigger": controller.AddTrigger(pname); break;
                // The "!" holds because a missing type was read as "Float" and cannot reach this
                // case.
                default: throw p["type"]!.Fail(name, $"unknown parameter type {type} (Float, Int, Bool, Trigger)");
            }
        }
        var layers = root["layers"]?.Items ?? throw root.Fail(name, "a controller needs \"layers\"");
        for (var li = 0; li < layers.Count; li++)
        {
            var l = layers[li];
            Check(l, "name", "weight", "default", "states", "transitions", "comment");
            var layerName = l["name"]?.AsString(name) ?? $"Layer{li}";
            // The controller already owns its base layer, so entry 0 fills that one instead of
            // adding another, and its name serves for error messages here. Later layers get weight
            // 0 when none is given; the base layer keeps its own default weight unless the file
            // sets one.
            var layer = li == 0 ? controller.BaseLayer : controller.AddLayer(layerName, l["weight"]?.AsFloat(name) ?? 0f);
            if (li == 0 && l["weight"] is { } w)
            {
                layer.defaultWeight = w.AsFloat(name);
            }
            foreach (var s in l["states"]?.Items ?? [])
            {
                Check(s, "name", "clip", "speed", "speedParameter", "tag", "cycleOffset", "cycleOffsetParameter", "behaviours");
                var clipName = s["clip"]?.AsString(name);
                // A state may have no clip, but a clip that is named must be found in the library.
                var clip = clipName is null ? null : library.Clip(clipName) ?? throw s["clip"]!.Fail(name, $"unknown clip {clipName}");
                var stateName = (s["name"] ?? throw s.Fail(name, "a state needs \"name\"")).AsString(name);
                // The default state and the transitions find states by name, so names must be
                // unique within a layer.
                if (layer.FindState(stateName) != null)
                {
                    throw s.Fail(name, $"the layer {layerName} has two states named {stateName}");
                }
                var state = layer.AddState(stateName, clip);
                state.speed = s["speed"]?.AsFloat(name) ?? 1f;
                if (s["speedParameter"] is { Kind: NodeKind.String } sp)
                {
                    RequireParameter(controller, sp, name);
                    state.speedParameter = sp.Text;
                }
                state.tag = s["tag"]?.AsString(name) ?? "";
                state.cycleOffset = s["cycleOffset"]?.AsFloat(name) ?? 0f;
                if (s["cycleOffsetParameter"] is { } op)
                {
                    // A float that a behaviour or a script sets, so that copies of one clip start apart.
                    RequireParameter(controller, op, name);
                    // RequireParameter has just proved that the name exists, so the index cannot
                    // be −1 here.
                    if (controller.Parameters[controller.IndexOfParameter(op.Text)].type != AnimatorParameterType.Float)
                    {
                        throw op.Fail(name, $"the cycle offset parameter {op.Text} is not a float");
                    }
                    state.cycleOffsetParameter = op.Text;
                }
                foreach (var b in s["behaviours"]?.Items ?? [])
                {
                    var behaviourName = b.AsString(name);
                    // The library maps a name to a factory, which is called anew for each listed
                    // behaviour instead of handing out one stored object.
                    var make = library.BehaviourTypes.GetValueOrDefault(behaviourName) ?? throw b.Fail(name, $"unknown state behaviour {behaviourName}");
                    state.AddBehaviour(make());
                }
            }
            if (l["default"] is { } d)
            {
                layer.defaultState = layer.FindState(d.AsString(name)) ?? throw d.Fail(name, $"unknown default state {d.Text}");
            }
            // Runs after the layer's states are all added, so a transition may point to a state
            // listed later in the file.
            foreach (var t in l["transitions"]?.Items ?? [])
            {
                Check(t, "from", "to", "conditions", "exitTime", "duration", "offset", "canTransitionToSelf");
                var toName = (t["to"] ?? throw t.Fail(name, "a transition needs \"to\"")).AsString(name);
                var fromName = (t["from"] ?? throw t.Fail(name, "a transition needs \"from\"")).AsString(name);
                AnimatorTransition transition;
                // "Exit" is a reserved target, held as null from here on; any other name must be a
                // state of this same layer.
                var dest = toName == "Exit" ? null : layer.FindState(toName) ?? throw t["to"]!.Fail(name, $"unknown state {toName}");
                // "Any" is likewise reserved as a source and is tested before the state lookup.
                if (fromName == "Any")
                {
                    transition = layer.AddAnyStateTransition(dest ?? throw t["to"]!.Fail(name, "Any cannot go to Exit"));
                }
                else
                {
                    var from = layer.FindState(fromName) ?? throw t["from"]!.Fail(name, $"unknown state {fromName}");
                    transition = dest is null ? from.AddExitTransition() : from.AddTransition(dest);
                }
                foreach (var c in t["conditions"]?.Items ?? [])
                {
                    if (c.Kind != NodeKind.Array || c.Items.Count is < 2 or > 3)
                    {
                        throw c.Fail(name, "a condition is [\"If\"|\"IfNot\"|\"Greater\"|\"Less\"|\"Equals\"|\"NotEqual\", parameter, threshold?]");
                    }
                    if (!Enum.TryParse<AnimatorConditionMode>(c.Items[0].AsString(name), out var mode))
                    {
                        throw c.Fail(name, $"unknown condition {c.Items[0].Text}");
                    }
                    RequireParameter(controller, c.Items[1], name);
                    // The threshold is optional: ["If", "grounded"] stores 0, while ["Greater",
                    // "speed", 0.1] stores 0.1.
                    transition.AddCondition(mode, c.Items[1].Text, c.Items.Count > 2 ? c.Items[2].AsFloat(name) : 0f);
                }
                // WithExitTime is called just for a number, so leaving the key out and writing
                // null both mean that no exit time is set.
                if (t["exitTime"] is { Kind: NodeKind.Number } et)
                {
                    transition.WithExitTime(et.AsFloat(name));
                }
                transition.WithDuration(t["duration"]?.AsFloat(name) ?? 0f);
                transition.offset = t["offset"]?.AsFloat(name) ?? 0f;
                transition.canTransitionToSelf = t["canTransitionToSelf"]?.AsBool(name) ?? true;
            }
        }
        return controller;
    }

    /// <summary>
    /// Callers run this before storing a parameter name or using its index, so a reference to an
    /// undeclared parameter fails while loading.
    /// </summary>
    private static void RequireParameter(AnimatorController controller, ContentNode node, string file)
    {
        if (controller.IndexOfParameter(node.AsString(file)) < 0)
        {
            throw node.Fail(file, $"unknown parameter {node.Text}");
        }
    }

    /// <summary>
    /// Rejects non-objects and unlisted keys, but does not look for absent ones; the readers do
    /// that where they need a value. A new key must be added to the matching list here as well as
    /// read, or files that use it will fail.
    /// </summary>
    private static void Check(ContentNode node, params string[] allowed)
    {
        if (node.Kind != NodeKind.Object)
        {
            throw node.Fail(null, $"expected an object, found {node.Describe()}");
        }
        foreach (var (key, value) in node.Members)
        {
            if (Array.IndexOf(allowed, key) < 0)
            {
                // Reported on the value's node, since the key itself is a plain string without a
                // position.
                throw value.Fail(null, $"unknown key \"{key}\" (expected one of {string.Join(", ", allowed)})");
            }
        }
    }
}
