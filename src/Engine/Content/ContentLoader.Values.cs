/*
 * Fills the fields of components and plain data objects from content nodes by reflection.
 * SetFields finds the member for each key and calls ReadValue, which chooses a reader by the
 * member's type and passes the result to a setter; lists, arrays and data objects go back through
 * the same two methods. References by object path are queued with Defer, because their targets may
 * not be built yet, and are set when the build runs its fix-ups. Unreadable values throw a fault
 * naming the object path, except missing assets that have a placeholder, which are logged and
 * replaced.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Saltlight.Engine.Scenes;

namespace Saltlight.Engine.Content;

// Reading values: a component's fields from its members, each value by the field's type, and the
// shared readers of layers, masks, vectors and colours.
public sealed partial class ContentLoader
{
    /// <summary>
    /// Serves an object's "layer" as well as each entry of a mask.
    /// </summary>
    public int ReadLayer(ContentNode node, string? path)
    {
        if (node.Kind == NodeKind.Number)
        {
            var n = node.AsInt(path);
            // The range is what ReadMask relies on: C# shifts an int by the low five bits only, so
            // layer 32 would come out as 1 << 0 and silently mean layer 0.
            return n is >= 0 and <= 31 ? n : throw node.Fail(path, $"layer {n} is not 0 to 31");
        }
        var name = node.AsString(path);
        return Layers.TryGetValue(name, out var v) ? v : throw node.Fail(path, $"unknown layer {name}");
    }

    private void SetFields(object target, ContentNode node, SceneObject obj, Scope scope, bool skipType)
    {
        var type = target.GetType();
        foreach (var (key, value) in node.Members)
        {
            // In a component's entry "type" names the class and is no field, so AddComponent has
            // it skipped. Elsewhere "type" is an ordinary member name.
            if ((skipType && key == "type") || key == "comment")
            {
                continue;
            }
            if (key == "enabled" && target is Component c)
            {
                c.Enabled = value.AsBool(obj.Path);
                continue;
            }
            var member = FindMember(type, key) ?? throw value.Fail(obj.Path, $"{type.Name} has no field {key}");
            // The value goes in through a callback and not a return value, because an object
            // reference arrives only after the build.
            ReadValue(member.Type, value, obj, scope, v => member.Set(target, v), $"{type.Name}.{key}");
        }
    }

    private sealed record Member(Type Type, Action<object, object?> Set);

    /// <summary>
    /// Finds a public instance member by its exact name, a field before a property. Readonly fields
    /// and properties without a public setter count as absent, so content naming them gets the "no
    /// field" fault.
    /// </summary>
    private static Member? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var f = type.GetField(name, flags);
        if (f != null && !f.IsInitOnly)
        {
            return new Member(f.FieldType, f.SetValue);
        }
        var p = type.GetProperty(name, flags);
        if (p is { CanWrite: true } && p.SetMethod!.IsPublic)
        {
            return new Member(p.PropertyType, p.SetValue);
        }
        return null;
    }

    /// <summary>Reads a value of the given type; references to objects are set once the whole file is built.</summary>
    private void ReadValue(Type type, ContentNode node, SceneObject obj, Scope scope, Action<object?> set, string what)
    {
        var path = obj.Path;
        // Null is dealt with before the converters, so they never receive a null node.
        if (node.Kind == NodeKind.Null)
        {
            if (type.IsValueType)
            {
                throw node.Fail(path, $"{what} cannot be null");
            }
            set(null);
            return;
        }
        // Converters come before the built-in readers, so registering one for a type handled below
        // replaces that reading.
        if (converters.TryGetValue(type, out var conv))
        {
            set(conv(node, path));
            return;
        }
        // An int may be a plain number or a layer mask object, since masks are kept in int fields.
        if (type == typeof(int))
        {
            set(node.Kind == NodeKind.Object ? ReadMask(node, path) : node.AsInt(path));
        }
        else if (type == typeof(float))
        {
            set(node.AsFloat(path));
        }
        else if (type == typeof(double))
        {
            set(node.AsDouble(path));
        }
        else if (type == typeof(bool))
        {
            set(node.AsBool(path));
        }
        else if (type == typeof(string))
        {
            set(node.AsString(path));
        }
        else if (type.IsEnum)
        {
            // A number need not match a named member, so flags can be summed: 5 for members worth
            // 1 and 4. Names are matched by case.
            if (node.Kind == NodeKind.Number)
            {
                set(Enum.ToObject(type, node.AsInt(path)));
            }
            else if (Enum.TryParse(type, node.AsString(path), false, out var e))
            {
                set(e);
            }
            else
            {
                throw node.Fail(path, $"{node.Text} is not one of {string.Join(", ", Enum.GetNames(type))}");
            }
        }
        else if (type == typeof(Vector2))
        {
            var v = ReadVector3(node, path, 0f);
            set(new Vector2(v.X, v.Y));
        }
        else if (type == typeof(Vector3))
        {
            set(ReadVector3(node, path, 0f));
        }
        else if (type == typeof(Color))
        {
            set(ReadColor(node, path));
        }
        else if (type == typeof(Rect))
        {
            var n = Numbers(node, path, 4, 4);
            set(new Rect(n[0], n[1], n[2], n[3]));
        }
        else if (type == typeof(SceneObject))
        {
            // The object form refers to a template, not to something in the scene. TemplateFor
            // builds it under an inactive holder once per build, so fields naming the same
            // template share one object, which can be set at once.
            if (node.Kind == NodeKind.Object && node["template"] is { } tn)
            {
                set(TemplateFor(tn.AsString(path), tn));
                return;
            }
            // The path text is read now, so a value of the wrong kind fails here. Finding the
            // object waits, because it may stand later in the file.
            var refPath = node.AsString(path);
            Defer(() => set(ResolvePath(refPath, node, obj, scope)));
        }
        else if (typeof(Component).IsAssignableFrom(type))
        {
            if (node.Kind == NodeKind.Object && node["template"] is { } tn)
            {
                var t = TemplateFor(tn.AsString(path), tn);
                set(t.GetComponent(type) ?? throw tn.Fail(path, $"template {tn.Text} has no {type.Name} on its root"));
                return;
            }
            var refPath = node.AsString(path);
            Defer(() =>
            {
                // Runs as a fix-up, when the target's components have been added. Checked earlier,
                // a component further down the file would seem to be missing.
                var target = ResolvePath(refPath, node, obj, scope);
                set(target.GetComponent(type) ?? throw node.Fail(path, $"{what}: {target.Path} has no {type.Name}"));
            });
        }
        else if (Assets.Handles(type))
        {
            var name = node.AsString(path);
            var asset = Assets.Resolve(type, name);
            if (asset is null && state != null && state.StandIns.TryGetValue((type, name), out var known))
            {
                // Reported at its first use in this build: a damaged file repeating one lost name
                // thousands of times made as many stand-ins and error lines.
                asset = known;
            }
            else if (asset is null && Assets.Placeholder(type, name) is { } standIn)
            {
                runtime.Log.Error(node.Fail(path, $"{what}: unknown {type.Name} asset {name}; a stand-in is used").Message);
                asset = standIn;
                if (state != null)
                {
                    state.StandIns[(type, name)] = standIn;
                }
            }
            set(asset ?? throw node.Fail(path, $"{what}: unknown {type.Name} asset {name}"));
        }
        else if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            var items = Items(node, path);
            var array = Array.CreateInstance(elem, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                // A for loop has one i for all rounds. A deferred setter would see its final
                // value, so each round keeps its own copy.
                var index = i;
                ReadValue(elem, items[i], obj, scope, v => array.SetValue(v, index), $"{what}[{i}]");
            }
            set(array);
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var items = Items(node, path);
            var list = (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < items.Count; i++)
            {
                // The slot is made before the value is read, because the setter writes by index,
                // perhaps only after the build. Until then it holds null or the type's default.
                list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
                var index = i;
                ReadValue(elem, items[i], obj, scope, v => list[index] = v, $"{what}[{i}]");
            }
            set(list);
        }
        else if ((type.IsClass || (type.IsValueType && !type.IsPrimitive)) && type.GetConstructor(Type.EmptyTypes) != null || type.IsValueType)
        {
            // A plain record of data (a stage table row, a notice): its public fields by name.
            Expect(node, path, NodeKind.Object);
            var instance = Activator.CreateInstance(type)!;
            if (type.IsValueType)
            {
                // Boxed structs must be complete before they are handed out: no deferred references inside.
                SetFields(instance, node, obj, scope, skipType: false);
                set(instance);
            }
            else
            {
                // A class instance may be handed out with references still open: the fix-ups later
                // write to this same object.
                SetFields(instance, node, obj, scope, skipType: false);
                set(instance);
            }
        }
        else
        {
            throw node.Fail(path, $"{what}: values of type {type.Name} cannot be given in content");
        }
    }

    public int ReadMask(ContentNode node, string? path)
    {
        // With UI on layer 5, { "layers": [1, "UI"] } gives 2 | 32 = 34. An empty list gives 0,
        // and naming a layer twice changes nothing.
        var layers = node["layers"] ?? throw node.Fail(path, "a layer mask is written { \"layers\": [8, \"UI\"] }");
        var mask = 0;
        foreach (var l in Items(layers, path))
        {
            mask |= 1 << ReadLayer(l, path);
        }
        return mask;
    }

    /// <summary>
    /// The last argument fills parts left out. Scale passes 1, so [2, 3] becomes (2, 3, 1) and does
    /// not flatten z; positions pass 0. An object may omit any part, a list only the third.
    /// </summary>
    public static Vector3 ReadVector3(ContentNode node, string? path, float missing)
    {
        if (node.Kind == NodeKind.Object)
        {
            return new Vector3(node["x"]?.AsFloat(path) ?? missing, node["y"]?.AsFloat(path) ?? missing, node["z"]?.AsFloat(path) ?? missing);
        }
        var n = Numbers(node, path, 2, 3);
        return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : missing);
    }

    /// <summary>Colours are "#rrggbb" / "#rrggbbaa", or [r, g, b] / [r, g, b, a] with components 0–1.</summary>
    public static Color ReadColor(ContentNode node, string? path)
    {
        if (node.Kind == NodeKind.String)
        {
            return Color.TryParseHex(node.Text, out var c) ? c : throw node.Fail(path, $"{node.Text} is not a colour (\"#rrggbb\" or \"#rrggbbaa\")");
        }
        // Three numbers give an opaque colour, as alpha then defaults to 1.
        var n = Numbers(node, path, 3, 4);
        foreach (var v in n)
        {
            if (v is < 0f or > 1f)
            {
                throw node.Fail(path, "colour components in a list are 0 to 1");
            }
        }
        return new Color(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
    }

    /// <summary>
    /// Both limits are inclusive, and the result is as long as the list, so callers test its length
    /// to see whether the optional last number was given.
    /// </summary>
    private static float[] Numbers(ContentNode node, string? path, int min, int max)
    {
        var items = Items(node, path);
        if (items.Count < min || items.Count > max)
        {
            throw node.Fail(path, $"expected {min}{(max > min ? $" to {max}" : "")} numbers, found {items.Count}");
        }
        var result = new float[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            result[i] = items[i].AsFloat(path);
        }
        return result;
    }

    private static IReadOnlyList<ContentNode> Items(ContentNode node, string? path)
    {
        Expect(node, path, NodeKind.Array);
        return node.Items;
    }

    /// <summary>
    /// Checks the kind before a node's items or members are used, so a wrong shape is reported at
    /// its place in the file. The other half of the loader uses it too.
    /// </summary>
    private static void Expect(ContentNode node, string? path, NodeKind kind)
    {
        if (node.Kind != kind)
        {
            throw node.Fail(path, $"expected {(kind == NodeKind.Array ? "a list" : kind == NodeKind.Object ? "an object" : kind.ToString())}, found {node.Describe()}");
        }
    }
}
