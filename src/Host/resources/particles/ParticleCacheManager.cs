using Casino.Host;
using Felt;
using Hexcore;

/// <summary>Particle-effect templates from the built-in resources, kept by mapped path, and new instances of them for the caller.</summary>
public sealed class ParticleCacheManager : Behaviour
{
    [NonSerialized]
    public Dictionary<string, SceneObject> m_pTemplateDic = new(StringComparer.Ordinal);

    public static SceneObject? m_pMainObject
    {
        get => Slot.MainObject;
        set => Slot.MainObject = value;
    }

    public static ParticleCacheManager? m_pContainer
    {
        get => Slot.Container;
        set => Slot.Container = value;
    }

    private static InstanceSlot<ParticleCacheManager> Slot => MediaState.Current.Particles;

    /// <summary>Puts the run's single instance on the first scene's persistent object.</summary>
    public static ParticleCacheManager AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<ParticleCacheManager>() ?? persistentObject.AddComponent<ParticleCacheManager>();
    }

    public static ParticleCacheManager? getInstance() => Slot.Find(static main => main.GetComponent<ParticleCacheManager>());

    /// <summary>A new instance, at the root of the scene, of the template at the mapped path; none when there is no template.</summary>
    public SceneObject? NewParticle(string path)
    {
        var key = AssetMapper.getFilePath(path);
        if (!m_pTemplateDic.TryGetValue(key, out var template) || template.IsDestroyed)
        {
            template = Felt.Resources.Load<SceneObject>(key);
            if (template is null)
            {
                return null;
            }

            m_pTemplateDic[key] = template;
        }

        return Felt.Object.Instantiate(template);
    }

    /// <summary>Forgets the templates; instances already made are the callers'.</summary>
    public void clearCache() => m_pTemplateDic.Clear();

    protected override void Awake() => m_pMainObject = sceneObject;
}
