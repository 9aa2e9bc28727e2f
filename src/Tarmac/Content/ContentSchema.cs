/*
 * Turns the registered component types and their stored fields into two JSON Schema texts, and
 * supplies the field wording and defaults that ContentReference puts in its tables. Scene and
 * Template each start a Builder, write the top-level object, and hang the Builder's definitions
 * under "$defs". The parts refer to one another by "#/$defs/..." name, so a reference can be
 * written before its definition exists. Definitions gather in the Builder's dictionary: Defs runs
 * Fields for each component type, Fields asks Value for each member's schema, and Value may add
 * further definitions for plain types. Form and Value both branch on the type of a stored value,
 * so a newly supported type needs a case in both.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tarmac;

/// <summary>
/// JSON Schemas (draft 2020-12) of scene and template files, made from the stored fields of the registered
/// component types: what an editor completes and checks. The loader stays the judge; the schema follows its rules.
/// </summary>
public static class ContentSchema
{
    public const string SceneFile = "Schemas/scene.schema.json";
    public const string TemplateFile = "Schemas/template.schema.json";

    /// <summary>The schema of a scene file: "objects", "base", "overrides".</summary>
    public static string Scene(ContentTypes types)
    {
        // A fresh Builder for each document: a JsonNode can have just one parent, so definitions
        // already placed in one tree cannot be put in another.
        var b = new Builder(types);
        // The four properties are the keys in ContentStore.SceneKeys; with "additionalProperties"
        // false, a key added there must be added here too, or editors will mark it as an error.
        // The "anyOf" asks for "objects" or "base" and accepts both together, as PopulateFrom
        // does.
        var root = new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["title"] = "Luggage Rush scene",
            ["description"] = "A scene of Content/Scenes: its objects, or a base scene with more objects and overrides (docs/content-format.md).",
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string", ["description"] = "This schema, for editors; the game ignores it." },
                ["base"] = new JsonObject { ["type"] = "string", ["description"] = "Scene path of the base scene (\"Scenes/Level1\"): the scene starts with all of its objects." },
                ["objects"] = Array(new JsonObject { ["$ref"] = "#/$defs/object" }),
                ["overrides"] = b.SceneOverrides(),
            },
            ["additionalProperties"] = false,
            ["anyOf"] = new JsonArray(new JsonObject { ["required"] = new JsonArray("objects") }, new JsonObject { ["required"] = new JsonArray("base") }),
        };
        // Defs builds its own copy of the object properties and goes through all component types
        // itself, so it does not depend on what SceneOverrides did before it.
        root["$defs"] = b.Defs();
        return Write(root);
    }

    /// <summary>The schema of a template file: one object, which may place other templates.</summary>
    public static string Template(ContentTypes types)
    {
        var b = new Builder(types);
        // A template's root has the properties of a scene object plus "$schema". That key is added
        // to this copy alone, so the nested objects described by "$defs/object" still refuse it.
        var props = b.ObjectProperties();
        props["$schema"] = new JsonObject { ["type"] = "string", ["description"] = "This schema, for editors; the game ignores it." };
        var root = new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["title"] = "Luggage Rush template",
            ["description"] = "A template of Content/Templates: one object in the scene-object form (docs/content-format.md).",
            ["type"] = "object",
            ["properties"] = props,
            ["additionalProperties"] = false,
        };
        root["$defs"] = b.Defs();
        return Write(root);
    }

    private static string Write(JsonNode root) =>
        root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }).ReplaceLineEndings("\n") + "\n";

    /// <summary>
    /// Inside this class the name Array means this method, which is why ToJson has to write
    /// System.Array for the type. "minItems" is left out at 0, where it would say nothing; Fields
    /// sets it itself for a member marked NotEmpty.
    /// </summary>
    private static JsonObject Array(JsonNode items, int min = 0)
    {
        var a = new JsonObject { ["type"] = "array", ["items"] = items, ["maxItems"] = ContentLimits.MaxArrayLength };
        if (min > 0) a["minItems"] = min;
        return a;
    }

    /// <summary>
    /// Equal bounds fix the length, as 3, 3 does for a position; 3, 4 lets a rotation be three
    /// Euler angles or four quaternion parts. Each call makes new nodes, so a result can go
    /// straight into a tree.
    /// </summary>
    private static JsonObject Numbers(int min, int max, string description) => new()
    {
        ["type"] = "array",
        ["items"] = new JsonObject { ["type"] = "number" },
        ["minItems"] = min,
        ["maxItems"] = max,
        ["description"] = description,
    };

    /// <summary>The JSON form of a stored value's type, in words, for the reference.</summary>
    public static string Form(Type type)
    {
        // A nullable type is worded as its inner type: int? reads "whole number", with no mention
        // of null.
        if (Nullable.GetUnderlyingType(type) is { } inner) return Form(inner);
        if (type == typeof(bool)) return "true/false";
        if (type == typeof(int) || type == typeof(long)) return "whole number";
        if (type == typeof(float) || type == typeof(double)) return "number";
        if (type == typeof(string)) return "text";
        // The words end up in a markdown table, where a bare "|" would start a new cell, so the
        // separator is escaped: an enum of A and B gives `A` \| `B`.
        if (type.IsEnum) return string.Join(" \\| ", Enum.GetNames(type).Select(n => $"`{n}`"));
        if (type == typeof(Vector2)) return "[x, y]";
        if (type == typeof(Vector3)) return "[x, y, z]";
        if (type == typeof(Quaternion)) return "[x, y, z] degrees";
        if (type == typeof(Color)) return "\"#RRGGBB(AA)\"";
        if (type == typeof(LayerMask)) return "layer mask";
        // Tested ahead of the Component case, so a Transform field reads "object path" and cannot
        // fall through to "path of a Transform".
        if (type == typeof(SceneObject) || type == typeof(Transform)) return "object path";
        if (typeof(Component).IsAssignableFrom(type)) return $"path of a {type.Name}";
        if (type == typeof(Tarmac.Template)) return "template path";
        if (type == typeof(SceneReference)) return "scene path";
        if (typeof(Asset).IsAssignableFrom(type)) return $"{type.Name} asset path";
        if (type == typeof(StoredEvent) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(StoredEvent<>))) return "listeners";
        // Element types go through Form again, so nesting is spelled out: List<int[]> gives "array
        // of array of whole number".
        if (type.IsArray) return $"array of {Form(type.GetElementType()!)}";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return $"array of {Form(type.GetGenericArguments()[0])}";
        // The key is given by its .NET type name and the value by its JSON form:
        // Dictionary<string, float> gives "object: String to number".
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return $"object: {type.GetGenericArguments()[0].Name} to {Form(type.GetGenericArguments()[1])}";
        return $"{type.Name} object";
    }

    /// <summary>The default of a stored member on a new instance, in JSON, or null where it has none to show.</summary>
    public static JsonNode? Default(StoredMember member, object? instance)
    {
        // NewInstance gives null for a type it cannot create; its fields are then listed without
        // defaults instead of stopping the whole run.
        if (instance is null) return null;
        object? v;
        // Reading a member may run code that throws on an instance standing alone. That costs this
        // one default, while running out of memory is still passed on.
        try { v = member.Get(instance); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { return null; }
        return ToJson(v);
    }

    /// <summary>
    /// Null here means either a null value or one with no short form to show, such as a filled
    /// list, a quaternion or a NaN; callers leave the default out in both cases. Floats are widened
    /// to double and rounded to four places, because 0.1f would otherwise print as
    /// 0.10000000149011612.
    /// </summary>
    private static JsonNode? ToJson(object? v) => v switch
    {
        null => null,
        bool b => b,
        int i => i,
        long l => l,
        float f when float.IsFinite(f) => JsonValue.Create(Math.Round((double)f, 4)),
        double d when double.IsFinite(d) => JsonValue.Create(Math.Round(d, 4)),
        string s => s,
        Enum e => e.ToString(),
        Vector2 v2 => new JsonArray(R(v2.X), R(v2.Y)),
        Vector3 v3 => new JsonArray(R(v3.X), R(v3.Y), R(v3.Z)),
        Color c => Hex(c),
        LayerMask m => m.Value,
        System.Array { Length: 0 } => new JsonArray(),
        System.Collections.ICollection { Count: 0 } and not System.Collections.IDictionary => new JsonArray(),
        _ => null,
    };

    private static JsonNode R(float f) => JsonValue.Create(Math.Round((double)f, 4));

    /// <summary>
    /// Channels are clamped to 0..1 and scaled to 0..255, and alpha is added only when it is not
    /// full: (1, 0.5, 0, 1) gives "#FF8000", and with alpha 0.5 "#FF800080". Both lengths match the
    /// pattern Value writes for a colour, so a default passes its own schema.
    /// </summary>
    private static string Hex(Color c)
    {
        static int B(float x) => (int)Math.Round(Math.Clamp(x, 0f, 1f) * 255);
        var rgb = string.Create(CultureInfo.InvariantCulture, $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}");
        return B(c.A) == 255 ? rgb : rgb + B(c.A).ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>A new instance of a component or asset type, to read its defaults from; null when it cannot be made alone.</summary>
    public static object? NewInstance(Type type)
    {
        // This runs the type's public parameterless constructor. An abstract type, one without
        // such a constructor, or one whose constructor throws gives null.
        try { return Activator.CreateInstance(type); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { return null; }
    }

    /// <summary>
    /// Holds the definitions of one document. Call Defs once per Builder: it hands the collected
    /// nodes to its result, and a second call would fail on nodes that already have a parent.
    /// </summary>
    private sealed class Builder(ContentTypes types)
    {
        /// <summary>
        /// Sorted by ordinal key, so the definitions come out in the same order however the types
        /// were met. "object", "component", the components' content names and the "plain." keys
        /// share this one key space.
        /// </summary>
        private readonly SortedDictionary<string, JsonNode> _defs = new(StringComparer.Ordinal);
        private readonly List<Type> _components = types.All.Where(t => typeof(Component).IsAssignableFrom(t)).ToList();

        public JsonObject Defs()
        {
            // "name" is required only where "template" is absent: {"template":
            // "Templates/Props/Cart"} passes without a name, while {} does not.
            _defs["object"] = new JsonObject
            {
                ["type"] = "object",
                ["description"] = "A scene object: a name, a transform, components and children; or a placed template copy (\"template\") with overrides.",
                ["properties"] = ObjectProperties(),
                ["additionalProperties"] = false,
                ["if"] = new JsonObject { ["not"] = new JsonObject { ["required"] = new JsonArray("template") } },
                ["then"] = new JsonObject { ["required"] = new JsonArray("name") },
            };
            var names = new JsonArray();
            var cases = new JsonArray();
            foreach (var t in _components)
            {
                var name = types.ContentName(t);
                names.Add(name);
                // The "if" also requires "type", because "properties" says nothing about a key
                // that is missing. Without that, a component with no type would match every case,
                // and all the component definitions would be applied to it at once.
                cases.Add(new JsonObject
                {
                    ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = name } }, ["required"] = new JsonArray("type") },
                    ["then"] = new JsonObject { ["$ref"] = $"#/$defs/{Def(t)}" },
                });
            }
            // No "additionalProperties" here: it would see just the "type" listed beside it and
            // refuse every stored field. Unknown fields are caught by the definition that the
            // matching case refers to.
            _defs["component"] = new JsonObject
            {
                ["type"] = "object",
                ["description"] = "A component: its type and its stored fields.",
                ["required"] = new JsonArray("type"),
                ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = names, ["description"] = "A component type of the game's assemblies." } },
                ["allOf"] = cases,
            };
            // Has to finish before the copy below, since Fields and Value are still adding entries
            // to _defs.
            foreach (var t in _components) Fields(t);
            var result = new JsonObject();
            foreach (var (k, v) in _defs) result[k] = v;
            return result;
        }

        /// <summary>
        /// Makes a new tree at each call, because a template schema uses these properties twice: at
        /// its root and in "$defs/object".
        /// </summary>
        public JsonObject ObjectProperties() => new()
        {
            ["name"] = new JsonObject { ["type"] = "string", ["maxLength"] = ContentLimits.MaxNameLength, ["description"] = "The object's name; paths are made of names (\"Canvas/Menu/Play\")." },
            ["tag"] = new JsonObject { ["type"] = "string", ["description"] = "The object's tag (\"Untagged\", \"Luggage\", \"Tank\", ...)." },
            ["layer"] = new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31, ["description"] = "The object's layer, 0..31." },
            ["active"] = new JsonObject { ["type"] = "boolean", ["description"] = "Whether the object starts active (default true)." },
            ["position"] = Numbers(3, 3, "Local position [x, y, z]: +X right, +Y up, +Z forward."),
            ["rotation"] = Numbers(3, 4, "Local rotation: Euler degrees [x, y, z] (applied z, x, y) or a quaternion [x, y, z, w]."),
            ["scale"] = Numbers(3, 3, "Local scale [x, y, z]."),
            ["components"] = Array(new JsonObject { ["$ref"] = "#/$defs/component" }),
            ["children"] = Array(new JsonObject { ["$ref"] = "#/$defs/object" }),
            ["template"] = new JsonObject { ["type"] = "string", ["description"] = "Template path (\"Templates/Props/Cart\"): this object is a copy of it." },
            ["overrides"] = TemplateOverrides(),
        };

        /// <summary>A placed template's overrides: "Type" or "Child/Path:Type" to fields.</summary>
        private JsonObject TemplateOverrides()
        {
            var patterns = new JsonObject();
            // The path part is optional and must end in a colon. For a type Cart, "Cart" and
            // "Wheels/Left:Cart" match but "MyCart" does not, and a key that matches no pattern is
            // refused. The name is escaped so that a dot in it stands for itself.
            foreach (var t in _components)
                patterns[$"^(.+:)?{Regex.Escape(types.ContentName(t))}$"] = new JsonObject { ["$ref"] = $"#/$defs/{Def(t)}" };
            return new JsonObject
            {
                ["type"] = "object",
                ["description"] = "Fields set on the placed copy: keys \"Type\" (on its root) or \"Child/Path:Type\".",
                ["patternProperties"] = patterns,
                ["additionalProperties"] = false,
            };
        }

        /// <summary>A scene's overrides: "Root/Child:Type" to fields, or "Root/Child" to position, rotation, scale, active.</summary>
        public JsonObject SceneOverrides()
        {
            // A key without a colon means the object itself. The component patterns below need a
            // colon, so no key matches both kinds; if one did, both schemas would apply to it, and
            // each refuses the other's fields.
            var patterns = new JsonObject
            {
                ["^[^:]+$"] = new JsonObject
                {
                    ["type"] = "object",
                    ["description"] = "Moves or switches off an object of the scene or its base.",
                    ["properties"] = new JsonObject
                    {
                        ["position"] = Numbers(3, 3, "Local position [x, y, z]."),
                        ["rotation"] = Numbers(3, 4, "Local rotation, Euler degrees or quaternion."),
                        ["scale"] = Numbers(3, 3, "Local scale [x, y, z]."),
                        ["active"] = new JsonObject { ["type"] = "boolean", ["description"] = "false switches the object off." },
                    },
                    ["additionalProperties"] = false,
                },
            };
            // Unlike in a template's overrides, the object path is required here: "Cart" alone is
            // taken as the path of an object, "Root/Child:Cart" as a component on it.
            foreach (var t in _components)
                patterns[$"^[^:]+:{Regex.Escape(types.ContentName(t))}$"] = new JsonObject { ["$ref"] = $"#/$defs/{Def(t)}" };
            return new JsonObject
            {
                ["type"] = "object",
                ["description"] = "Fields set on objects of the scene and its base: keys \"Root/Child:Type\", or \"Root/Child\" for the object itself.",
                ["patternProperties"] = patterns,
                ["additionalProperties"] = false,
            };
        }

        /// <summary>
        /// The key in "$defs" and the end of each "$ref" to a component both come from here; if
        /// they differed, the references would point at nothing.
        /// </summary>
        private string Def(Type t) => types.ContentName(t);

        private void Fields(Type t)
        {
            var key = Def(t);
            if (_defs.ContainsKey(key)) return;
            _defs[key] = new JsonObject(); // placeholder against recursion
            var instance = NewInstance(t);
            // "type" and "enabled" are not taken from the stored fields, so they are listed by
            // hand; "additionalProperties" false would refuse them otherwise. Here "type" may be
            // any string, as its value is matched by the cases in "component".
            var props = new JsonObject
            {
                ["type"] = new JsonObject { ["type"] = "string" },
                ["enabled"] = new JsonObject { ["type"] = "boolean", ["description"] = "Whether the component starts enabled (default true)." },
            };
            foreach (var m in StoredFields.For(t))
            {
                // The lines below change this node, so Value must return a new one at each call. A
                // description may stand beside a "$ref" in this draft of JSON Schema.
                var s = Value(m.Type);
                if (m.Hint is { } hint) s["description"] = hint;
                // Replaces the lower bound Value gave a number and keeps the upper one. On a
                // nullable number it stands beside the "anyOf", where null still passes because
                // "minimum" tests numbers only.
                if (m.Least is { } least) s["minimum"] = least;
                if (m.NotEmpty) s["minItems"] = 1;
                if (Default(m, instance) is { } d) s["default"] = d;
                props[m.Name] = s;
            }
            _defs[key] = new JsonObject
            {
                ["type"] = "object",
                ["description"] = $"The stored fields of {t.Name} ({t.FullName}).",
                ["properties"] = props,
                ["additionalProperties"] = false,
            };
        }

        /// <summary>
        /// The special types come first and the plain-object test last, so a type with its own JSON
        /// form is not described field by field.
        /// </summary>
        private JsonObject Value(Type type)
        {
            if (Nullable.GetUnderlyingType(type) is { } inner)
                return new JsonObject { ["anyOf"] = new JsonArray(Value(inner), new JsonObject { ["type"] = "null" }) };
            if (type == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
            // Both types get the 32-bit range, so an editor marks 3000000000 as too large even in
            // a long field.
            if (type == typeof(int) || type == typeof(long))
                return new JsonObject { ["type"] = "integer", ["minimum"] = int.MinValue, ["maximum"] = int.MaxValue };
            if (type == typeof(float) || type == typeof(double))
                return new JsonObject { ["type"] = "number", ["minimum"] = -ContentLimits.MaxMagnitude, ["maximum"] = ContentLimits.MaxMagnitude };
            if (type == typeof(string)) return new JsonObject { ["type"] = new JsonArray("string", "null"), ["maxLength"] = ContentLimits.MaxStringLength };
            if (type.IsEnum) return new JsonObject { ["enum"] = new JsonArray([.. Enum.GetNames(type).Select(n => (JsonNode)n)]) };
            if (type == typeof(Vector2)) return Numbers(2, 2, "[x, y]");
            if (type == typeof(Vector3)) return Numbers(3, 3, "[x, y, z]");
            if (type == typeof(Quaternion)) return Numbers(3, 4, "Euler degrees [x, y, z] or a quaternion [x, y, z, w]");
            if (type == typeof(Color))
                return new JsonObject
                {
                    ["anyOf"] = new JsonArray(
                        new JsonObject { ["type"] = "string", ["pattern"] = "^#?([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$" },
                        Numbers(3, 4, "[r, g, b, a], 0..1")),
                };
            // Either the whole mask as one integer, which is how ToJson writes a default, or a
            // list of layer numbers from 0 to 31.
            if (type == typeof(LayerMask))
                return new JsonObject
                {
                    ["anyOf"] = new JsonArray(
                        new JsonObject { ["type"] = "integer" },
                        Array(new JsonObject { ["type"] = "integer", ["minimum"] = 0, ["maximum"] = 31 })),
                };
            // The schema can check only that a reference is a path of allowed length or null;
            // whether the path leads to an object of the right type is beyond it.
            if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
                return new JsonObject { ["type"] = new JsonArray("string", "null"), ["maxLength"] = ContentLimits.MaxPathLength };
            if (type == typeof(Tarmac.Template) || typeof(Asset).IsAssignableFrom(type))
                return new JsonObject { ["type"] = new JsonArray("string", "null"), ["maxLength"] = ContentLimits.MaxPathLength };
            // Null is not accepted here, unlike for the object, template and asset paths above.
            if (type == typeof(SceneReference)) return new JsonObject { ["type"] = "string", ["maxLength"] = ContentLimits.MaxPathLength };
            if (type == typeof(StoredEvent) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(StoredEvent<>)))
                return Array(new JsonObject
                {
                    ["type"] = "object",
                    ["required"] = new JsonArray("target", "component", "method"),
                    ["properties"] = new JsonObject
                    {
                        ["target"] = new JsonObject { ["type"] = "string", ["description"] = "Object path of the listener." },
                        ["component"] = new JsonObject { ["type"] = "string", ["description"] = "The listener's component type." },
                        ["method"] = new JsonObject { ["type"] = "string", ["description"] = "A public method of that component." },
                        ["argument"] = new JsonObject { ["enum"] = new JsonArray("none", "event", "constant") },
                        ["constant"] = new JsonObject { ["type"] = new JsonArray("string", "number", "boolean") },
                    },
                    ["additionalProperties"] = false,
                });
            if (type.IsArray) return Array(Value(type.GetElementType()!));
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return Array(Value(type.GetGenericArguments()[0]));
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                var args = type.GetGenericArguments();
                // No "properties" are listed, so "additionalProperties" applies the value's schema
                // to every entry.
                var d = new JsonObject { ["type"] = "object", ["additionalProperties"] = Value(args[1]) };
                // JSON keys are text, so the key type is checked as text: an enum key must be one
                // of the names, and an int key must look like "-3" or "12". Other key types are
                // left unchecked.
                if (args[0].IsEnum) d["propertyNames"] = new JsonObject { ["enum"] = new JsonArray([.. Enum.GetNames(args[0]).Select(n => (JsonNode)n)]) };
                else if (args[0] == typeof(int)) d["propertyNames"] = new JsonObject { ["pattern"] = "^-?[0-9]+$" };
                return d;
            }
            if (StoredFields.IsPlain(type))
            {
                // The prefix and full name keep a plain type apart from a component's content
                // name. The type is described once and shared by reference.
                var key = "plain." + type.FullName;
                if (!_defs.ContainsKey(key))
                {
                    // Reserves the key before the fields are visited. If a type Node has a
                    // List<Node> field, the inner call finds the key and returns just the
                    // reference; without it the calls would never end.
                    _defs[key] = new JsonObject();
                    var props = new JsonObject();
                    foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                        props[f.Name] = Value(f.FieldType);
                    _defs[key] = new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
                }
                return new JsonObject { ["$ref"] = $"#/$defs/{key}" };
            }
            // An empty schema accepts any value, so a field of a type not handled above gets no
            // complaint in the editor.
            return new JsonObject();
        }
    }
}
