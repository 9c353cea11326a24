/*
 * Turns a scene object and its descendants into indented JSON in two passes. AssignIds first
 * numbers each object and component, then WriteObject walks the same tree and writes it, so a
 * reference can point to something that appears later in the text. Member values go through
 * WriteValue, which calls itself for list items and, through WriteMembers, for nested objects.
 * Both passes share the _ids map, which also decides whether a reference stays inside the
 * template.
 */
using System.Collections;
using System.Text;
using System.Text.Json;

namespace Felt;

/// <summary>Writes a hierarchy as template JSON: objects nested as in the scene, references by id.</summary>
internal sealed class TemplateWriter
{
    private readonly ITemplateAssetResolver? _resolver;
    /// <summary>
    /// Keys are compared by identity, whatever equality the objects define. Nothing clears the map,
    /// so use a new writer for each template.
    /// </summary>
    private readonly Dictionary<Object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public TemplateWriter(ITemplateAssetResolver? resolver) => _resolver = resolver;

    public string Write(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        AssignIds(root);
        using var stream = new MemoryStream();
        // The inner block disposes the JSON writer, which flushes its buffer, before the stream is
        // read below; without it the text could be cut short.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", ObjectTemplate.FormatName);
            json.WriteNumber("version", ObjectTemplate.FormatVersion);
            json.WritePropertyName("root");
            WriteObject(json, root);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private void AssignIds(SceneObject so)
    {
        // Count is read before the entry is added, so ids start at 1 and run parent first. A root
        // with a transform and one more component takes 1, 2 and 3, and its first child takes 4.
        _ids[so] = _ids.Count + 1;
        for (var i = 0; i < so.ComponentCount; i++)
        {
            _ids[so.GetComponentAt(i)] = _ids.Count + 1;
        }

        foreach (var child in so.transform.ChildrenView)
        {
            AssignIds(child.sceneObject);
        }
    }

    private void WriteObject(Utf8JsonWriter json, SceneObject so)
    {
        json.WriteStartObject();
        json.WriteNumber("id", _ids[so]);
        json.WriteString("name", so.name);
        // The active flag, layer and tag are written only when they differ from the defaults
        // tested here, so a reader must take a missing property as the default.
        if (!so.activeSelf)
        {
            json.WriteBoolean("active", false);
        }

        if (so.layer != 0)
        {
            json.WriteNumber("layer", so.layer);
        }

        if (so.tag != "Untagged")
        {
            json.WriteString("tag", so.tag);
        }

        json.WritePropertyName("transform");
        WriteComponent(json, so.transform);
        if (so.ComponentCount > 1)
        {
            json.WriteStartArray("components");
            // Starts at 1 because component 0 is taken to be the transform, already written under
            // its own property.
            for (var i = 1; i < so.ComponentCount; i++)
            {
                WriteComponent(json, so.GetComponentAt(i));
            }

            json.WriteEndArray();
        }

        if (so.transform.childCount > 0)
        {
            json.WriteStartArray("children");
            foreach (var child in so.transform.ChildrenView)
            {
                WriteObject(json, child.sceneObject);
            }

            json.WriteEndArray();
        }

        json.WriteEndObject();
    }

    private void WriteComponent(Utf8JsonWriter json, Component c)
    {
        // Runs just before the members are read, so that the component can bring its serialized
        // members up to date. Ids are already fixed by now: a component added during this call has
        // none, and looking it up would throw.
        if (c is ISerializationCallbackReceiver receiver)
        {
            receiver.OnBeforeSerialize();
        }

        json.WriteStartObject();
        json.WriteString("type", ComponentTypes.NameOf(c.GetType()));
        json.WriteNumber("id", _ids[c]);
        if (c is Behaviour { enabled: false })
        {
            json.WriteBoolean("enabled", false);
        }

        WriteMembers(json, c, "members", 0);
        json.WriteEndObject();
    }

    private void WriteMembers(Utf8JsonWriter json, object target, string? propertyName, int depth)
    {
        // Without a name the object stands as an array item or as the value of a property name
        // already written.
        if (propertyName is null)
        {
            json.WriteStartObject();
        }
        else
        {
            json.WriteStartObject(propertyName);
        }

        foreach (var member in SerializedMembers.Of(target.GetType()))
        {
            json.WritePropertyName(member.Name);
            WriteValue(json, member.GetValue(target), depth);
        }

        json.WriteEndObject();
    }

    private void WriteValue(Utf8JsonWriter json, object? value, int depth)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                return;
            // Comes before the list and nested-object handling, so an engine object is written as
            // a reference and its contents are not expanded in place.
            case Object obj:
                WriteReference(json, obj);
                return;
            case string s:
                json.WriteStringValue(s);
                return;
            case bool b:
                json.WriteBooleanValue(b);
                return;
            case Enum e:
                // Stored by name, so a saved value survives a renumbering of the enum but not a
                // renaming.
                json.WriteStringValue(e.ToString());
                return;
        }

        if (TemplateValues.TryWriteScalar(json, value))
        {
            return;
        }

        if (value is IList list)
        {
            json.WriteStartArray();
            foreach (var item in list)
            {
                WriteValue(json, item, depth + 1);
            }

            json.WriteEndArray();
            return;
        }

        if (depth < TemplateValues.MaxValueDepth && SerializedMembers.IsSerializableValueType(value.GetType()))
        {
            // For a struct, value is a boxed copy. The callback changes that box and WriteMembers
            // reads the same box, so its changes reach the JSON.
            if (value is ISerializationCallbackReceiver receiver)
            {
                receiver.OnBeforeSerialize();
            }

            WriteMembers(json, value, null, depth + 1);
            return;
        }

        // The property name may already be out, so something must follow it: values too deep or of
        // an unsupported type become null.
        json.WriteNullValue();
    }

    private void WriteReference(Utf8JsonWriter json, Object obj)
    {
        // Scene objects outside the saved hierarchy cannot be named from inside it.
        if (obj.IsDestroyed || (obj is SceneObject or Component && !_ids.ContainsKey(obj)))
        {
            // Destroyed objects end up here too, even if they have an id.
            json.WriteNullValue();
            return;
        }

        json.WriteStartObject();
        if (_ids.TryGetValue(obj, out var id))
        {
            json.WriteNumber("ref", id);
        }
        else
        {
            // Only objects that are neither scene objects nor components get this far, since those
            // have an id or were written as null above. The object's own name serves when there is
            // no resolver or it returns null.
            json.WriteString("asset", _resolver?.GetAssetName(obj) ?? obj.name);
            json.WriteString("type", obj.GetType().Name);
        }

        json.WriteEndObject();
    }
}
