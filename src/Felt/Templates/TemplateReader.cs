/*
 * Builds a SceneObject hierarchy from template JSON. Read checks the header, then Build walks the
 * object tree, creating objects and components, filing their ids in _ids and queuing their
 * "members" in _pending. Once the whole tree exists, ReadMembers works through the queue, with
 * ReadValue turning JSON into typed values and ReadReference looking up ids or asking the asset
 * resolver; deserialization callbacks on components come last. The ids, queue, object count and
 * root are kept in fields that are not reset, so an instance serves a single Read.
 */
using System.Collections;
using System.Text.Json;

namespace Felt;

/// <summary>
/// Reads template JSON in two passes: first every object and component (so references can point
/// forwards), then the members. Mistakes are reported with the object path and member name.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// The root has depth 0, so an object at depth 128 is still accepted and one at depth 129 is
    /// refused.
    /// </summary>
    private const int MaxHierarchyDepth = 128;
    /// <summary>
    /// Counts scene objects across the whole template, not components; the 100,001st is refused.
    /// </summary>
    private const int MaxObjects = 100_000;

    private readonly ITemplateAssetResolver? _resolver;
    private readonly string _templateName;
    /// <summary>
    /// Objects, transforms and components share this one set of ids. Keys are compared as text, so
    /// the number 5 and the string "5" are the same id.
    /// </summary>
    private readonly Dictionary<string, Object> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled in build order: a parent before its children and, within an object, the transform
    /// before the other components. Members are set and callbacks run in that same order.
    /// </summary>
    private readonly List<(object Target, JsonElement Members, string Where)> _pending = new();
    private int _objects;
    /// <summary>
    /// The first object made, remembered so that a failed read can destroy it; it stays null when
    /// Build fails before making one.
    /// </summary>
    private SceneObject? _root;

    public TemplateReader(ITemplateAssetResolver? resolver, string? templateName)
    {
        _resolver = resolver;
        _templateName = templateName ?? "template";
    }

    public SceneObject Read(string json, Scene scene)
    {
        JsonDocument doc;
        try
        {
            // Each hierarchy level costs two levels of JSON nesting, the "children" array and the
            // child object. An object at depth 128 thus sits at JSON level 258, which leaves room
            // under 512 for nested member values.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 512, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"{_templateName} is not valid JSON: {ex.Message}", ex);
        }

        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
                || format.GetString() != ObjectTemplate.FormatName)
            {
                throw new TemplateException($"{_templateName} is not an object template (its \"format\" must be \"{ObjectTemplate.FormatName}\").");
            }

            // The version may be left out. With FormatVersion at 1, a template marked 1 is read
            // and one marked 2 is refused.
            if (top.TryGetProperty("version", out var version) && (version.ValueKind != JsonValueKind.Number || version.GetInt32() > ObjectTemplate.FormatVersion))
            {
                throw new TemplateException($"{_templateName} needs template format version {version}; this engine reads up to {ObjectTemplate.FormatVersion}.");
            }

            if (!top.TryGetProperty("root", out var rootElement) || rootElement.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateException($"{_templateName} has no \"root\" object.");
            }

            // The header checks above run before an object exists, so cleanup is needed just from
            // here on.
            try
            {
                var root = Build(rootElement, null, scene, "", 0);
                // ReadMembers must not queue anything: adding to _pending during this loop would
                // make the enumeration throw.
                foreach (var (target, members, where) in _pending)
                {
                    ReadMembers(target, members, where, 0);
                }

                // A separate loop, so that a component's callback can follow references to other
                // components and find their members already set.
                foreach (var (target, _, _) in _pending)
                {
                    if (target is ISerializationCallbackReceiver receiver)
                    {
                        receiver.OnAfterDeserialize();
                    }
                }

                return root;
            }
            catch
            {
                // A template that fails half-way leaves nothing behind in the asset scene.
                Object.DestroyImmediate(_root);
                throw;
            }
        }
    }

    private SceneObject Build(JsonElement e, Transform? parent, Scene scene, string parentPath, int depth)
    {
        // Checked before the object is created. The count goes up just when the depth is
        // acceptable, because || stops at the first true operand.
        if (depth > MaxHierarchyDepth || ++_objects > MaxObjects)
        {
            throw new TemplateException($"{_templateName}: the hierarchy is deeper than {MaxHierarchyDepth} levels or has more than {MaxObjects} objects.");
        }

        var name = e.TryGetProperty("name", out var n) ? TemplateValues.Text(n, parentPath + "/?") : "New Object";
        // Paths grow from the root: a root "Door" with a child "Handle" gives "Door/Handle", which
        // error messages then quote.
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var where = $"{_templateName}: '{path}'";
        var transformType = typeof(Transform);
        JsonElement transformElement = default;
        if (e.TryGetProperty("transform", out transformElement))
        {
            transformType = ComponentTypeOf(transformElement, where);
            if (!typeof(Transform).IsAssignableFrom(transformType))
            {
                throw new TemplateException($"{where}: the transform must be a Transform type, not {transformType.Name}.");
            }
        }

        var so = new SceneObject(name, scene, transformType);
        // A parent is created before its children, so the first assignment is the root and later
        // calls leave it alone.
        _root ??= so;
        if (parent is not null)
        {
            so.transform.SetParent(parent, false);
        }

        if (e.TryGetProperty("active", out var active))
        {
            // The inner conditional exists to throw: true activates, false deactivates, and
            // something like 1 or "true" is an error.
            so.SetActive(active.ValueKind == JsonValueKind.True || (active.ValueKind != JsonValueKind.False
                ? throw new TemplateException($"{where}: \"active\" must be true or false.") : false));
        }

        if (e.TryGetProperty("layer", out var layer))
        {
            // The kind is tested first because TryGetInt32 throws on a non-number. A fraction such
            // as 1.5 makes it return false and so ends in the error.
            so.layer = layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) && l is >= 0 and < 32
                ? l : throw new TemplateException($"{where}: \"layer\" must be a whole number from 0 to 31.");
        }

        if (e.TryGetProperty("tag", out var tag))
        {
            so.tag = TemplateValues.Text(tag, where);
        }

        Register(e, so, where);
        // Without a "transform" entry the element keeps its default, whose kind is Undefined, so
        // this block is skipped and the object has a plain Transform.
        if (transformElement.ValueKind == JsonValueKind.Object)
        {
            Register(transformElement, so.transform, where);
            Queue(transformElement, so.transform, where + " " + transformType.Name);
        }

        if (e.TryGetProperty("components", out var components))
        {
            foreach (var ce in Array(components, where + " components"))
            {
                var type = ComponentTypeOf(ce, where);
                if (typeof(Transform).IsAssignableFrom(type))
                {
                    throw new TemplateException($"{where}: a transform goes under \"transform\", not among the components.");
                }

                var component = so.AddComponentForCopy(type);
                Register(ce, component, where);
                if (component is Behaviour b && ce.TryGetProperty("enabled", out var enabled))
                {
                    // A literal false disables the behaviour; other values leave it enabled.
                    b.enabled = enabled.ValueKind != JsonValueKind.False;
                }

                Queue(ce, component, where + " " + type.Name);
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            foreach (var child in Array(children, where + " children"))
            {
                if (child.ValueKind != JsonValueKind.Object)
                {
                    throw new TemplateException($"{where}: each child must be an object.");
                }

                // The child receives this object's path as its parentPath, and its transform is
                // attached before its own children are built.
                Build(child, so.transform, scene, path, depth + 1);
            }
        }

        return so;
    }

    private static Type ComponentTypeOf(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type))
        {
            throw new TemplateException($"{where}: every component needs a \"type\".");
        }

        return ComponentTypes.Resolve(TemplateValues.Text(type, where), where);
    }

    /// <summary>
    /// Ids are optional, but an object without one cannot be the target of a "ref".
    /// </summary>
    private void Register(JsonElement e, Object obj, string where)
    {
        if (!e.TryGetProperty("id", out var id))
        {
            return;
        }

        var key = id.ValueKind is JsonValueKind.Number or JsonValueKind.String ? id.ToString() : throw new TemplateException($"{where}: an \"id\" is a number or a text.");
        if (!_ids.TryAdd(key, obj))
        {
            throw new TemplateException($"{where}: the id {key} is used twice.");
        }
    }

    private void Queue(JsonElement e, Component c, string where)
    {
        if (e.TryGetProperty("members", out var members))
        {
            if (members.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateException($"{where}: \"members\" must be an object.");
            }

            // Components without "members" are not queued, so they keep their initial values and
            // get no OnAfterDeserialize call from Read.
            _pending.Add((c, members.Clone(), where));
        }
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string where) => e.ValueKind == JsonValueKind.Array
        ? e.EnumerateArray()
        : throw new TemplateException($"{where} must be an array.");

    /// <summary>
    /// Works from the JSON, not from the type: a saved member that the template omits is left as it
    /// was. If a name occurs twice, the later value wins.
    /// </summary>
    private void ReadMembers(object target, JsonElement members, string where, int depth)
    {
        var known = SerializedMembers.Of(target.GetType());
        foreach (var property in members.EnumerateObject())
        {
            var member = FindMember(known, property.Name);
            if (member is null)
            {
                // Newer templates may carry members this build does not know; they are skipped, not fatal.
                EngineLog.LogWarning($"{where}: no saved member '{property.Name}'; it is ignored.");
                continue;
            }

            member.SetValue(target, ReadValue(property.Value, member.Type, $"{where}.{property.Name}", depth));
        }
    }

    private static SerializedMember? FindMember(IReadOnlyList<SerializedMember> members, string name)
    {
        foreach (var m in members)
        {
            if (m.Name == name)
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>
    /// The order of the tests matters: null comes first for every type, references come before
    /// values built in place, and the depth limit applies just to arrays, lists and nested values.
    /// </summary>
    private object? ReadValue(JsonElement e, Type type, string where, int depth)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null resets a value type to its default, so an int becomes 0; for strings,
            // references and collections it gives null.
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (type == typeof(string))
        {
            return TemplateValues.Text(e, where);
        }

        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new TemplateException($"{where}: expected true or false."),
            };
        }

        if (typeof(Object).IsAssignableFrom(type))
        {
            return ReadReference(e, type, where);
        }

        if (TemplateValues.TryReadScalar(e, type, where, out var scalar))
        {
            return scalar;
        }

        // A member's own value starts at the depth of its owner and each container adds one, so a
        // scalar or reference at the limit is still read.
        if (depth >= TemplateValues.MaxValueDepth)
        {
            throw new TemplateException($"{where}: values are nested too deeply.");
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            // Copied out first because the array must be created with its final length.
            var items = Array(e, where).ToArray();
            var array = System.Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(ReadValue(items[i], element, $"{where}[{i}]", depth + 1), i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            // The non-generic IList lets items be added without knowing the element type at
            // compile time.
            var list = (IList)Activator.CreateInstance(type)!;
            var i = 0;
            foreach (var item in Array(e, where))
            {
                list.Add(ReadValue(item, element, $"{where}[{i++}]", depth + 1));
            }

            return list;
        }

        if (SerializedMembers.IsSerializableValueType(type))
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateException($"{where}: expected an object for {type.Name}.");
            }

            // Held as object, so a struct stays in one box that ReadMembers fills and this method
            // returns.
            var value = Activator.CreateInstance(type)!;
            ReadMembers(value, e, where, depth + 1);
            if (value is ISerializationCallbackReceiver receiver)
            {
                // Runs as soon as this value is filled, before its owner receives it; components
                // it refers to may still be waiting for their members.
                receiver.OnAfterDeserialize();
            }

            return value;
        }

        throw new TemplateException($"{where}: values of type {type.Name} cannot be read from a template.");
    }

    private Object? ReadReference(JsonElement e, Type type, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException($"{where}: a reference is {{\"ref\": id}} or {{\"asset\": name}}.");
        }

        if (e.TryGetProperty("ref", out var id))
        {
            // Build has registered every id by now, so a reference may point forwards or
            // backwards. When both "ref" and "asset" are present, "ref" wins.
            if (!_ids.TryGetValue(id.ToString(), out var target))
            {
                throw new TemplateException($"{where}: no object or component has the id {id}.");
            }

            return Convert(target, type, where);
        }

        if (e.TryGetProperty("asset", out var asset))
        {
            var name = TemplateValues.Text(asset, where);
            if (_resolver is null)
            {
                throw new TemplateException($"{where}: refers to the asset '{name}', but no asset source was given.");
            }

            var found = _resolver.Resolve(name, type);
            if (found is null)
            {
                throw new TemplateException($"{where}: the asset '{name}' ({type.Name}) was not found.");
            }

            // The resolver's result is converted too, so it may return a SceneObject where a
            // component is wanted.
            return Convert(found, type, where);
        }

        throw new TemplateException($"{where}: a reference is {{\"ref\": id}} or {{\"asset\": name}}.");
    }

    /// <summary>A reference to an object where a component is wanted (or the other way) is taken as engines do.</summary>
    private static Object Convert(Object target, Type type, string where)
    {
        if (type.IsInstanceOfType(target))
        {
            return target;
        }

        // A member of a component type that refers to an object gets that object's matching
        // component. A component of the wrong type is not swapped for a sibling; it yields null
        // and ends in the error below.
        Object? converted = target switch
        {
            SceneObject so when typeof(Component).IsAssignableFrom(type) => so.GetComponent(type),
            Component c when type == typeof(SceneObject) => c.sceneObject,
            _ => null,
        };
        return converted ?? throw new TemplateException($"{where}: the referenced {target.GetType().Name} is not a {type.Name}.");
    }
}
