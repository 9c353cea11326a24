namespace Felt;

/// <summary>Somewhere scenes come from: code, templates, scene bundles.</summary>
public interface ISceneSource
{
    /// <summary>True when this source can build the named scene.</summary>
    bool HasScene(string nameOrPath);

    /// <summary>Fills <paramref name="scene"/>, which is the active scene while this runs.</summary>
    void Build(string nameOrPath, Scene scene);
}
