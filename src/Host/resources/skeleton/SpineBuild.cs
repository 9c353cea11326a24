using Felt;
using Felt.Spine;

namespace Casino.Host;

/// <summary>Turns the three parts of an animation into skeleton data the way the cache keeps it: one page, scale 0.01.</summary>
internal static class SpineBuild
{
    public const float Scale = 0.01f;

    public static Material NewMaterial() =>
        new(Shader.Find(SpineShader.Name) ?? throw new InvalidOperationException("The engine has no \"" + SpineShader.Name + "\" shader."));

    /// <summary>
    /// Builds the atlas and the skeleton data; what the runtime refuses comes back as a
    /// <see cref="SpineDataException"/> naming the file at fault.
    /// </summary>
    public static SkeletonData Build(string? json, string jsonName, string? atlasText, string atlasName, Texture2D? texture, Material material)
    {
        if (atlasText is null)
        {
            throw new SpineDataException($"{atlasName}: the atlas text is missing.");
        }

        if (json is null)
        {
            throw new SpineDataException($"{jsonName}: the skeleton data is missing.");
        }

        var atlas = Atlas.Parse(atlasText, atlasName, texture is null ? [] : [texture], material);
        if (atlas.Pages.Count != 1)
        {
            throw new SpineDataException($"{atlasName}: the atlas has {atlas.Pages.Count} pages; a cached skeleton draws from exactly one.");
        }

        material.mainTexture = texture;
        return SkeletonJson.Read(json, atlas, Scale, jsonName);
    }

    /// <summary>The last component of a path: the name the atlas page knows its texture by.</summary>
    public static string LastComponent(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
