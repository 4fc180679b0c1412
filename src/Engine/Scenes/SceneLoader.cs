/*
 * Turns scene JSON into live objects in two phases, because a "ref" may point at an object that
 * stands later in the file. LoadText parses the text and calls Build for each root; Build recurses
 * through the children and passes component entries to AddComponent, which converts plain values
 * at once and queues each reference in the LoadContext shared by the whole load. Once every object
 * exists the queued references are resolved, and after that the roots receive the active flag they
 * asked for. If building or resolving throws, the recorded roots are destroyed and the exception
 * goes on to the caller.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.UI;

namespace Engine;

/// <summary>
/// Builds a scene from a JSON file: objects with name, tag, layer, active flag, position and scale, an optional
/// "rect" (making a UI object), children, and components created by type name whose other keys set public
/// properties or fields. Values: numbers, texts, booleans, [x, y(, z, w)] vectors, "#rrggbb(aa)" colours, enum
/// names, {"ref": "path/from/a/root"} for objects, transforms and components, {"sprite": "file.png"} for
/// sprites (relative to the scene file). Objects stay inactive until every field is set, so Awake sees the data.
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// NonPublic lets a scene key set private and internal members too, and IgnoreCase lets "speed"
    /// match Speed. Reflection does not return private members declared on a base class.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;

    /// <summary>Loads the file into the running scene and returns its root objects.</summary>
    public static IReadOnlyList<SceneObject> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException($"scene '{path}' cannot be read: {e.Message}", e);
        }
        // The path doubles as the source name, so sprite files resolve against the folder of the
        // scene file.
        return LoadText(text, path);
    }

    /// <summary>Loads scene text; <paramref name="source"/> names the file in errors and anchors relative sprite paths.</summary>
    public static IReadOnlyList<SceneObject> LoadText(string json, string source)
    {
        JsonObject root;
        try
        {
            // A JSON null and a top-level array both end as null after the cast and reach the
            // throw. That SceneLoadException is not a JsonException, so the catch below lets it
            // pass unchanged.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new SceneLoadException($"scene '{source}' is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new SceneLoadException($"scene '{source}' is not valid JSON: {e.Message}", e);
        }
        // GetFullPath resolves a relative source against the current directory; GetDirectoryName
        // gives null only when the path is itself a root, hence the fallback.
        var context = new LoadContext(source, Path.GetDirectoryName(Path.GetFullPath(source)) ?? ".");
        var roots = new List<(SceneObject obj, bool active)>();
        try
        {
            foreach (var node in root["objects"] as JsonArray ?? throw new SceneLoadException($"scene '{source}' has no \"objects\" array"))
            {
                roots.Add(Build(node as JsonObject ?? throw new SceneLoadException($"scene '{source}': an entry of \"objects\" is not an object"), null, "", context));
            }
            // Runs after all roots are built, so a reference may point forwards, and before
            // activation, so components wake with their references set. A path that does not
            // resolve throws and triggers the clean-up below.
            foreach (var pending in context.References)
            {
                pending();
            }
        }
        catch
        {
            // A half-built scene is taken down again, so a failed load leaves nothing behind.
            foreach (var obj in context.Created)
            {
                SceneObject.DestroyImmediate(obj);
            }
            throw;
        }
        // Roots are activated only after the last reference is set, so a root that wakes early
        // already finds its links into later roots filled in.
        foreach (var (obj, active) in roots)
        {
            obj.SetActive(active);
        }
        return roots.Select(r => r.obj).ToList();
    }

    /// <summary>
    /// Creates one object and its subtree. The flag is returned rather than applied for a root,
    /// since LoadText must hold roots back until references are resolved.
    /// </summary>
    private static (SceneObject obj, bool active) Build(JsonObject node, Transform? parent, string parentPath, LoadContext context)
    {
        var name = node["name"]?.GetValue<string>() ?? throw new SceneLoadException($"scene '{context.Source}': an object under '{parentPath}' has no name");
        // Used in error messages: a "Panel" under the root "Canvas" is reported as "Canvas/Panel".
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // An empty "rect": {} is enough to get a UI object; a JSON null counts as absent.
        var isUi = node["rect"] is not null;
        var obj = isUi ? SceneObject.CreateUI(name, parent) : new SceneObject(name, parent);
        var active = node["active"]?.GetValue<bool>() ?? true;
        if (parent is null)
        {
            context.Created.Add(obj);
            // Roots stay inactive while loading so that components wake up with their fields set.
            obj.SetActive(false);
        }
        else
        {
            // A child can take its own flag at once, because its inactive root still keeps the
            // branch from waking.
            obj.SetActive(active);
        }
        // Values of the wrong kind throw exceptions that know nothing of the scene; the catch adds
        // the file and object path.
        try
        {
            if (node["tag"] is { } tag)
            {
                obj.Tag = tag.GetValue<string>();
            }
            if (node["layer"] is { } layer)
            {
                // A text is looked up as a layer name, a number is used as the layer itself.
                obj.Layer = layer.GetValueKind() == JsonValueKind.String ? Layers.NameToLayer(layer.GetValue<string>()) : layer.GetValue<int>();
            }
            if (node["position"] is { } position)
            {
                obj.Transform.LocalPosition = ToVector3(position);
            }
            if (node["scale"] is { } scale)
            {
                obj.Transform.LocalScale = ToVector3(scale);
            }
            if (node["rect"] is JsonObject rect)
            {
                ApplyRect((RectTransform)obj.Transform, rect);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ArgumentException)
        {
            throw new SceneLoadException($"scene '{context.Source}', object '{path}': {e.Message}", e);
        }
        // A missing "components" gives an empty loop; the same goes for "children" below.
        foreach (var c in node["components"] as JsonArray ?? [])
        {
            AddComponent(obj, path, c as JsonObject ?? throw new SceneLoadException($"scene '{context.Source}', object '{path}': a component entry is not an object"), context);
        }
        foreach (var child in node["children"] as JsonArray ?? [])
        {
            // The returned flag is dropped because Build has already applied it to the child.
            Build(child as JsonObject ?? throw new SceneLoadException($"scene '{context.Source}', object '{path}': a child entry is not an object"), obj.Transform, path, context);
        }
        return (obj, active);
    }

    /// <summary>
    /// Keys apply in the order written here, not in file order, so later ones refine earlier ones:
    /// "stretch" with "anchorMax" stretches first and then replaces only AnchorMax.
    /// </summary>
    private static void ApplyRect(RectTransform rt, JsonObject rect)
    {
        if (rect["stretch"]?.GetValue<bool>() == true)
        {
            rt.Stretch();
        }
        if (rect["anchorMin"] is { } aMin)
        {
            rt.AnchorMin = ToVector2(aMin);
        }
        if (rect["anchorMax"] is { } aMax)
        {
            rt.AnchorMax = ToVector2(aMax);
        }
        if (rect["anchor"] is { } anchor)
        {
            // Sets both corners to one point, and wins over "anchorMin" and "anchorMax" because it
            // comes after them.
            rt.AnchorMin = rt.AnchorMax = ToVector2(anchor);
        }
        if (rect["pivot"] is { } pivot)
        {
            rt.Pivot = ToVector2(pivot);
        }
        if (rect["pos"] is { } pos)
        {
            rt.AnchoredPosition = ToVector2(pos);
        }
        if (rect["size"] is { } size)
        {
            rt.SizeDelta = ToVector2(size);
        }
    }

    /// <summary>
    /// Adds the component first and then sets its members in file order; members the file does not
    /// mention keep the values the component gave them.
    /// </summary>
    private static void AddComponent(SceneObject obj, string path, JsonObject node, LoadContext context)
    {
        var typeName = node["type"]?.GetValue<string>() ?? throw new SceneLoadException($"scene '{context.Source}', object '{path}': a component has no \"type\"");
        var type = ComponentTypes.Find(typeName)
            ?? throw new SceneLoadException($"scene '{context.Source}', object '{path}': unknown component type '{typeName}'");
        Component component;
        try
        {
            component = obj.AddComponent(type);
        }
        catch (ArgumentException e)
        {
            throw new SceneLoadException($"scene '{context.Source}', object '{path}': component type '{typeName}' cannot be added: {e.Message}", e);
        }
        foreach (var (key, value) in node)
        {
            if (key == "type")
            {
                continue;
            }
            // A property is preferred to a field of the same name. A property without a setter or
            // a readonly field gets the same error as an unknown key.
            var member = (MemberInfo?)type.GetProperty(key, Members) ?? type.GetField(key, Members);
            var memberType = member switch
            {
                PropertyInfo p when p.CanWrite => p.PropertyType,
                FieldInfo f when !f.IsInitOnly => f.FieldType,
                _ => throw new SceneLoadException($"scene '{context.Source}', object '{path}': component type '{typeName}' has no settable field '{key}'"),
            };
            // A function rather than a string, so the text is built only when an error needs it,
            // even from a queued reference.
            string Where() => $"scene '{context.Source}', object '{path}', component '{typeName}', field '{key}'";
            if (value is JsonObject { } reference && reference["ref"] is { } target)
            {
                var targetPath = target.GetValue<string>();
                // The target may not exist yet, so the work is queued. The loop variables are new
                // in each iteration, so the action keeps its own member and path.
                context.References.Add(() => Set(member, component, Resolve(targetPath, memberType, Where)));
                continue;
            }
            object? converted;
            try
            {
                converted = Convert(value, memberType, context);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException or ArgumentException or InvalidDataException or IOException)
            {
                throw new SceneLoadException($"{Where()}: {e.Message}", e);
            }
            Set(member, component, converted);
        }
    }

    private static void Set(MemberInfo member, object target, object? value)
    {
        // The switch in AddComponent rejects everything but properties and fields, which the cast
        // in the else branch relies on.
        if (member is PropertyInfo p)
        {
            p.SetValue(target, value);
        }
        else
        {
            ((FieldInfo)member).SetValue(target, value);
        }
    }

    private static object Resolve(string path, Type wanted, Func<string> where)
    {
        // The search must include inactive objects, since the loaded roots are still inactive when
        // references are resolved.
        var found = SceneObject.FindIncludingInactive(path) ?? throw new SceneLoadException($"{where()}: no object at '{path}'");
        if (wanted == typeof(SceneObject))
        {
            return found;
        }
        // Serves members typed as the transform's class or a base of it, such as a RectTransform
        // member pointing at a UI object; other types go to GetComponent.
        if (wanted.IsInstanceOfType(found.Transform))
        {
            return found.Transform;
        }
        return found.GetComponent(wanted) ?? throw new SceneLoadException($"{where()}: object '{path}' has no {wanted.Name}");
    }

    /// <summary>
    /// The member's type, not the JSON kind, picks the conversion, so a number given for a string
    /// member throws; AddComponent adds the field to the message.
    /// </summary>
    private static object? Convert(JsonNode? value, Type type, LoadContext context)
    {
        if (value is null)
        {
            // Reflection stores null in a reference or nullable member and the default, such as 0,
            // in a plain value type.
            return null;
        }
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(string))
        {
            return value.GetValue<string>();
        }
        if (t == typeof(bool))
        {
            return value.GetValue<bool>();
        }
        if (t == typeof(int))
        {
            // A fraction such as 1.5 throws here instead of being rounded.
            return value.GetValue<int>();
        }
        if (t == typeof(float))
        {
            return value.GetValue<float>();
        }
        if (t == typeof(double))
        {
            return value.GetValue<double>();
        }
        if (t.IsEnum)
        {
            return Enum.Parse(t, value.GetValue<string>(), ignoreCase: true);
        }
        if (t == typeof(Vector2))
        {
            return ToVector2(value);
        }
        if (t == typeof(Vector3))
        {
            return ToVector3(value);
        }
        if (t == typeof(Vector4))
        {
            // Takes either notation: "#ff0000" and [1, 0, 0] both give (1, 0, 0, 1).
            return value.GetValueKind() == JsonValueKind.String ? ParseColor(value.GetValue<string>()) : ToVector4(value);
        }
        if (t == typeof(Sprite) && value is JsonObject s && s["sprite"] is { } file)
        {
            var full = Path.GetFullPath(Path.Combine(context.Folder, file.GetValue<string>()));
            // Each mention of a file reads and decodes it again into a new texture; "ui/coin.png"
            // gives a sprite named "coin".
            return Sprite.Whole(Texture2D.LoadImage(File.ReadAllBytes(full)), Path.GetFileNameWithoutExtension(full));
        }
        // Reached by types without a branch above, and by a Sprite member whose value is not a
        // "sprite" object. A new value type needs its own branch.
        throw new InvalidOperationException($"values of type {t.Name} cannot be written in a scene file");
    }

    /// <summary>
    /// Both bounds are inclusive. Errors are thrown without a location, which the catching callers
    /// add.
    /// </summary>
    private static float[] Numbers(JsonNode node, int min, int max)
    {
        var array = node as JsonArray ?? throw new FormatException("expected an array of numbers");
        if (array.Count < min || array.Count > max)
        {
            throw new FormatException($"expected {min} to {max} numbers, got {array.Count}");
        }
        return array.Select(n => n?.GetValue<float>() ?? throw new FormatException("null in a vector")).ToArray();
    }

    private static Vector2 ToVector2(JsonNode node)
    {
        var v = Numbers(node, 2, 2);
        return new Vector2(v[0], v[1]);
    }

    private static Vector3 ToVector3(JsonNode node)
    {
        var v = Numbers(node, 2, 3);
        // A missing z becomes 0: [3, 4] gives (3, 4, 0).
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0);
    }

    private static Vector4 ToVector4(JsonNode node)
    {
        var v = Numbers(node, 3, 4);
        // A missing fourth number becomes 1, so a colour written with three numbers is opaque.
        return new Vector4(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1);
    }

    /// <summary>A colour "#rrggbb" or "#rrggbbaa" as RGBA from 0 to 1; throws <see cref="FormatException"/> otherwise.</summary>
    public static Vector4 ParseColor(string text)
    {
        // The length counts the '#', so six or eight digits remain and "#fff" is refused. Eight
        // hex digits just fill a uint, so parsing cannot overflow.
        if (text.Length is not (7 or 9) || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            throw new FormatException($"'{text}' is not a colour (#rrggbb or #rrggbbaa)");
        }
        if (text.Length == 7)
        {
            // Makes room for a full alpha byte, so both forms share one layout: "#ff8000" becomes
            // 0xff8000ff.
            v = (v << 8) | 0xff;
        }
        // Red is in the top byte and alpha in the lowest: 0xff8000ff splits into 255, 128, 0, 255,
        // giving about (1, 0.502, 0, 1).
        return new Vector4((v >> 24) & 0xff, (v >> 16) & 0xff, (v >> 8) & 0xff, v & 0xff) / 255f;
    }

    /// <summary>
    /// One instance per LoadText call, so separate loads share no pending references or clean-up
    /// list.
    /// </summary>
    private sealed record LoadContext(string Source, string Folder)
    {
        public List<Action> References { get; } = [];

        /// <summary>
        /// Holds roots only. Build adds a root before reading its tag, components or children, so a
        /// failure in any of them still finds it here.
        /// </summary>
        public List<SceneObject> Created { get; } = [];
    }
}
