/*
 * Switches on an entry's kind and builds the matching object from its payload bytes or its JSON
 * description. Sprites, atlases and templates refer to other assets, so decoding them calls back
 * into the bundle to load those first. AssetDecoding does the work for pictures, sprites, atlases
 * and sound.
 */
using System.Text;
using System.Text.Json;

namespace Felt;

/// <summary>Turns a bundle entry into its engine object.</summary>
internal static class BundleAssetDecoder
{
    public static Object? Decode(AssetBundle bundle, BundleContents contents, BundleEntry entry)
    {
        var raw = entry.Raw;
        switch (entry.Type)
        {
            case "template":
                var json = Encoding.UTF8.GetString(contents.File(entry.File, entry.Name));
                // The resolver lets the template find its assets in this bundle or its
                // dependencies; the last argument labels the source as bundle and asset name.
                var template = ObjectTemplate.Load(json, new BundleAssetResolver(bundle), $"{bundle.name}:{entry.Name}");
                return template;
            case "texture":
                // Uses a picture already decoded for this entry when there is one, otherwise
                // decodes the payload here.
                return bundle.TakeDecoded(entry) is { } decoded
                    ? AssetDecoding.Texture(decoded, entry.Name)
                    : AssetDecoding.Texture(contents.File(entry.File, entry.Name), entry.Name);
            case "sprite":
                var textureName = raw.TryGetProperty("texture", out var t) ? t.GetString() : null;
                // A missing "texture" property and a texture that fails to load end in the same
                // exception.
                var texture = (textureName is null ? null : bundle.LoadAsset<Texture2D>(textureName))
                    ?? throw new InvalidDataException($"the sprite '{entry.Name}' needs the texture '{textureName}', which the bundle lacks");
                return AssetDecoding.Sprite(texture, raw, entry.Name);
            case "atlas":
                var sprites = new List<Sprite>();
                foreach (var s in raw.GetProperty("sprites").EnumerateArray())
                {
                    sprites.Add(bundle.LoadAsset<Sprite>(s.GetString()!)
                        ?? throw new InvalidDataException($"the atlas '{entry.Name}' lists the sprite '{s.GetString()}', which the bundle lacks"));
                }

                return AssetDecoding.Atlas(entry.Name, sprites);
            case "font":
                return Font.CreateFromBytes(contents.File(entry.File, entry.Name), entry.Name);
            case "audio":
                return AssetDecoding.Audio(contents.File(entry.File, entry.Name), entry.Name, raw.TryGetProperty("audioType", out var at) ? at.GetString() : null);
            case "text":
                return new TextAsset(contents.File(entry.File, entry.Name), entry.Name);
            case "manifest":
                try
                {
                    return AssetBundleManifest.FromJson(contents.File(entry.File, entry.Name));
                }
                catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
                {
                    throw new InvalidDataException($"the bundle manifest is damaged ({ex.Message})", ex);
                }

            default:
                // An unknown kind yields a warning and null instead of an exception, so callers
                // must accept null.
                EngineLog.LogWarning($"The asset '{entry.Name}' in '{bundle.name}' is of the unknown kind '{entry.Type}'; a newer build may read it.");
                return null;
        }
    }
}
