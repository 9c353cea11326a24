namespace Felt;

/// <summary>Makes the scenes of a loaded scene bundle loadable by name.</summary>
internal sealed class BundleSceneSource : ISceneSource
{
    private readonly AssetBundle _bundle;

    public BundleSceneSource(AssetBundle bundle) => _bundle = bundle;

    public bool HasScene(string nameOrPath) => !_bundle.IsDestroyed && _bundle.HasScene(nameOrPath);

    public void Build(string nameOrPath, Scene scene) => _bundle.BuildScene(nameOrPath, scene);
}
