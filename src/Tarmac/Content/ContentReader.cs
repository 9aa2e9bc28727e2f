/*
 * Builds scene objects, components and assets from the parsed JSON of one file, and throws at the
 * first thing it refuses. ReadScene, ReadTemplate and ReadAsset are the ways in. The first two run
 * CheckTypes over the JSON and then ReadObject, which recurses through children and passes
 * components on to ReadComponent and ReadFields. Stored fields of components and assets go through
 * Store, which sets a value at once or leaves it to the callback it gave ReadValue. RunFixups must
 * come last in each way in, once the objects exist. Roots and the object count are never reset, so
 * an instance serves a single file.
 */
using System.Numerics;
using System.Text.Json;

namespace Tarmac;

/// <summary>
/// Reads one scene, template or asset file. Values are read by the declared type of the field they go to;
/// references to objects and components are resolved after every object of the file exists.
/// </summary>
internal sealed partial class ContentReader
{
    private readonly ContentStore _store;
    private readonly Engine _engine;
    private readonly string _file;
    private readonly bool _isTemplate;
    /// <summary>
    /// Work put off until the whole file is read; RunFixups runs it in the order it was added.
    /// </summary>
    private readonly List<Action> _fixups = new();
    /// <summary>
    /// For a scene, the base's roots come first and then this file's in file order; for a template,
    /// its one root, added when the tree is complete.
    /// </summary>
    private readonly List<SceneObject> _roots = new();

    public ContentReader(ContentStore store, Engine engine, string file, bool isTemplate)
    {
        _store = store;
        _engine = engine;
        _file = file;
        _isTemplate = isTemplate;
    }

    // an error line names file, object path and field, and never echoes a long value whole
    private ContentException Fail(string where, string message) => new($"{_file}: {Logger.Cut(where, 200)}: {Logger.Cut(message, 300)}");

    // ---- files ----

    /// <summary>Reads a scene file's own objects beside those already built (a base scene's), then its overrides.</summary>
    public void ReadScene(JsonElement scene, SceneBuilder builder)
    {
        _roots.AddRange(builder.Scene.RootObjects);
        // a base's objects count against the limit of the scene built on it
        foreach (var root in builder.Scene.RootObjects) _objects += Template.CountObjects(root);
        // Adding the base's objects above does not test the limit; the first object this file adds
        // does. On a base of 19,990 objects, ten more fit, and the eleventh makes 20,001 and
        // throws.
        if (scene.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw Fail("objects", "\"objects\" is an array.");
            CheckLength(objects, "objects");
            // This loop has to finish before the next one starts: merged, the first object would
            // be built before a bad type in the second was noticed.
            foreach (var o in objects.EnumerateArray()) CheckTypes(o, "");
            foreach (var o in objects.EnumerateArray())
                _roots.Add(ReadObject(o, null, builder.Scene, ""));
        }
        // Overrides look up their targets at once instead of through a fixup, so this file's
        // objects must have been built by now.
        if (scene.TryGetProperty("overrides", out var overrides)) ReadSceneOverrides(overrides);
        RunFixups();
    }

    /// <summary>
    /// "overrides": { "Root/Child:Type": { fields } } on objects of the scene, its base's included;
    /// "Root/Child": { "position", "rotation", "scale", "active" } moves or switches off an object itself.
    /// </summary>
    private void ReadSceneOverrides(JsonElement el)
    {
        if (el.ValueKind != JsonValueKind.Object) throw Fail("overrides", "\"overrides\" is an object.");
        foreach (var p in el.EnumerateObject())
        {
            // The last colon splits the key, so "A:B/C:Light" means object "A:B/C" and type
            // "Light". A key without a type must therefore have no colon in its path, or the part
            // after it is taken for a type.
            var colon = p.Name.LastIndexOf(':');
            if (colon < 0 && p.Name.Length > 0)
            {
                var obj = (SceneObject)ResolveReference(p.Name, typeof(SceneObject), "overrides");
                if (p.Value.ValueKind != JsonValueKind.Object) throw Fail($"overrides {p.Name}", "an object override is an object.");
                // Checked here because ReadObjectHeader accepts more: it would set "tag" and
                // "layer", and pass over "name", "components" and "children" without a word.
                foreach (var key in p.Value.EnumerateObject())
                    if (key.Name is not ("position" or "rotation" or "scale" or "active"))
                        throw Fail($"overrides {p.Name}", $"unknown key \"{Logger.Cut(key.Name, 40)}\"{NearestName.Hint(key.Name, ObjectOverrideKeys)}: an object override sets position, rotation, scale or active.");
                ReadObjectHeader(p.Value, obj, $"overrides {p.Name}", allowTemplate: false);
                continue;
            }
            // What gets here and fails is an empty key (colon is -1) or one that starts with its
            // only colon (0); neither has an object path.
            if (colon <= 0) throw Fail("overrides", $"'{p.Name}' names no object: use \"Root/Child:Type\" or \"Root/Child\".");
            // The type is resolved before the object is looked up, so when both are wrong the
            // error is about the type.
            var component = (Component)ResolveReference(p.Name[..colon], ResolveType(p.Name[(colon + 1)..], "overrides"), "overrides");
            ReadFields(p.Value, component, $"overrides {p.Name}");
        }
    }

