/*
 * Turns JSON values into objects of a field's declared type. ReadValue picks a branch by type and
 * recurses through ReadArray, ReadDictionary, ReadPlain and ReadEvent, extending the "where" path
 * so that an error names the exact spot. References to scene objects cannot be looked up while the
 * tree is still being built, so they queue a closure in _fixups and yield a Deferred marker. Those
 * closures call ResolveReference, which searches _roots, so they must run after the roots are
 * filled.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tarmac;

/// <summary>Reading stored values by the declared type of the field they go to, and resolving references.</summary>
internal sealed partial class ContentReader
{
    /// <summary>
    /// A marker distinct from null, because null is a legal value that has to be stored. Callers
    /// test for it and skip the store, leaving that to the queued closure.
    /// </summary>
    private sealed class Deferred
    {
        public static readonly Deferred Instance = new();
    }

    /// <summary>
    /// Reads a value of <paramref name="type"/>. Object and component references come back as <see cref="Deferred"/>
    /// and are handed to <paramref name="assign"/> once every object of the file exists.
    /// </summary>
    private object? ReadValue(JsonElement v, Type type, string where, Action<object?>? assign)
    {
        // A boxed value of the underlying type can be stored in a nullable field by reflection, so
        // the recursive result needs no wrapping.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
            return v.ValueKind == JsonValueKind.Null ? null : ReadValue(v, nullable, where, assign);
        // Parser and conversion exceptions raised below become content errors carrying this
        // location. A ContentException passes through unchanged, so the location reported by the
        // innermost call survives.
        try
        {
            if (type == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : Text(v, where);
            if (type == typeof(bool))
                return v.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Fail(where, "expected true or false."),
                };
            if (type == typeof(int)) return (int)Whole(v, where);
            // Whole holds long fields to the 32-bit range too, so 3000000000 is rejected here.
            if (type == typeof(long)) return Whole(v, where);
            if (type == typeof(float)) return Finite(Expect(v, JsonValueKind.Number, where).GetSingle(), where);
            // The cast to float turns a value beyond its range, such as 1e300, into infinity,
            // which Finite rejects. Accepted values keep single precision.
            if (type == typeof(double)) return (double)Finite((float)Expect(v, JsonValueKind.Number, where).GetDouble(), where);
            if (type.IsEnum) return ReadEnum(v, type, where);
            if (type == typeof(Vector2)) { var f = Floats(v, where, 2, 2); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { var f = Floats(v, where, 3, 3); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Quaternion))
            {
                var f = Floats(v, where, 3, 4);
                // Three numbers are Euler angles in degrees; four are x, y, z, w and are
                // normalized, so they need not have unit length in the file.
                return f.Length == 3 ? MathUtil.FromEulerDegrees(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
            }
            if (type == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String) return Color.FromHex(v.GetString()!);
                var f = Floats(v, where, 3, 4);
                // Without a fourth number the colour is opaque: [1, 0, 0] gives alpha 1.
                return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
            }
            if (type == typeof(LayerMask))
            {
                // A number goes to the constructor as one value, an array to FromLayers as a list,
                // so 3 and [3] take different routes.
                if (v.ValueKind == JsonValueKind.Number) return new LayerMask((int)Whole(v, where));
                Length(Expect(v, JsonValueKind.Array, where), where);
                var layers = v.EnumerateArray().Select(x => (int)Whole(x, where)).ToArray();
                return LayerMask.FromLayers(layers);
            }
            if (type == typeof(SceneReference))
            {
                var p = ContentStore.NormalizeContentPath(Expect(v, JsonValueKind.String, where).GetString()!, $"{_file}: {where}");
                return new SceneReference(p);
            }
            if (type == typeof(Template))
            {
                // Null is tested before Expect, which would refuse it; it means that the field
                // holds no template.
                if (v.ValueKind == JsonValueKind.Null) return null;
                return _store.LoadTemplate(Expect(v, JsonValueKind.String, where).GetString()!, $"{_file}: {where}");
            }
            if (typeof(Asset).IsAssignableFrom(type))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                return _store.LoadAsset(Expect(v, JsonValueKind.String, where).GetString()!, type, $"{_file}: {where}");
            }
            if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                var refPath = Expect(v, JsonValueKind.String, where).GetString()!;
                // A null assign means the caller has no way to store a value later, as with a
                // listener's constant.
                if (assign is null) throw Fail(where, "a reference is not allowed here.");
                // The target may stand later in the same file, so the lookup waits; a wrong path
                // therefore fails when the closure runs, not here.
                _fixups.Add(() => assign(ResolveReference(refPath, type, where)));
                return Deferred.Instance;
            }
            if (type == typeof(StoredEvent) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(StoredEvent<>)))
                return ReadEvent(v, type, where);
            if (type.IsArray) return ReadArray(v, type.GetElementType()!, where, assign);
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                // No assign is needed, since ReadArray makes its own closures for the elements and
                // this list instance is the final one.
                var arr = ReadArray(v, type.GetGenericArguments()[0], where, null, listType: type);
                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return ReadDictionary(v, type, where);
            // IsPlain also accepts List and Dictionary, both classes with a public parameterless
            // constructor, so this test has to come after theirs.
            if (StoredFields.IsPlain(type)) return ReadPlain(v, type, where);
        }
        catch (ContentException) { throw; }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            throw Fail(where, ex.Message);
        }
        // Reached by types that no branch takes, such as uint.
        throw Fail(where, $"values of type {type.Name} cannot be stored.");
    }

    private JsonElement Expect(JsonElement v, JsonValueKind kind, string where) =>
        v.ValueKind == kind ? v : throw Fail(where, $"expected a {kind.ToString().ToLowerInvariant()}, got {v.ValueKind.ToString().ToLowerInvariant()}.");

    /// <summary>
    /// The finite test comes first because any comparison with NaN is false, so NaN would pass the
    /// magnitude test.
    /// </summary>
    private float Finite(float f, string where) =>
        !float.IsFinite(f) ? throw Fail(where, "must be a finite number.")
        : Math.Abs(f) > ContentLimits.MaxMagnitude ? throw Fail(where, $"{f} is out of range (at most {ContentLimits.MaxMagnitude:0e0} either way).")
        : f;

    /// <summary>A whole number that fits a 32-bit field and the content range; never truncated.</summary>
    private long Whole(JsonElement v, string where)
    {
        Expect(v, JsonValueKind.Number, where);
        // TryGetInt32 returns false for 1.5 as well as for 3000000000, so neither is rounded or
        // wrapped.
        if (!v.TryGetInt32(out var i))
            throw Fail(where, $"expected a whole number from {int.MinValue} to {int.MaxValue}, got {Logger.Cut(v.GetRawText(), 30)}.");
        return i;
    }

    private string Text(JsonElement v, string where)
    {
        var s = Expect(v, JsonValueKind.String, where).GetString()!;
        return s.Length <= ContentLimits.MaxStringLength ? s : throw Fail(where, $"a text of {s.Length} characters; at most {ContentLimits.MaxStringLength}.");
    }

    /// <summary>An array's length, checked before anything is made for its elements.</summary>
    private int Length(JsonElement array, string where)
    {
        var n = array.GetArrayLength();
        return n <= ContentLimits.MaxArrayLength ? n : throw Fail(where, $"an array of {n} elements; at most {ContentLimits.MaxArrayLength}.");
    }

    private float[] Floats(JsonElement v, string where, int min, int max)
    {
        Expect(v, JsonValueKind.Array, where);
        var n = v.GetArrayLength();
        // Both bounds are inclusive. Callers that allow a range read the length of the result to
        // tell which form was given.
        if (n < min || n > max) throw Fail(where, min == max ? $"expected {min} numbers." : $"expected {min} to {max} numbers.");
        return v.EnumerateArray().Select(x => Finite(Expect(x, JsonValueKind.Number, where).GetSingle(), where)).ToArray();
    }

    private object ReadEnum(JsonElement v, Type type, string where)
    {
        // TryParse also accepts numeric text such as "7", whether or not a member has that value;
        // IsDefined refuses the undefined ones.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!))
            return e!;
        throw Fail(where, $"expected one of {string.Join(", ", Enum.GetNames(type))}.");
    }

    private object ReadArray(JsonElement v, Type elementType, string where, Action<object?>? assign, Type? listType = null)
    {
        Expect(v, JsonValueKind.Array, where);
        var n = Length(v, where);
        // Lists are built through a typed array as well, which gives late references a fixed slot
        // to land in.
        var array = Array.CreateInstance(elementType, n);
        var i = 0;
        var pending = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The closure runs after the loop, when i equals n; capturing i itself would make
            // every late write miss its slot.
            var index = i;
            var value = ReadValue(item, elementType, $"{where}[{i}]", x => array.SetValue(x, index));
            if (value is Deferred) pending++;
            else array.SetValue(value, i);
            i++;
        }
        if (listType is null) return array;
        var list = (IList)Activator.CreateInstance(listType)!;
        // One late reference postpones filling the whole list, which keeps the elements in file
        // order: for ["A", null] nothing is added yet, not even the null.
        if (pending == 0)
        {
            foreach (var x in array) list.Add(x);
            return list;
        }
        // fill the list once the references inside it are resolved
        _fixups.Add(() =>
        {
            // The element closures were queued during the loop, ahead of this one, so the array is
            // complete here as long as the fixups run in the order they were added.
            foreach (var x in array) list.Add(x);
        });
        // Still empty at this point; the same instance is filled later, so whoever stores it must
        // not replace it with a copy.
        return list;
    }

    private object ReadDictionary(JsonElement v, Type type, string where)
    {
        Expect(v, JsonValueKind.Object, where);
        var args = type.GetGenericArguments();
        var dict = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var p in v.EnumerateObject())
        {
            // Enum keys obey the same rule as ReadEnum. An int key that does not parse throws, and
            // ReadValue reports it at the dictionary's location.
            object key;
            if (args[0] == typeof(string)) key = p.Name;
            else if (args[0].IsEnum)
            {
                if (!Enum.TryParse(args[0], p.Name, false, out var k) || !Enum.IsDefined(args[0], k!))
                    throw Fail($"{where}.{p.Name}", $"key must be one of {string.Join(", ", Enum.GetNames(args[0]))}.");
                key = k!;
            }
            else if (args[0] == typeof(int)) key = int.Parse(p.Name, CultureInfo.InvariantCulture);
            else throw Fail(where, $"dictionary keys of type {args[0].Name} cannot be stored.");
            var k2 = key;
            var value = ReadValue(p.Value, args[1], $"{where}.{p.Name}", x => dict[k2] = x);
            // A repeated key overwrites the earlier value. For a late reference the key is missing
            // until its closure runs.
            if (value is not Deferred) dict[key] = value;
        }
        return dict;
    }

    private object ReadPlain(JsonElement v, Type type, string where)
    {
        Expect(v, JsonValueKind.Object, where);
        var obj = Activator.CreateInstance(type)!;
        foreach (var p in v.EnumerateObject())
        {
            // Fields the JSON leaves out keep what the constructor gave them; an unknown name is
            // an error.
            var f = type.GetField(p.Name) ?? throw Fail(where, $"{type.Name} has no public field '{p.Name}'.");
            var value = ReadValue(p.Value, f.FieldType, $"{where}.{p.Name}", x => f.SetValue(obj, x));
            if (value is not Deferred) f.SetValue(obj, value);
        }
        return obj;
    }

    private object ReadEvent(JsonElement v, Type type, string where)
    {
        Expect(v, JsonValueKind.Array, where);
        Length(v, where);
        var ev = Activator.CreateInstance(type)!;
        // Reflection is used because the type may be any closed StoredEvent<>; the list is filled
        // in place.
        var listeners = (List<StoredListener>)type.GetProperty("Listeners")!.GetValue(ev)!;
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var w = $"{where}[{i++}]";
            Expect(item, JsonValueKind.Object, w);
            var listener = new StoredListener();
            if (!item.TryGetProperty("target", out var target) || target.ValueKind != JsonValueKind.String)
                throw Fail(w, "a listener needs \"target\": the object path.");
            if (!item.TryGetProperty("component", out var comp) || comp.ValueKind != JsonValueKind.String)
                throw Fail(w, "a listener needs \"component\": the component type.");
            if (!item.TryGetProperty("method", out var method) || method.ValueKind != JsonValueKind.String)
                throw Fail(w, "a listener needs \"method\".");
            // Resolve sets error whenever it returns null, which the "error!" relies on.
            var compType = _engine.Content.Resolve(comp.GetString()!, typeof(Component), out var error) ?? throw Fail(w, error!);
            listener.Method = method.GetString()!;
            // GetMethods includes inherited public methods, so a method of a base class qualifies.
            if (compType.GetMethods().All(m => m.Name != listener.Method))
                throw Fail(w, $"{compType.Name} has no public method '{listener.Method}'.");
            if (item.TryGetProperty("argument", out var argMode))
            {
                listener.Argument = argMode.GetString() switch
                {
                    "event" => ListenerArgument.EventArgument,
                    "none" => ListenerArgument.None,
                    "constant" => ListenerArgument.Constant,
                    _ => throw Fail(w, "\"argument\" is none, event or constant."),
                };
            }
            if (item.TryGetProperty("constant", out var constant))
            {
                // A "constant" entry overrides whatever "argument" said, even "none".
                listener.Argument = ListenerArgument.Constant;
                // read the constant as the parameter's type when the method is not overloaded on it
                var takers = compType.GetMethods().Where(m => m.Name == listener.Method && m.GetParameters().Length == 1).ToArray();
                // With one single-parameter method taking a float, 2 is read as a float. With two
                // such overloads the JSON decides: 2 becomes an int and 2.5 a float, the cast to
                // object keeping the int from being widened.
                listener.Constant = takers.Length == 1
                    ? ReadValue(constant, takers[0].GetParameters()[0].ParameterType, $"{w}.constant", null)
                    : constant.ValueKind switch
                    {
                        JsonValueKind.String => constant.GetString(),
                        JsonValueKind.Number => constant.TryGetInt32(out var iv) ? (object)iv : constant.GetSingle(),
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Fail(w, "a constant is a string, number or boolean."),
                    };
            }
            var path = target.GetString()!;
            // The listener joins the list now, in file order, and has its target set later.
            _fixups.Add(() => listener.Target = (Component?)ResolveReference(path, compType, w));
            listeners.Add(listener);
        }
        return ev;
    }

    /// <summary>Scene paths start at a root object's name; template paths are relative to the template root ("." is the root).</summary>
    private object ResolveReference(string path, Type type, string where)
    {
        SceneObject? obj = null;
        if (_isTemplate)
        {
            // Paths in a template are searched from the first root; with no roots the lookup ends
            // in the "no object" error.
            var root = _roots.Count > 0 ? _roots[0] : null;
            obj = root is null ? null : path is "." or "" ? root : root.Find(path);
        }
        else
        {
            var slash = path.IndexOf('/');
            // "Car/Wheel/Hub" splits into root name "Car" and "Wheel/Hub" for Find.
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var r in _roots)
            {
                if (r.Name != rootName) continue;
                // Roots may share a name, so the search goes on until one of them contains the
                // rest of the path.
                obj = slash < 0 ? r : r.Find(path[(slash + 1)..]);
                if (obj is not null) break;
            }
        }
        if (obj is null) throw Fail(where, $"no object at '{path}'.");
        if (type == typeof(SceneObject)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        return obj.GetComponent(type) ?? throw Fail(where, $"'{path}' has no {type.Name}.");
    }
}
