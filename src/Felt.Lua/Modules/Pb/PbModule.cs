namespace Felt.Lua.Modules.Pb;

/// <summary>
/// The "pb" module: Protocol Buffers for scripts, with the interface of the widely used Lua module
/// (load, encode, decode, clear, types, type, fields, field, enum, defaults, hook, encode_hook, typefmt,
/// state, option, tohex, fromhex, pack, unpack) and its companions pb.buffer, pb.slice and pb.conv.
/// pb.io and pb.loadfile exist only to refuse: scripts get no disk.
/// </summary>
public static class PbModule
{
    public const string Name = "pb";

    /// <summary>The companion modules, for require("pb.slice") and the like.</summary>
    public static readonly IReadOnlyList<string> Companions = ["pb.buffer", "pb.slice", "pb.conv", "pb.io"];

    /// <summary>Registers "pb" and its companions; each companion is the matching field of "pb".</summary>
    public static void Register(LuaEnv env)
    {
        env.RegisterModule(Name, Open);
        foreach (var name in Companions)
        {
            var field = name[3..];
            env.RegisterModule(name, e => (LuaTable)e.DoString($"return require('pb').{field}", "=pb")[0]!);
        }
    }

    public static LuaTable Open(LuaEnv env)
    {
        var handles = new ModuleObjects();
        LuaTable key = env.NewTable();
        env.Enter();
        handles.KeyRef = env.Keep(key);
        key.Dispose();
        handles.Collect = env.CreateFunction("pb.__gc", handles.Release);
        var state = new PbState(handles);
        PbLowLevel low = state.Low;
        LuaTable t = env.NewTable();
        void Add(LuaTable into, string prefix, string name, LuaNativeFunction f) => into.Set(name, env.CreateFunction(prefix + name, f));
        Add(t, "pb.", "load", state.Load);
        Add(t, "pb.", "loadfile", s => PbState.NoDisk(s, "pb.loadfile"));
        Add(t, "pb.", "clear", state.Clear);
        Add(t, "pb.", "encode", state.Encode);
        Add(t, "pb.", "decode", state.Decode);
        Add(t, "pb.", "types", state.Types);
        Add(t, "pb.", "type", state.Type);
        Add(t, "pb.", "fields", state.Fields);
        Add(t, "pb.", "field", state.Field);
        Add(t, "pb.", "enum", state.Enum);
        Add(t, "pb.", "defaults", state.DefaultsOf);
        Add(t, "pb.", "hook", state.Hook);
        Add(t, "pb.", "encode_hook", state.EncodeHook);
        Add(t, "pb.", "typefmt", state.TypeFormat);
        Add(t, "pb.", "state", state.State);
        Add(t, "pb.", "option", state.Option);
        Add(t, "pb.", "tohex", low.BufferToHex);
        Add(t, "pb.", "fromhex", FromHex);
        Add(t, "pb.", "pack", low.Pack);
        Add(t, "pb.", "unpack", low.Unpack);
        state.TypesNext = env.CreateFunction("pb.types", state.NextType);
        state.FieldsNext = env.CreateFunction("pb.fields", state.NextField);
        state.StateClass = handles.NewClass(env, "pb.State", [], []);

        low.BufferClass = handles.NewClass(env, "pb.Buffer",
            [("delete", low.BufferDelete), ("reset", low.BufferReset), ("result", low.BufferResult),
             ("tohex", low.BufferToHex), ("pack", low.BufferPack)],
            [("__len", low.BufferLength), ("__tostring", low.BufferText)]);
        LuaTable buffer = env.NewTable();
        Add(buffer, "pb.buffer.", "new", low.BufferNew);
        Add(buffer, "pb.buffer.", "delete", low.BufferDelete);
        Add(buffer, "pb.buffer.", "reset", low.BufferReset);
        Add(buffer, "pb.buffer.", "result", low.BufferResult);
        Add(buffer, "pb.buffer.", "tohex", low.BufferToHex);
        Add(buffer, "pb.buffer.", "pack", low.BufferPack);
        t.Set("buffer", buffer);

        low.SliceClass = handles.NewClass(env, "pb.Slice",
            [("delete", low.SliceDelete), ("reset", low.SliceReset), ("level", low.SliceLevel),
             ("enter", low.SliceEnter), ("leave", low.SliceLeave), ("unpack", low.SliceUnpack)],
            [("__len", low.SliceLength), ("__tostring", low.SliceText)]);
        LuaTable slice = env.NewTable();
        Add(slice, "pb.slice.", "new", low.SliceNew);
        Add(slice, "pb.slice.", "delete", low.SliceDelete);
        Add(slice, "pb.slice.", "reset", low.SliceReset);
        Add(slice, "pb.slice.", "level", low.SliceLevel);
        Add(slice, "pb.slice.", "enter", low.SliceEnter);
        Add(slice, "pb.slice.", "leave", low.SliceLeave);
        Add(slice, "pb.slice.", "unpack", low.SliceUnpack);
        t.Set("slice", slice);

        LuaTable conv = env.NewTable();
        foreach (var (name, fn) in PbConv.Functions())
        {
            Add(conv, "pb.conv.", name, fn);
        }
        t.Set("conv", conv);

        LuaTable io = env.NewTable();
        foreach (var name in new[] { "read", "write", "dump", "open" })
        {
            Add(io, "pb.io.", name, s => PbState.NoDisk(s, "pb.io." + name));
        }
        t.Set("io", io);
        buffer.Dispose();
        slice.Dispose();
        conv.Dispose();
        io.Dispose();
        return t;
    }

    private static int FromHex(LuaStack s)
    {
        var hex = (s.ToText(1) ?? "").Replace(" ", "", StringComparison.Ordinal);
        s.PushBytes(Convert.FromHexString(hex));
        return 1;
    }
}
