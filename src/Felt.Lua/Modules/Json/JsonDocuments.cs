using KeraLua;

namespace Felt.Lua.Modules.Json;

/// <summary>rapidjson.Document, SchemaDocument and SchemaValidator: JSON held outside Lua, reached by JSON Pointer and checked by schema.</summary>
internal sealed class JsonDocuments(ModuleObjects objects, JsonDecoder decoder, int objectRef, int arrayRef, int nullRef)
{
    private sealed class Document
    {
        public JsonTree Root { get; set; } = JsonTree.Null;
    }

    private sealed class Validator(JsonSchema schema)
    {
        public JsonSchema Schema { get; } = schema;
    }

    public int DocumentClass { get; set; }
    public int SchemaClass { get; set; }
    public int ValidatorClass { get; set; }

    /// <summary>Document([value]): a string is parsed (raising on bad JSON), anything else is taken as the value.</summary>
    public int NewDocument(LuaStack s)
    {
        var d = new Document();
        if (s.TypeAt(1) == LuaType.String)
        {
            d.Root = Parse(s, 1) ?? throw new InvalidOperationException(ParseError(s, 1));
        }
        else if (s.TypeAt(1) is not (LuaType.None or LuaType.Nil))
        {
            d.Root = JsonTree.FromLua(s, 1, nullRef);
        }
        objects.Push(s, d, DocumentClass);
        return 1;
    }

    public int DocumentParse(LuaStack s)
    {
        Document d = objects.Check<Document>(s, 1, "rapidjson.Document");
        if (s.TypeAt(2) != LuaType.String)
        {
            throw new InvalidOperationException("bad argument #1 to 'parse' (string expected, got " + s.TypeNameAt(2) + ")");
        }
        if (Parse(s, 2) is { } root)
        {
            d.Root = root;
            s.PushBoolean(true);
            return 1;
        }
        var error = ParseError(s, 2);
        s.PushBoolean(false);
        s.PushText(error);
        return 2;
    }

    public int DocumentGet(LuaStack s)
    {
        Document d = objects.Check<Document>(s, 1, "rapidjson.Document");
        var tokens = JsonPointer.Parse(s.TypeAt(2) is LuaType.None or LuaType.Nil ? "" : s.ToText(2) ?? "");
        if (JsonPointer.Get(d.Root, tokens) is { } found)
        {
            found.Push(s, objectRef, arrayRef, nullRef);
        }
        else if (s.Top >= 3)
        {
            s.PushCopy(3);
        }
        else
        {
            s.PushNil();
        }
        return 1;
    }

    public int DocumentSet(LuaStack s)
    {
        Document d = objects.Check<Document>(s, 1, "rapidjson.Document");
        var tokens = JsonPointer.Parse(s.ToText(2) ?? throw new InvalidOperationException("bad argument #1 to 'set' (pointer string expected, got " + s.TypeNameAt(2) + ")"));
        d.Root = JsonPointer.Set(d.Root, tokens, JsonTree.FromLua(s, 3, nullRef));
        s.SetTop(1);
        return 1;
    }

    /// <summary>doc:stringify([options]): the encoder's text of the whole document.</summary>
    public int DocumentStringify(LuaStack s, Func<LuaStack, JsonEncoder> options)
    {
        Document d = objects.Check<Document>(s, 1, "rapidjson.Document");
        JsonEncoder encoder = options(s);
        d.Root.Push(s, objectRef, arrayRef, nullRef);
        s.PushBytes(encoder.Encode(s, s.Top));
        return 1;
    }

    /// <summary>SchemaDocument(schema): from a Document, JSON text or a Lua table.</summary>
    public int NewSchema(LuaStack s)
    {
        JsonTree root;
        if (objects.Get<Document>(s, 1) is { } d)
        {
            root = d.Root;
        }
        else if (s.TypeAt(1) == LuaType.String)
        {
            root = Parse(s, 1) ?? throw new InvalidOperationException(ParseError(s, 1));
        }
        else if (s.TypeAt(1) == LuaType.Table)
        {
            root = JsonTree.FromLua(s, 1, nullRef);
        }
        else
        {
            throw new InvalidOperationException("bad argument #1 to 'SchemaDocument' (rapidjson.Document, string or table expected, got " + s.TypeNameAt(1) + ")");
        }
        objects.Push(s, new JsonSchema(root), SchemaClass);
        return 1;
    }

    public int NewValidator(LuaStack s)
    {
        JsonSchema schema = objects.Check<JsonSchema>(s, 1, "rapidjson.SchemaDocument");
        objects.Push(s, new Validator(schema), ValidatorClass);
        return 1;
    }

    /// <summary>validator:validate(doc): true, or false and the report of the first failure.</summary>
    public int Validate(LuaStack s)
    {
        Validator v = objects.Check<Validator>(s, 1, "rapidjson.SchemaValidator");
        JsonTree value = objects.Get<Document>(s, 2) is { } d ? d.Root : JsonTree.FromLua(s, 2, nullRef);
        if (v.Schema.Validate(value) is not { } failure)
        {
            s.PushBoolean(true);
            return 1;
        }
        s.PushBoolean(false);
        s.PushText($"invalid \"{failure.Keyword}\" in document at pointer \"#{failure.DocumentPointer}\"");
        return 2;
    }

    private JsonTree? Parse(LuaStack s, int idx)
    {
        if (decoder.Decode(s, s.ToBytes(idx)) != null)
        {
            return null;
        }
        var root = JsonTree.FromLua(s, -1, nullRef);
        s.Pop(1);
        return root;
    }

    private string ParseError(LuaStack s, int idx) => decoder.Decode(s, s.ToBytes(idx)) ?? "";
}
