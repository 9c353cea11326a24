namespace Felt;

/// <summary>Turns asset references of a template into objects and back (bundles and built-in resources provide one).</summary>
public interface ITemplateAssetResolver
{
    /// <summary>The asset of that name and type, or null when there is none.</summary>
    Object? Resolve(string name, Type type);

    /// <summary>The name under which a template refers to <paramref name="asset"/>; null to use the asset's own name.</summary>
    string? GetAssetName(Object asset);
}
