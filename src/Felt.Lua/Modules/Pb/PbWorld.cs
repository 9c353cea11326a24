namespace Felt.Lua.Modules.Pb;

/// <summary>What pb.state swaps: the loaded types with their defaults tables and hooks.</summary>
internal sealed class PbWorld
{
    public PbWorld(PbOptions options)
    {
        Schema = new PbSchema();
        Defaults = new PbDefaults(Schema, options);
        Hooks = new PbHooks();
    }

    public PbSchema Schema { get; }
    public PbDefaults Defaults { get; }
    public PbHooks Hooks { get; }
}
