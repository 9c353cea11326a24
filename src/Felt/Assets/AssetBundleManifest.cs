/*
 * Holds a map from each bundle to the bundles it names directly, and answers dependency questions
 * from it. Names are lower-cased on the way in and in lookups, so callers may use either case.
 * ToJson and FromJson convert the map to and from the payload that AssetBundleBuilder stores and
 * BundleAssetDecoder reads.
 */
using System.Text.Json;

namespace Felt;

/// <summary>The platform manifest: every bundle of a build and the bundles each one depends on.</summary>
public sealed class AssetBundleManifest : Object
{
    private readonly Dictionary<string, string[]> _direct;

    public AssetBundleManifest(IReadOnlyDictionary<string, string[]> directDependencies)
    {
        // Two keys that differ only in case collide after lower-casing, and ToDictionary then
        // throws.
        _direct = directDependencies.ToDictionary(p => p.Key.ToLowerInvariant(), p => p.Value.Select(d => d.ToLowerInvariant()).ToArray(), StringComparer.Ordinal);
        name = "AssetBundleManifest";
    }

    public string[] GetAllAssetBundles() => _direct.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>The bundles <paramref name="assetBundleName"/> names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        _direct.TryGetValue(assetBundleName.ToLowerInvariant(), out var deps) ? (string[])deps.Clone() : [];

    /// <summary>Every bundle needed before <paramref name="assetBundleName"/>, deepest first, each once; cycles are cut.</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var order = new List<string>();
        // The requested bundle starts out as seen, so a cycle back to it never lists it as its own
        // dependency.
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName.ToLowerInvariant() };
        Visit(assetBundleName.ToLowerInvariant(), seen, order);
        return order.ToArray();
    }

    private void Visit(string bundle, HashSet<string> seen, List<string> order)
    {
        if (!_direct.TryGetValue(bundle, out var deps))
        {
            return;
        }

        foreach (var dep in deps)
        {
            if (seen.Add(dep))
            {
                // Adding a name after its own visit puts dependencies first. With a→b,c, b→d and
                // c→d, the result for a is d, b, c; d is skipped the second time because it is
                // already seen.
                Visit(dep, seen, order);
                order.Add(dep);
            }
        }
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("bundles");
            // Sorted keys make the text independent of dictionary order, while each bundle's
            // dependencies keep their given order.
            foreach (var key in _direct.Keys.Order(StringComparer.Ordinal))
            {
                w.WriteStartArray(key);
                foreach (var d in _direct[key])
                {
                    w.WriteStringValue(d);
                }

                w.WriteEndArray();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    public static AssetBundleManifest FromJson(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var map = new Dictionary<string, string[]>();
        foreach (var p in doc.RootElement.GetProperty("bundles").EnumerateObject())
        {
            map[p.Name] = p.Value.EnumerateArray().Select(v => v.GetString()!).ToArray();
        }

        return new AssetBundleManifest(map);
    }
}
