/*
 * Looks up an asset by name and type in one bundle, then in its dependencies in listed order,
 * taking the first match.
 */
namespace Felt;

/// <summary>Resolves a template's asset references: its own bundle first, then the bundles it depends on.</summary>
internal sealed class BundleAssetResolver : ITemplateAssetResolver
{
    private readonly AssetBundle _bundle;

    public BundleAssetResolver(AssetBundle bundle) => _bundle = bundle;

    public Object? Resolve(string name, Type type)
    {
        if (_bundle.Find(name, type) is not null)
        {
            return _bundle.LoadAsset(name, type);
        }

        foreach (var dependency in _bundle.dependencies)
        {
            var loaded = AssetBundle.FindLoaded(dependency)
                ?? throw new TemplateException(
                    $"the bundle '{_bundle.name}' depends on the bundle '{dependency}', which is not loaded; load its dependencies first");
            if (loaded.Find(name, type) is not null)
            {
                return loaded.LoadAsset(name, type);
            }
        }

        return null;
    }

    public string? GetAssetName(Object asset) => null;
}
