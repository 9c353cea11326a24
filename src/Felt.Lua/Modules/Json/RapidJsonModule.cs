using KeraLua;

namespace Felt.Lua.Modules.Json;

/// <summary>
/// The "rapidjson" module: decode, encode, null, object and array with the interface scripts
/// expect. Decoded objects and arrays carry a marker metatable so that {} and [] survive a round trip.
/// </summary>
public static class RapidJsonModule
{
    public const string Name = "rapidjson";

    public static LuaTable Open(LuaEnv env)
    {
        LuaTable t = env.NewTable();
        using LuaTable objectMeta = Marker(env, "object");
        using LuaTable arrayMeta = Marker(env, "array");
        var nullValue = (LuaFunction)env.DoString("local null null = function() return null end return null", "=rapidjson")[0]!;
        // Registry references the module keeps for the env's lifetime.
        var objectRef = Keep(env, objectMeta);
        var arrayRef = Keep(env, arrayMeta);
        var nullRef = Keep(env, nullValue);
        var decoder = new JsonDecoder(objectRef, arrayRef, nullRef);

        t.Set("null", nullValue);
        t.Set("decode", env.CreateFunction("rapidjson.decode", s =>
        {
            if (s.TypeAt(1) != LuaType.String)
            {
                throw new InvalidOperationException("bad argument #1 to 'decode' (string expected, got " + s.TypeNameAt(1) + ")");
            }
            var error = decoder.Decode(s, s.ToBytes(1));
            if (error == null)
            {
                return 1;
            }
            s.PushNil();
            s.PushText(error);
            return 2;
        }));
        t.Set("encode", env.CreateFunction("rapidjson.encode", s =>
        {
            var encoder = Options(s, nullRef);
            s.PushBytes(encoder.Encode(s, 1));
            return 1;
        }));
        t.Set("object", env.CreateFunction("rapidjson.object", s => Mark(s, objectRef)));
        t.Set("array", env.CreateFunction("rapidjson.array", s => Mark(s, arrayRef)));
        t.Set("isobject", env.CreateFunction("rapidjson.isobject", s => Is(s, objectRef)));
        t.Set("isarray", env.CreateFunction("rapidjson.isarray", s => Is(s, arrayRef)));
        return t;
    }

    private static LuaTable Marker(LuaEnv env, string kind)
    {
        LuaTable meta = env.NewTable();
        meta.Set("__jsontype", kind);
        return meta;
    }

    private static int Keep(LuaEnv env, LuaReference r)
    {
        env.Enter();
        return env.Keep(r);
    }

    private static JsonEncoder Options(LuaStack s, int nullRef)
    {
        if (s.TypeAt(2) != LuaType.Table)
        {
            return new JsonEncoder(nullRef);
        }
        bool Flag(string name)
        {
            s.PushText(name);
            s.RawGet(2);
            var v = s.ToBoolean(-1);
            s.Pop(1);
            return v;
        }
        s.PushText("max_depth");
        s.RawGet(2);
        var depth = s.TypeAt(-1) == LuaType.Number ? (int)Math.Clamp(s.ToNumber(-1), 1, 10_000) : 128;
        s.Pop(1);
        return new JsonEncoder(nullRef)
        {
            Pretty = Flag("pretty"),
            SortKeys = Flag("sort_keys"),
            EmptyTableAsArray = Flag("empty_table_as_array"),
            MaxDepth = depth,
        };
    }

    private static int Mark(LuaStack s, int metaRef)
    {
        if (s.TypeAt(1) != LuaType.Table)
        {
            s.SetTop(0);
            s.NewTable();
        }
        s.SetTop(1);
        s.PushRef(metaRef);
        s.SetMetatable(1);
        return 1;
    }

    private static int Is(LuaStack s, int metaRef)
    {
        var result = false;
        if (s.TypeAt(1) == LuaType.Table && s.GetMetatable(1))
        {
            s.PushRef(metaRef);
            result = s.RawEqual(-1, -2);
            s.Pop(2);
        }
        s.PushBoolean(result);
        return 1;
    }
}
