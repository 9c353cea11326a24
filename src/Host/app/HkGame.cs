using System.Collections;
using Casino.Host;
using Felt;
using Felt.Networking;
using Hexcore;

namespace Hexkit;

/// <summary>
/// The generic entry of the Lua and UI layer: on creation it keeps its object across scene
/// changes, makes the Lua module (and with it the Lua environment) and starts the framework.
/// </summary>
public abstract class HkGame : Behaviour, IAppEntry
{
    /// <summary>The live entry.</summary>
    public static HkGame? Instance
    {
        get => HostRun.Current.Engine.Game;
        private set => HostRun.Current.Engine.Game = value;
    }

    /// <summary>The Lua module, taken from <see cref="Hexkit.LuaModule.Instance"/> at start-up.</summary>
    public LuaModule? LuaModule { get; set; }

    /// <summary>The modules the framework initialises: only the Lua module.</summary>
    public virtual List<IModuleInitable> CreateModules() => [LuaModule!];

    public abstract IEnumerator OnBeforeInit();

    public abstract IEnumerator OnGameStart();

    /// <summary>The creation hook.</summary>
    protected override void Awake()
    {
        DontDestroyOnLoad(sceneObject);
        Instance = this;

        // Before any script runs: scripts, and the paths they and the servers hand the host, must
        // not reach local files outside the game's own folders.
        LocalUrlPolicy.Install(HxResourceModule.GameFoldersPolicy());
        LuaModule = Hexkit.LuaModule.Instance;
        AppEngine.New(sceneObject, this, CreateModules());
    }
}
