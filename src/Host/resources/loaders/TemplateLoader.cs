using Felt;

namespace Hexcore;

/// <summary>Makes a live copy of a built-in template resource.</summary>
public static class TemplateLoader
{
    /// <summary>A new copy of the built-in template at <paramref name="path"/> (mapped); null, with an error, when there is none.</summary>
    public static SceneObject? load(string path)
    {
        var template = Felt.Resources.Load<SceneObject>(AssetMapper.getFilePath(path));
        if (template is null)
        {
            Log.Error("[TemplateLoader]No built-in template: {0}", path);
            return null;
        }

        return Felt.Object.Instantiate(template);
    }
}
