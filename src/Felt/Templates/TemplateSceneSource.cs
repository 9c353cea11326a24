namespace Felt;

/// <summary>A scene built from an object template: the template's root becomes the scene's root object.</summary>
public sealed class TemplateSceneSource : ISceneSource
{
    private readonly string _sceneName;
    private readonly string _json;
    private readonly ITemplateAssetResolver? _resolver;

    public TemplateSceneSource(string sceneName, string json, ITemplateAssetResolver? resolver = null)
    {
        _sceneName = sceneName;
        _json = json;
        _resolver = resolver;
    }

    public bool HasScene(string nameOrPath) => nameOrPath == _sceneName;

    public void Build(string nameOrPath, Scene scene) => ObjectTemplate.Instantiate(_json, null, _resolver);
}
