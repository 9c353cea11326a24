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
        t.Set("object", env.CreateFunction("rapidjson.object", s => Mark(s, objectRef, "object")));
        t.Set("array", env.CreateFunction("rapidjson.array", s => Mark(s, arrayRef, "array")));
        t.Set("isobject", env.CreateFunction("rapidjson.isobject", s => Is(s, "object")));
        t.Set("isarray", env.CreateFunction("rapidjson.isarray", s => Is(s, "array")));
        t.Set("load", env.CreateFunction("rapidjson.load", s => NoDisk("rapidjson.load")));
        t.Set("dump", env.CreateFunction("rapidjson.dump", s => NoDisk("rapidjson.dump")));
        AddDocuments(env, t, decoder, objectRef, arrayRef, nullRef);
        return t;
    }

    private static int NoDisk(string what) =>
        throw new InvalidOperationException($"{what} is not available: scripts have no file access (use decode and encode with text)");

    private static void AddDocuments(LuaEnv env, LuaTable t, JsonDecoder decoder, int objectRef, int arrayRef, int nullRef)
    {
        var objects = new ModuleObjects();
        LuaTable key = env.NewTable();
        env.Enter();
        objects.KeyRef = env.Keep(key);
        key.Dispose();
        objects.Collect = env.CreateFunction("rapidjson.__gc", objects.Release);
        var docs = new JsonDocuments(objects, decoder, objectRef, arrayRef, nullRef);
        docs.DocumentClass = objects.NewClass(env, "rapidjson.Document",
            [("parse", docs.DocumentParse), ("get", docs.DocumentGet), ("set", docs.DocumentSet),
             ("stringify", s => docs.DocumentStringify(s, st => Options(st, nullRef))),
             ("load", s => NoDisk("Document:load")), ("dump", s => NoDisk("Document:dump"))],
            []);
        docs.SchemaClass = objects.NewClass(env, "rapidjson.SchemaDocument", [], []);
        docs.ValidatorClass = objects.NewClass(env, "rapidjson.SchemaValidator", [("validate", docs.Validate)], []);
        t.Set("Document", env.CreateFunction("rapidjson.Document", docs.NewDocument));
        t.Set("SchemaDocument", env.CreateFunction("rapidjson.SchemaDocument", docs.NewSchema));
        t.Set("SchemaValidator", env.CreateFunction("rapidjson.SchemaValidator", docs.NewValidator));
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

    // A table that already has a metatable keeps it and gets the marker in it.
    private static int Mark(LuaStack s, int metaRef, string kind)
    {
        if (s.TypeAt(1) != LuaType.Table)
        {
            s.SetTop(0);
            s.NewTable();
        }
        s.SetTop(1);
        if (s.GetMetatable(1))
        {
            s.PushText("__jsontype");
            s.PushText(kind);
            s.RawSet(-3);
            s.Pop(1);
            return 1;
        }
        s.PushRef(metaRef);
        s.SetMetatable(1);
        return 1;
    }

    private static int Is(LuaStack s, string kind)
    {
        var result = false;
        if (s.TypeAt(1) == LuaType.Table && s.GetMetatable(1))
        {
            s.PushText("__jsontype");
            s.RawGet(-2);
            result = s.TypeAt(-1) == LuaType.String && s.ToText(-1) == kind;
            s.Pop(2);
        }
        s.PushBoolean(result);
        return 1;
    }
}
