/*
 * Gives the scene tests a way to see which life-cycle hooks ran, in what order and on which
 * object, as entries of the form "name.Hook".
 */
namespace Felt.Tests.Scene;

/// <summary>A behaviour that writes every hook it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders, so a test must clear it before relying on its contents.
    /// </summary>
    public static readonly List<string> Journal = new();

    public Action<Recorder>? OnUpdate { get; set; }

    private string Tag => sceneObject.name;

    protected internal override void Awake() => Journal.Add(Tag + ".Awake");

    protected internal override void OnEnable() => Journal.Add(Tag + ".OnEnable");

    protected internal override void Start() => Journal.Add(Tag + ".Start");

    protected internal override void Update()
    {
        // Written before the callback runs, so the entry is there even if the callback throws or
        // destroys this behaviour.
        Journal.Add(Tag + ".Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Journal.Add(Tag + ".LateUpdate");

    protected internal override void OnDisable() => Journal.Add(Tag + ".OnDisable");

    protected internal override void OnDestroy() => Journal.Add(Tag + ".OnDestroy");

    protected internal override void OnApplicationQuit() => Journal.Add(Tag + ".Quit");
}