    /// <summary>What an object override ("Root/Child": {...}) may set.</summary>
    public static readonly string[] ObjectOverrideKeys = ["position", "rotation", "scale", "active"];

    /// <summary>The keys of an object entry (a template's root may also name its "$schema").</summary>
    public static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "overrides"];

    /// <summary>
    /// Uses Resolve's own error text, and relies on it being set whenever the result is null.
    /// </summary>
    private Type ResolveType(string name, string where) =>
        _engine.Content.Resolve(name, typeof(Component), out var error) ?? throw Fail(where, error!);

    /// <summary>
    /// Passing a null scene makes ReadObject build objects that belong to no scene, and clone
    /// nested templates the same way. The root joins _roots before the fixups run.
    /// </summary>
    public SceneObject ReadTemplate(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fail("(root)", "a template is one object.");
        CheckTypes(root, "");
        var obj = ReadObject(root, null, null, "", isRoot: true);
        _roots.Add(obj);
        RunFixups();
        return obj;
    }

    /// <summary>
    /// Returns the asset with its fields set and its fixups run; CallOnLoaded is not called here.
    /// </summary>
    public Asset ReadAsset(JsonElement root, string contentPath)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw Fail("(root)", "an asset is an object with a \"type\".");
        // Only a type that Resolve accepts as an Asset is constructed, and it needs a public
        // parameterless constructor.
        var type = _engine.Content.Resolve(typeEl.GetString()!, typeof(Asset), out var error) ?? throw Fail("type", error!);
        var asset = (Asset)Activator.CreateInstance(type)!;
        // Both come from the content path, not from the JSON, and are set first, so a field's
        // setter can already read them.
        asset.Name = SceneManager.NameOfPath(contentPath);
        asset.AssetPath = contentPath;
        foreach (var prop in root.EnumerateObject())
        {
            if (prop.Name is "type" or "$schema") continue;
            var member = StoredFields.Find(type, prop.Name) ?? throw Fail(prop.Name, $"{type.Name} has no stored field '{Logger.Cut(prop.Name, 40)}'{FieldHint(type, prop.Name)}.");
            Store(member, asset, prop.Value, prop.Name);
        }
        RunFixups();
        return asset;
    }

    /// <summary>Reads a stored member's value and sets it; a setter that refuses the value names the field.</summary>
    private void Store(StoredMember member, object target, JsonElement json, string where)
    {
        // Only a text naming an asset the store lacks is let off, and only on a member that may be
        // missing; anything else goes on to ReadValue.
        if (member.MayBeMissing && json.ValueKind == JsonValueKind.String && typeof(Asset).IsAssignableFrom(member.Type) && !_store.HasAsset(json.GetString()!))
        {
            // a reference the code copes without: a warning, and the field stays empty
            _engine.Log.Warning($"{_file}: {Logger.Cut(where, 200)}: asset '{Logger.Cut(json.GetString()!, 80)}' not found; left empty.");
            // Null is set, not skipped: on a placed copy or an overridden object the field may
            // already hold an asset, which would otherwise stay.
            Set(member, target, null, where);
            return;
        }
        var value = ReadValue(json, member.Type, where, v => Set(member, target, v, where));
        // Deferred is a marker, not a value. The callback given to ReadValue sets the member
        // later; going on would try to store the marker itself.
        if (value is Deferred) return;
        if (member.IsRepeatInterval)
        {
            // The tolerance absorbs float rounding: with a step of 0.02 s, 0.0199995 passes and
            // 0.0199 fails. Written as a negated >=, the test refuses NaN too, and a value that is
            // not a float is refused as well.
            var step = _engine.Time.FixedDeltaTime;
            if (value is not float seconds || !(seconds >= step - 1e-6f))
                throw Fail(where, $"a repeat interval of {value} s is shorter than one fixed step ({step} s).");
        }
        Set(member, target, value, where);
    }

    /// <summary>
    /// Setters run through reflection, which wraps what they throw. An argument or
    /// invalid-operation error inside becomes a content error naming the field; any other exception
    /// passes through unchanged.
    /// </summary>
    private void Set(StoredMember member, object target, object? value, string where)
    {
        try
        {
            member.Set(target, value);
        }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is ArgumentException or InvalidOperationException)
        {
            throw Fail(where, ex.InnerException.Message);
        }
    }

    /// <summary>
    /// A fixup must not add another one, since changing the list during the loop throws. Clearing
    /// it keeps a second call from running the same work again.
    /// </summary>
    private void RunFixups()
    {
        foreach (var f in _fixups) f();
        _fixups.Clear();
    }

    // ---- objects ----

    private int _objects;

    /// <summary>
    /// Limits a single array, before its elements are turned into objects: 10,000 pass, 10,001
    /// throw. CountObjects limits the total across arrays.
    /// </summary>
    private void CheckLength(JsonElement array, string where)
    {
        if (array.GetArrayLength() > ContentLimits.MaxArrayLength)
            throw Fail(where, $"an array of {array.GetArrayLength()} elements; at most {ContentLimits.MaxArrayLength}.");
    }

    /// <summary>
    /// Called before the objects are made, so a file over the limit stops without building the ones
    /// that exceed it.
    /// </summary>
    private void CountObjects(int n, string where)
    {
        _objects += n;
        if (_objects > ContentLimits.MaxObjectsPerFile)
            throw Fail(where == "" ? "(root)" : where, $"more than {ContentLimits.MaxObjectsPerFile} objects in one file, counting the objects of the templates it places.");
    }

    /// <summary>
    /// Reads one entry and, by recursion, everything below it. A null parent makes a root, and a
    /// null scene builds for a template. The parent path serves only error messages. Copies and
    /// components are made with wake: false, so nothing is woken half read.
    /// </summary>
    private SceneObject ReadObject(JsonElement el, Transform? parent, Scene? scene, string parentPath, bool isRoot = false)
    {
        // Counts the entry itself; a placed template adds the rest below. A template of 5 objects
        // costs 1 here and 4 there.
        CountObjects(1, parentPath);
        if (el.ValueKind != JsonValueKind.Object) throw Fail(parentPath == "" ? "(root)" : parentPath, "an object entry must be a JSON object.");
        SceneObject obj;
        string path;
        if (el.TryGetProperty("template", out var tpl))
        {
            // The name is read before the template is loaded, so that a failed load can say which
            // entry asked for it.
            var name0 = el.TryGetProperty("name", out var n0) ? Name(n0, Join(parentPath, "(template)")) : "";
            var where = Join(parentPath, name0 == "" ? "(template)" : name0);
            if (tpl.ValueKind != JsonValueKind.String) throw Fail(where, "\"template\" is a template path.");
            var template = _store.LoadTemplate(tpl.GetString()!, $"{_file}: {where}");
            // counted before the copy is made: what is made counts, not what is written
            CountObjects(template.ObjectCount - 1, where);
            obj = scene is null
                ? CloneIntoPrototype(template, parent)
                : _engine.Cloner.Clone(template.Root, scene, parent, wake: false);
            // Without a name, or with an empty one, the copy keeps the name of the template's
            // root, and the path below uses that name.
            if (name0 != "") obj.Name = name0;
            path = Join(parentPath, obj.Name);
            // The order matters: overrides are applied before this entry's own components and
            // children are added, so they reach only what came with the template. Reading
            // components first would let an override hit an added one.
            ReadObjectHeader(el, obj, path, allowTemplate: true, isRoot);
            if (el.TryGetProperty("overrides", out var ov)) ReadOverrides(ov, obj, path);
            ReadComponents(el, obj, path); // more components on the placed copy
        }
        else
        {
            var name = el.TryGetProperty("name", out var n) ? Name(n, Join(parentPath, "(unnamed)")) : "";
            // Unlike a placed template, a plain object has no name to fall back on, so a missing
            // or empty one is an error.
            if (name.Length == 0) throw Fail(Join(parentPath, "(unnamed)"), "every object needs a \"name\".");
            path = Join(parentPath, name);
            obj = new SceneObject(_engine, name, scene);
            // The file's pose values are local. Keeping the world pose would give a child with no
            // "position" an offset that cancels its parent's: -5 under a parent at 5.
            if (parent is not null) obj.Transform.SetParent(parent, keepWorldPose: false);
            ReadObjectHeader(el, obj, path, allowTemplate: false, isRoot);
            ReadComponents(el, obj, path);
        }
        if (el.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail(path, "\"children\" is an array.");
            CheckLength(children, $"{path}: children");
            // On a placed template these join the children the copy already has. The result can be
            // dropped because the child is linked through its parent transform.
            foreach (var c in children.EnumerateArray()) ReadObject(c, obj.Transform, scene, path);
        }
        return obj;
    }

    /// <summary>
    /// Lets an empty text through; the caller decides whether a name is required.
    /// </summary>
    private string Name(JsonElement n, string where)
    {
        if (n.ValueKind != JsonValueKind.String) throw Fail(where, $"\"name\" is a text, got {n.ValueKind.ToString().ToLowerInvariant()}.");
        var name = n.GetString()!;
        if (name.Length > ContentLimits.MaxNameLength) throw Fail(where, $"\"name\" '{Logger.Cut(name, 40)}' is longer than {ContentLimits.MaxNameLength} characters.");
        return name;
    }

    private void ReadComponents(JsonElement el, SceneObject obj, string path)
    {
        if (!el.TryGetProperty("components", out var comps)) return;
        if (comps.ValueKind != JsonValueKind.Array) throw Fail(path, "\"components\" is an array.");
        CheckLength(comps, $"{path}: components");
        foreach (var c in comps.EnumerateArray()) ReadComponent(c, obj, path);
    }

    /// <summary>Every component type the file names is checked before anything of the file is constructed.</summary>
    private void CheckTypes(JsonElement el, string parentPath)
    {
        if (el.ValueKind != JsonValueKind.Object) return; // the reading pass reports the shape
        // A name of the wrong kind counts as none here, since this pass complains only about
        // types; Name reports it later.
        var name = el.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        string path;
        if (el.TryGetProperty("template", out var tpl))
        {
            path = Join(parentPath, name != "" ? name : tpl.ValueKind == JsonValueKind.String ? SceneManager.NameOfPath(tpl.GetString()!) : "(template)");
            if (el.TryGetProperty("overrides", out var ov) && ov.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in ov.EnumerateObject())
                {
                    // Without a colon LastIndexOf gives -1, so the slice starts at 0 and the whole
                    // key is the type: "Light" and "Arm/Hand:Light" both give "Light". Whether the
                    // child or component exists is left to ReadOverrides.
                    var typeName = p.Name[(p.Name.LastIndexOf(':') + 1)..];
                    if (_engine.Content.Resolve(typeName, typeof(Component), out var error) is null) throw Fail($"{path}: overrides", error!);
                }
            }
        }
        else path = Join(parentPath, name == "" ? "(unnamed)" : name);
        {
            // Done for placed templates as well, because such an entry may add components of its
            // own.
            if (el.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in comps.EnumerateArray())
                {
                    // Malformed entries are skipped, not accepted: ReadComponent throws on them in
                    // the reading pass.
                    if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) continue;
                    if (_engine.Content.Resolve(t.GetString()!, typeof(Component), out var error) is null) throw Fail($"{path}: type", error!);
                }
            }
        }
        if (el.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var c in children.EnumerateArray()) CheckTypes(c, path);
    }

    // a template inside a template: its copy is more template objects
    private SceneObject CloneIntoPrototype(Template template, Transform? parent) =>
        _engine.Cloner.Clone(template.Root, null, parent, wake: false);

    /// <summary>
    /// Applies the keys that belong to the object itself, and refuses unknown ones so that a
    /// misspelt key does not pass unnoticed. Keys that are absent leave the object as it is, which
    /// for a placed copy means the template's values.
    /// </summary>
    private void ReadObjectHeader(JsonElement el, SceneObject obj, string path, bool allowTemplate, bool isRoot = false)
    {
        foreach (var p in el.EnumerateObject())
        {
            switch (p.Name)
            {
                // Read elsewhere; listed so that they do not fall to the default and fail.
                case "name" or "components" or "children": break;
                // The guard covers both keys, so "overrides" on an entry without "template" ends
                // up in the default as an unknown key.
                case "template" or "overrides" when allowTemplate: break;
                case "$schema" when isRoot: break;
                // Here and below ReadValue gets null instead of a setter callback: these are plain
                // values, cast and set on the spot.
                case "tag": obj.Tag = (string)ReadValue(p.Value, typeof(string), $"{path}: tag", null)!; break;
                case "layer":
                    var layer = (int)ReadValue(p.Value, typeof(int), $"{path}: layer", null)!;
                    if (layer is < 0 or > 31) throw Fail($"{path}: layer", "must be 0..31.");
                    obj.Layer = layer;
                    break;
                case "active": obj.SetActiveSilently((bool)ReadValue(p.Value, typeof(bool), $"{path}: active", null)!); break;
                case "position": obj.Transform.LocalPosition = (Vector3)ReadValue(p.Value, typeof(Vector3), $"{path}: position", null)!; break;
                case "rotation": obj.Transform.LocalRotation = (Quaternion)ReadValue(p.Value, typeof(Quaternion), $"{path}: rotation", null)!; break;
                case "scale": obj.Transform.LocalScale = (Vector3)ReadValue(p.Value, typeof(Vector3), $"{path}: scale", null)!; break;
                default: throw Fail(path, $"unknown key \"{Logger.Cut(p.Name, 40)}\"{NearestName.Hint(p.Name, ObjectKeys)}.");
            }
        }
    }

    private void ReadComponent(JsonElement el, SceneObject obj, string path)
    {
        if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw Fail(path, "a component entry is an object with a \"type\".");
        // the type is checked against our own table before anything is constructed
        var type = _engine.Content.Resolve(typeEl.GetString()!, typeof(Component), out var error) ?? throw Fail($"{path}: type", error!);
        var component = (Component)Activator.CreateInstance(type)!;
        // Attached before its fields are read, and not woken, as waking now would come before the
        // fields have their values.
        obj.AddComponentInternal(component, wake: false);
        ReadFields(el, component, $"{path}: {type.Name}");
    }

    /// <summary>
    /// Shared by new components and both kinds of override. Fields the JSON does not name keep
    /// their values, so an override changes only what it lists.
    /// </summary>
    private void ReadFields(JsonElement el, Component component, string where)
    {
        var type = component.GetType();
        foreach (var p in el.EnumerateObject())
        {
            if (p.Name == "type") continue;
            // Taken before the stored-field lookup, so "enabled" works on every component without
            // being a stored field.
            if (p.Name == "enabled")
            {
                component.SetEnabledSilently((bool)ReadValue(p.Value, typeof(bool), $"{where}.enabled", null)!);
                continue;
            }
            var member = StoredFields.Find(type, p.Name) ?? throw Fail(where, $"no stored field '{Logger.Cut(p.Name, 40)}'{FieldHint(type, p.Name)}.");
            Store(member, component, p.Value, $"{where}.{p.Name}");
        }
    }

    /// <summary>"overrides": { "Type": {...}, "Child/Path:Type": {...} } set fields on a placed template copy.</summary>
    private void ReadOverrides(JsonElement el, SceneObject obj, string path)
    {
        if (el.ValueKind != JsonValueKind.Object) throw Fail(path, "\"overrides\" is an object.");
        foreach (var p in el.EnumerateObject())
        {
            // Here a key without a colon is a type on the copy's root, whereas in a scene's
            // overrides it is an object path. "Light" and ":Light" both mean the root's Light;
            // "Arm/Hand:Light" means the one on that child.
            var colon = p.Name.LastIndexOf(':');
            var childPath = colon >= 0 ? p.Name[..colon] : "";
            var typeName = colon >= 0 ? p.Name[(colon + 1)..] : p.Name;
            var target = childPath.Length == 0 ? obj : obj.Find(childPath)
                         ?? throw Fail($"{path}: overrides", $"no child '{childPath}'.");
            var type = _engine.Content.Resolve(typeName, typeof(Component), out var error) ?? throw Fail($"{path}: overrides", error!);
            // An override never adds a component; a missing one is an error, and adding is done
            // through "components".
            var component = target.GetComponent(type) ?? throw Fail($"{path}: overrides", $"'{target.Name}' has no {type.Name}.");
            ReadFields(p.Value, component, $"{path}: overrides {p.Name}");
        }
    }

    /// <summary>
    /// Called only while an error message is being built, so listing the type's fields costs
    /// nothing on a good file.
    /// </summary>
    private static string FieldHint(Type type, string name) => NearestName.Hint(name, StoredFields.For(type).Select(m => m.Name));

    /// <summary>
    /// An empty parent adds no slash: "" and "Car" give "Car", then "Car" and "Wheel" give
    /// "Car/Wheel".
    /// </summary>
    private static string Join(string a, string b) => a.Length == 0 ? b : a + "/" + b;
}
