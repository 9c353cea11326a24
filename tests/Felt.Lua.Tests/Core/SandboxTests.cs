using Felt.Lua.Tests.Fixtures;

namespace Felt.Lua.Tests.Core;

/// <summary>
/// Scripts see only exported types, whichever road a value takes: every attempt below would create
/// the file <c>target</c> (directly, or by starting a program that does) if the bridge let a script
/// look into what it must not.
/// </summary>
public sealed class SandboxTests : EnvFixture
{
    // What an unguarded bridge lets a script do with a type, a method, an assembly or any object.
    private const string Payloads = """
        function fromassembly(a)
          return a:GetType('System.IO.File'):GetMethod('CreateText'):Invoke(nil, { target })
        end
        function fromtype(t) return fromassembly(t:GetType().Assembly) end
        function fromobject(o) return fromtype(o:GetType()) end
        function frommethod(m) return m:Invoke(nil, { target }) end
        function startprocess(t)
          local corelib = t:GetType().Assembly
          local String = corelib:GetType('System.String')
          local load = corelib:GetType('System.Reflection.Assembly'):GetMethod('Load', { String })
          local Process = load:Invoke(nil, { 'System.Diagnostics.Process' }):GetType('System.Diagnostics.Process')
          return Process:GetMethod('Start', { String, String }):Invoke(nil, { 'touch', target })
        end
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("lua-sandbox-").FullName;

    public SandboxTests()
    {
        Env.Register([typeof(Leaky), typeof(IShape)]);
        Env.AllowValues([typeof(Action<int>)]);
        Env.Globals.Set("leaky", new Leaky(Env, Make));
        Env.Globals.Set("target", Target);
        Env.DoString(Payloads, "payloads");
    }

    private string Target => Path.Combine(_folder, "owned");

    /// <summary>An exported type's subclass that is not exported.</summary>
    private sealed class Secret : Calc
    {
        public void WriteFile(string path) => File.WriteAllText(path, "secret");
    }

    /// <summary>A class that is not exported, behind an interface that is.</summary>
    private sealed class Square : IShape
    {
        public double Area() => 4;

        public void WriteFile(string path) => File.WriteAllText(path, "square");
    }

    /// <summary>A class nothing exports.</summary>
    private sealed class Plain
    {
        public void WriteFile(string path) => File.WriteAllText(path, "plain");
    }

    private static object? Make(string what) => what switch
    {
        "secret" => new Secret(),
        "shape" => new Square(),
        "plain" => new Plain(),
        _ => null,
    };

    public static TheoryData<string, string> Escapes() => new()
    {
        { "typeof gives a type", "fromtype(typeof(CS.Calc))" },
        { "typeof gives a type, to start a program", "startprocess(typeof(CS.Calc))" },
        { "GetType of an exported object", "fromobject(CS.Calc())" },
        { "GetType of a struct value", "fromobject(CS.Vec3(1, 2, 3))" },
        { "GetType on a class table", "fromobject(CS.Calc)" },
        { "a property typed System.Type", "fromtype(leaky.FileType)" },
        { "a method typed object returning a type", "fromtype(leaky:Boxed('type'))" },
        { "a method typed object returning a method", "frommethod(leaky:Boxed('method'))" },
        { "a method typed object returning an assembly", "fromassembly(leaky:Boxed('assembly'))" },
        { "a delegate's Method", "frommethod(leaky.Notify.Method)" },
        { "a delegate's Target", "fromobject(leaky.Notify.Target)" },
        { "a delegate's invocation list", "frommethod(leaky.Notify:GetInvocationList()[0].Method)" },
        { "a delegate's DynamicInvoke", "leaky.Notify:DynamicInvoke(1); fromobject(leaky.Notify)" },
        { "a delegate of a type not exported, called", "leaky:Boxed('delegate')(target)" },
        { "a delegate of a type not exported, its Method", "frommethod(leaky.Converter.Method)" },
        { "an event's accessor", "frommethod(leaky.Changed.Add.Method)" },
        { "an event handler's argument", "leaky.Found:Add(function(t) fromtype(t) end) leaky:Find()" },
        { "an exception caught by pcall", "local ok, e = pcall(function() leaky:Throw() end) fromobject(e)" },
        { "an exception caught by xpcall", "local ok, e = xpcall(function() leaky:Throw() end, function(e) return e end) fromobject(e)" },
        { "an exception's members", "frommethod(leaky.LastError.TargetSite)" },
        { "an exception typed object", "fromobject(leaky:Boxed('exception'))" },
        { "a task", "fromobject(leaky.Pending)" },
        { "a task's result", "fromobject(leaky:Boxed('task').Result)" },
        { "an array of objects", "fromtype(leaky.Mixed[0])" },
        { "an array's GetType", "fromobject(leaky.Mixed)" },
        { "a list of objects", "fromtype(leaky.Things[0])" },
        { "a list holding a method", "frommethod(leaky.Things[1])" },
        { "a list copied to an array", "fromtype(leaky.Things:ToArray()[0])" },
        { "a list's GetType", "fromobject(leaky.Things)" },
        { "a dictionary of objects", "fromtype(leaky.Map['type'])" },
        { "the environment itself", "leaky.Env:Register({ typeof(CS.Calc) })" },
        { "a subclass that is not exported", "leaky:Boxed('secret'):WriteFile(target)" },
        { "a class behind an exported interface", "leaky:Boxed('shape'):WriteFile(target)" },
        { "a class nothing exports", "leaky:Boxed('plain'):WriteFile(target)" },
        { "a handle's metatable", "getmetatable(typeof(CS.Calc)).__index = getmetatable(CS.Calc()).__index" },
        { "CS beyond the exports", "CS.System.IO.File.CreateText(target)" },
        { "the debug library", "require('debug').sethook()" },
        { "the string metatable", "getmetatable('').__index = function() return fromtype end" },
        { "a finalizer", "setmetatable({}, { __gc = function() fromtype(typeof(CS.Calc)) end })" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Every_road_out_fails_with_an_error_and_leaves_no_file(string road, string code)
    {
        var e = Assert.Throws<LuaException>(() => Env.DoString(code, road));
        Assert.NotEmpty(e.Message);
        Env.FullGc();
        Assert.False(File.Exists(Target), $"{road}: {Target} was written");
        Assert.Equal(2L, Eval("return 1 + 1"));
    }

    [Fact]
    public void Handles_pass_back_to_the_host_but_show_nothing()
    {
        var r = Env.DoString("""
            local t = leaky.FileType
            local ok, e = pcall(function() return t.Assembly end)
            return CS.Calc():Echo(t) == t, IsNull(t), tostring(t):match('^[%w.]+'), CS.Calc():TypeName(t), e, t
            """);
        Assert.Equal([true, false, "System.RuntimeType", "File"], r[..4]);
        Assert.Equal("[string \"chunk\"]:2: cannot read 'Assembly' of a System.RuntimeType: scripts reach only members of exported types", r[4]);
        Assert.Same(typeof(File), r[5]);
        Assert.Equal(false, Eval("return getmetatable(typeof(CS.Calc))"));
    }

    [Fact]
    public void Objects_show_their_nearest_exported_type_and_collections_their_elements()
    {
        var r = Env.DoString("""
            local secret, shape = leaky:Boxed('secret'), leaky:Boxed('shape')
            return secret:Add(2, 3), secret.WriteFile, shape:Area(), shape.WriteFile,
              leaky.Things.Count, leaky.Things[2], leaky.Map['number'], #leaky.Mixed, leaky.Mixed[2],
              leaky.Notify(4), leaky.Notify.Method
            """);
        // Calc's string indexer answers the name a Secret's own method would have had.
        Assert.Equal([5L, "key:WriteFile", 4.0, null, 3L, "text", 7L, 3L, 3L, null, null], r);
    }

    [Fact]
    public void Reflection_types_cannot_be_exported()
    {
        foreach (var t in new[] { typeof(Type), typeof(System.Reflection.MethodInfo), typeof(System.Reflection.Assembly), typeof(Delegate) })
        {
            Assert.Throws<ArgumentException>(() => Env.Register([t]));
            Assert.Throws<ArgumentException>(() => Env.AllowValues([t]));
            Assert.False(Env.IsExported(t));
        }
        Assert.Null(Eval("return CS.Type"));
    }

    [Fact]
    public void The_string_metatable_is_hidden_and_scripts_set_no_finalizers()
    {
        var r = Env.DoString("""
            local ok, e = pcall(function() setmetatable({}, { __gc = print }) end)
            local t = setmetatable({}, { __index = { x = 1 } })
            return getmetatable(''), ('abc'):upper(), ok, e, t.x
            """);
        Assert.Equal([false, "ABC", false, "[string \"chunk\"]:1: setmetatable: scripts cannot set finalizers (__gc)", 1L], r);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        Directory.Delete(_folder, recursive: true);
    }
}
