namespace Felt;

/// <summary>
/// Object templates: a scene-object hierarchy with its components and their saved members, as
/// JSON. Loading gives a template object (kept in the hidden asset scene, never running) that
/// <see cref="Object.Instantiate{T}(T)"/> copies into a scene.
/// </summary>
public static class ObjectTemplate
{
    /// <summary>The format tag and version written into every template.</summary>
    public const string FormatName = "felt-template";

    public const int FormatVersion = 1;

    /// <summary>Writes the hierarchy under <paramref name="root"/> as template JSON.</summary>
    public static string Save(SceneObject root, ITemplateAssetResolver? resolver = null) => new TemplateWriter(resolver).Write(root);

    /// <summary>Reads template JSON into a template object in the hidden asset scene.</summary>
    public static SceneObject Load(string json, ITemplateAssetResolver? resolver = null, string? templateName = null)
    {
        var player = Player.Current ?? throw new InvalidOperationException("No engine player is running.");
        return new TemplateReader(resolver, templateName).Read(json, player.Scenes.Assets);
    }

    /// <summary>Reads template JSON and places a live copy under <paramref name="parent"/> (or at the root of the active scene).</summary>
    public static SceneObject Instantiate(string json, Transform? parent = null, ITemplateAssetResolver? resolver = null)
    {
        var template = Load(json, resolver);
        try
        {
            var copy = Object.Instantiate(template, parent, false);
            copy.name = template.name;
            return copy;
        }
        finally
        {
            Object.DestroyImmediate(template);
        }
    }
}
