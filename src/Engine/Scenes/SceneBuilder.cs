/*
 * Turns the object nodes of one document into live objects without running their life cycle. Build
 * first calls Create, which recurses through children, records objects by path and queues their
 * components; only then does ApplyFields work through the queue, with Decode and DecodeValue
 * converting JSON by the type of the field. The path and field being decoded are kept in shared
 * state so that deep calls can name them in errors. The collections are not cleared between calls,
 * so a builder serves one Build. On failure the roots collected so far are discarded and the
 * exception goes on to the caller.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Hosting;

namespace Engine.Scenes;

/// <summary>
/// Builds object trees from document nodes in two passes: every object and component first (no callbacks),
/// then the field values, so references may point anywhere in the document.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly EngineHost _host;
    private readonly string _file;
    private readonly IAssetResolver? _assets;
    /// <summary>
    /// Keys are object names joined by slashes from the document's root, such as
    /// "Menu/Panel/Title".
    /// </summary>
    private readonly Dictionary<string, SceneObject> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled in document order, a parent's components before its children's, and read only after
    /// the whole tree exists.
    /// </summary>
    private readonly List<(Component Component, ComponentNode Node, string Path)> _pending = new();
    private readonly List<SceneObject> _roots = new();
    private string _path = string.Empty;
    /// <summary>
    /// Reads like "Door.speed" and grows by one name per nested record, as in "Door.hinge.angle".
    /// </summary>
    private string _field = string.Empty;

    public SceneBuilder(EngineHost host, string file, IAssetResolver? assets)
    {
        _host = host;
        _file = file;
        _assets = assets;
    }

    /// <summary>Builds the trees under <paramref name="parent"/> or as roots of <paramref name="scene"/>; nothing wakes yet.</summary>
    public List<SceneObject> Build(IReadOnlyList<ObjectNode> nodes, Scene? scene, Transform? parent)
    {
        try
        {
            // A missing list counts as an empty one, and the result is then an empty list of
            // roots.
            foreach (ObjectNode? node in nodes ?? [])
            {
                _roots.Add(Create(node, scene, parent, string.Empty));
            }

            foreach ((Component component, ComponentNode node, string path) in _pending)
            {
                ApplyFields(component, node, path);
            }

            return _roots;
        }
        catch
        {
            foreach (SceneObject root in _roots)
            {
                _host.DiscardObject(root);
            }

            throw;
        }
    }

    /// <summary>
    /// Builds one object, then its components, then its children, depth first. An empty parentPath
    /// marks a root of the document, whose path is just its name.
    /// </summary>
    private SceneObject Create(ObjectNode? node, Scene? scene, Transform? parent, string parentPath)
    {
        if (node is null)
        {
            throw Fail(parentPath, null, "an object entry is null");
        }

        // Made before the name is checked, so that the error for a nameless child still shows its
        // parent, as in "Menu/".
        string path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
        if (string.IsNullOrEmpty(node.Name))
        {
            throw Fail(path, null, "an object has no name");
        }

        // With a parent the scene is withheld, because the object is attached below that parent
        // and is not a root.
        var obj = new SceneObject(_host, node.Name, parent is null ? scene : null);
        if (parent is not null)
        {
            _host.AttachChild(parent, obj.Transform);
        }

        // When two objects share a path, references keep finding the one created first.
        _byPath.TryAdd(path, obj);
        obj.SetActiveSilently(node.Active);
        ApplyTransform(obj.Transform, node, path);
        foreach (ComponentNode? c in node.Components ?? [])
        {
            if (c is null)
            {
                throw Fail(path, null, "a component entry is null");
            }

            Type? type = _host.Types.FindComponentType(c.Type);
            if (type is null)
            {
                throw Fail(path, null, "unknown component type \"" + c.Type + "\" (not in a registered assembly)");
            }

            // The life cycle stays off because the fields are not set yet and objects they refer
            // to may not exist.
            Component component = _host.AddComponent(obj, type, runLifeCycle: false)
                ?? throw Fail(path, null, "component type \"" + c.Type + "\" cannot be added");
            if (component is Behaviour b)
            {
                b.SetEnabledSilently(c.Enabled);
            }

            _pending.Add((component, c, path));
        }

        foreach (ObjectNode? child in node.Children ?? [])
        {
            Create(child, null, obj.Transform, path);
        }

        return obj;
    }

    /// <summary>
    /// Parts left out of the node keep the transform's present values. A wrong count of numbers
    /// fails with the object's path.
    /// </summary>
    private void ApplyTransform(Transform t, ObjectNode node, string path)
    {
        if (node.Position is { } p)
        {
            t.LocalPosition = p.Length == 3 ? new Vector3(p[0], p[1], p[2]) : throw Fail(path, "position", "needs 3 numbers");
        }

        if (node.Rotation is { } r)
        {
            if (r.Length == 3)
            {
                t.LocalEulerAngles = new Vector3(r[0], r[1], r[2]);
            }
            else if (r.Length == 4)
            {
                // The four numbers are x, y, z, w and need not have unit length: 0, 0, 1, 1
                // becomes about 0, 0, 0.707, 0.707.
                t.LocalRotation = Quaternion.Normalize(new Quaternion(r[0], r[1], r[2], r[3]));
            }
            else
            {
                throw Fail(path, "rotation", "needs 3 angles or 4 quaternion numbers");
            }
        }

        if (node.Scale is { } s)
        {
            t.LocalScale = s.Length == 3 ? new Vector3(s[0], s[1], s[2]) : throw Fail(path, "scale", "needs 3 numbers");
        }
    }

    private void ApplyFields(Component component, ComponentNode node, string path)
    {
        if (node.Fields is null)
        {
            return;
        }

        _path = path;
        foreach ((string name, JsonElement value) in node.Fields)
        {
            _field = component.GetType().Name + "." + name;
            // An unknown name stops the build, so a misspelt field is reported instead of being
            // dropped.
            FieldInfo field = SceneFields.Find(component.GetType(), name)
                ?? throw Fail(path, _field, "no such field on " + component.GetType().Name);
            field.SetValue(component, Decode(value, field.FieldType, 0));
        }
    }

    /// <summary>
    /// Applies the checks common to all values (depth, null, error wording) and leaves the
    /// conversion to DecodeValue. Array items, list items and record members come back here one
    /// level deeper; a field's own value is at depth 0, and depth 33 is refused.
    /// </summary>
    private object? Decode(JsonElement value, Type type, int depth)
    {
        if (depth > 32)
        {
            throw Fail(_path, _field, "values nest too deeply");
        }

        Type? underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null suits reference types and nullable ones such as int?, while a plain int or
            // Vector3 has no way to hold it.
            if (type.IsValueType && underlying is null)
            {
                throw Fail(_path, _field, "null for a " + type.Name);
            }

            return null;
        }

        // A boxed int? is simply a boxed int, so decoding the underlying type gives a value the
        // field accepts.
        type = underlying ?? type;
        try
        {
            return DecodeValue(value, type, depth);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentException or KeyNotFoundException)
        {
            // JsonElement throws FormatException for a number out of range, such as 300 for a
            // byte, and InvalidOperationException for the wrong JSON kind; neither knows the
            // object or field, which are added here.
            throw Fail(_path, _field, "bad " + type.Name + " value " + value.GetRawText() + " (" + ex.Message + ")");
        }
    }

    /// <summary>
    /// Picks a conversion by the target type, and the order of the tests matters. Vectors, colours,
    /// object references and assets must come before the general record branch, which could
    /// otherwise claim them and look for their members as fields.
    /// </summary>
    private object? DecodeValue(JsonElement v, Type type, int depth)
    {
        if (type == typeof(string))
        {
            return v.GetString();
        }

        if (type == typeof(bool))
        {
            return v.GetBoolean();
        }

        if (type.IsEnum)
        {
            // Text is parsed with its case respected; a number is accepted even when no member of
            // the enum has that value.
            return v.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, v.GetString()!, ignoreCase: false)
                : Enum.ToObject(type, v.GetInt64());
        }

        // The decimal type is not a CLR primitive, so it needs its own test to reach the switch.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return type switch
            {
                _ when type == typeof(int) => v.GetInt32(),
                _ when type == typeof(long) => v.GetInt64(),
                _ when type == typeof(float) => v.GetSingle(),
                _ when type == typeof(double) => v.GetDouble(),
                _ when type == typeof(short) => v.GetInt16(),
                _ when type == typeof(byte) => v.GetByte(),
                _ when type == typeof(uint) => v.GetUInt32(),
                _ when type == typeof(ulong) => v.GetUInt64(),
                _ when type == typeof(ushort) => v.GetUInt16(),
                _ when type == typeof(sbyte) => v.GetSByte(),
                _ when type == typeof(decimal) => v.GetDecimal(),
                _ when type == typeof(char) => v.GetString() is { Length: 1 } s ? s[0] : throw new FormatException("one character expected"),
                _ => throw new FormatException("unsupported number type"),
            };
        }

        if (type == typeof(Vector2))
        {
            float[] n = Numbers(v, 2, 2, "x", "y");
            return new Vector2(n[0], n[1]);
        }

        if (type == typeof(Vector3))
        {
            float[] n = Numbers(v, 2, 3, "x", "y", "z");
            // Two numbers are enough: [4, 5] becomes (4, 5, 0).
            return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0f);
        }

        if (type == typeof(Vector4))
        {
            float[] n = Numbers(v, 4, 4, "x", "y", "z", "w");
            return new Vector4(n[0], n[1], n[2], n[3]);
        }

        if (type == typeof(Quaternion))
        {
            float[] n = Numbers(v, 3, 4, "x", "y", "z", "w");
            // Three numbers are Euler angles; four are taken as the quaternion's members just as
            // written.
            return n.Length == 3 ? Rotations.FromEuler(new Vector3(n[0], n[1], n[2])) : new Quaternion(n[0], n[1], n[2], n[3]);
        }

        if (type == typeof(Color))
        {
            return DecodeColor(v);
        }

        if (type == typeof(SceneObject))
        {
            // Decode has already dealt with JSON null, so GetString either yields text or throws
            // for another kind of value.
            return ResolveObject(v.GetString()!);
        }

        if (type == typeof(Engine.Hosting.Transform))
        {
            return ResolveObject(v.GetString()!).Transform;
        }

        if (typeof(Component).IsAssignableFrom(type))
        {
            return ResolveComponent(v, type, null);
        }

        if (type == typeof(MethodBinding))
        {
            return DecodeBinding(v);
        }

        // An object with an "asset" member is an asset reference, unless the target type has a
        // field of that name; then it is read as a record.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out JsonElement asset) && !HasField(type, "asset"))
        {
            return ResolveAsset(asset.GetString()!, type);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            Type element = type.GetElementType()!;
            var items = v.EnumerateArray().Select(e => Decode(e, element, depth + 1)).ToArray();
            // The element type is known only at run time, so the items are decoded first to get
            // the length and then copied into an array of the exact type.
            Array array = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            // The non-generic IList lets items be added without knowing the element type at
            // compile time.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (JsonElement e in v.EnumerateArray())
            {
                list.Add(Decode(e, element, depth + 1));
            }

            return list;
        }

        // The general case needs a type that can be created empty: a struct, or a class with a
        // parameterless constructor of any visibility. Abstract types and delegates are turned
        // away.
        if (v.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            && !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type))
        {
            return DecodeRecord(v, type, depth);
        }

        throw Fail(_path, _field, "a " + type.Name + " field cannot be set from " + v.ValueKind);
    }

    /// <summary>
    /// Creates an empty instance and sets the members named in the JSON; others keep what
    /// construction gave them. A struct stays boxed throughout, so SetValue writes into this one
    /// box and not into a copy.
    /// </summary>
    private object DecodeRecord(JsonElement v, Type type, int depth)
    {
        object record = Activator.CreateInstance(type, nonPublic: true)!;
        string outer = _field;
        foreach (JsonProperty p in v.EnumerateObject())
        {
            _field = outer + "." + p.Name;
            FieldInfo field = SceneFields.Find(type, p.Name) ?? throw Fail(_path, _field, "no such field on " + type.Name);
            field.SetValue(record, Decode(p.Value, field.FieldType, depth + 1));
        }

        // Restored so that errors in the next member or item are not reported under this record's
        // last member.
        _field = outer;
        return record;
    }

    private static bool HasField(Type type, string name) => SceneFields.Find(type, name) is not null;

    /// <summary>
    /// Reads min to max floats from an array, or from an object by the given names in order.
    /// Callers pass exactly max names, which caps the object form. For a Vector3, {"x": 1, "y": 2}
    /// gives two numbers, while {"x": 1, "z": 3} fails because y is among the first two.
    /// </summary>
    private float[] Numbers(JsonElement v, int min, int max, params string[] names)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            float[] n = v.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            return n.Length >= min && n.Length <= max ? n : throw new FormatException("needs " + min + " to " + max + " numbers");
        }

        if (v.ValueKind == JsonValueKind.Object)
        {
            var n = new List<float>();
            foreach (string name in names)
            {
                if (v.TryGetProperty(name, out JsonElement e))
                {
                    n.Add(e.GetSingle());
                }
                else if (n.Count < min)
                {
                    throw new FormatException("member " + name + " missing");
                }
                else
                {
                    // Reading ends at the first absent optional name, since a later member would
                    // land in the wrong position.
                    break;
                }
            }

            return n.ToArray();
        }

        throw new FormatException("an array or object of numbers expected");
    }

    /// <summary>
    /// Accepts hex text, with or without '#', or three to four numbers. Text digits are scaled from
    /// 0..255 to 0..1; numbers are used unscaled.
    /// </summary>
    private Color DecodeColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!.TrimStart('#');
            if (s.Length is not (6 or 8))
            {
                throw new FormatException("colour text is #RRGGBB or #RRGGBBAA");
            }

            uint n = Convert.ToUInt32(s, 16);
            if (s.Length == 6)
            {
                // Makes room for an opaque alpha: FF8000 becomes FF8000FF, which decodes to about
                // 1, 0.502, 0, 1.
                n = (n << 8) | 0xFF;
            }

            return new Color(((n >> 24) & 0xFF) / 255f, ((n >> 16) & 0xFF) / 255f, ((n >> 8) & 0xFF) / 255f, (n & 0xFF) / 255f);
        }

        float[] c = Numbers(v, 3, 4, "r", "g", "b", "a");
        return new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
    }

    /// <summary>
    /// Looks a path up from the document's root, not relative to the object that holds the
    /// reference. Slashes at either end are ignored, so "/Menu/Title" finds "Menu/Title".
    /// </summary>
    private SceneObject ResolveObject(string path)
    {
        return _byPath.TryGetValue(path.Trim('/'), out SceneObject? obj)
            ? obj
            : throw Fail(_path, _field, "no object at \"" + path + "\" in this document");
    }

    /// <summary>
    /// Returns the first component on the object, in its own order, that fits the field's type, the
    /// type name if given, and the method if one is asked for. A plain string is a path without a
    /// type name.
    /// </summary>
    private Component ResolveComponent(JsonElement v, Type type, string? method)
    {
        string path;
        string? typeName = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            path = v.GetString()!;
        }
        else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("path", out JsonElement p))
        {
            path = p.GetString()!;
            typeName = v.TryGetProperty("type", out JsonElement t) ? t.GetString() : null;
        }
        else
        {
            throw Fail(_path, _field, "a component reference is a path or {\"path\", \"type\"}");
        }

        SceneObject obj = ResolveObject(path);
        Component? found = null;
        foreach (Component c in obj.Components)
        {
            Type ct = c.GetType();
            // The name is compared with the component's exact type, short or full, so naming a
            // base class does not find a derived one.
            bool nameMatches = typeName is null || ct.Name == typeName || ct.FullName == typeName;
            bool methodMatches = method is null || MessageMethods.All(ct, method).Length > 0;
            if (nameMatches && type.IsInstanceOfType(c) && methodMatches)
            {
                found = c;
                break;
            }
        }

        return found ?? throw Fail(_path, _field, "no " + (typeName ?? type.Name) + (method is null ? string.Empty : " with a method " + method) + " on \"" + path + "\"");
    }

    private MethodBinding DecodeBinding(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("method", out JsonElement m))
        {
            throw Fail(_path, _field, "a method binding is {\"target\": reference, \"method\": name}");
        }

        // Unknown members are refused, because a misspelt "target" would otherwise pass as a
        // binding without a target.
        foreach (JsonProperty p in v.EnumerateObject())
        {
            if (p.Name is not ("target" or "method"))
            {
                throw Fail(_path, _field + "." + p.Name, "no such member of a method binding");
            }
        }

        string method = m.GetString() ?? string.Empty;
        Component? target = null;
        if (v.TryGetProperty("target", out JsonElement t) && t.ValueKind != JsonValueKind.Null)
        {
            // Passing the method makes the search skip components that lack it, which matters when
            // the reference gives only a path.
            target = ResolveComponent(t, typeof(Component), method);
        }

        // An absent or null target is allowed and leaves the binding's target null.
        return new MethodBinding(target, method);
    }

    /// <summary>
    /// A missing asset only logs a warning and yields null, so the build goes on. A reference
    /// without a resolver, or an asset of the wrong type, stops it.
    /// </summary>
    private object? ResolveAsset(string reference, Type type)
    {
        if (_assets is null)
        {
            throw Fail(_path, _field, "asset \"" + reference + "\" named but no asset resolver is set");
        }

        object? asset = _assets.Resolve(reference, type);
        if (asset is null)
        {
            _host.Log.Warning(_file + ": object \"" + _path + "\", field \"" + _field + "\": asset \"" + reference + "\" is missing");
            return null;
        }

        return type.IsInstanceOfType(asset) ? asset : throw Fail(_path, _field, "asset \"" + reference + "\" is a " + asset.GetType().Name + ", not a " + type.Name);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and
    /// conditional expressions.
    /// </summary>
    private SceneDocumentException Fail(string path, string? field, string detail) => new(_file, path, field, detail);
}
