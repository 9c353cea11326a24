using Hexkit;

namespace Host.Tests.LuaExports;

public sealed class CookieTests : IDisposable
{
    private readonly LuaExportsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Set_stores_first_then_calls_every_listener_in_the_order_added()
    {
        var seen = new List<string>();
        Cookie.AddSetListener("chips", (k, v) => seen.Add($"first {k}={v} stored={Cookie.Get(k)}"));
        Cookie.AddSetListener("chips", (k, v) => seen.Add($"second {k}={v}"));
        Cookie.AddSetListener("other", (k, v) => seen.Add("other"));

        Cookie.Set("chips", 1250);

        Assert.Equal(["first chips=1250 stored=1250", "second chips=1250"], seen);
    }

    [Fact]
    public void Custom_accessors_replace_the_store_and_listeners_still_hear_the_set()
    {
        object? backing = "initial";
        var heard = new List<object?>();
        Cookie.Define("level", () => backing, v => backing = v);
        Cookie.AddSetListener("level", (_, v) => heard.Add(v));

        Assert.Equal("initial", Cookie.Get("level"));
        Cookie.Set("level", 7);

        Assert.Equal(7, backing);
        Assert.Equal(7, Cookie.Get("level"));
        Assert.Equal([7], heard);
    }

    [Fact]
    public void The_default_maker_runs_only_for_a_key_never_set()
    {
        var made = 0;
        Func<object?> maker = () => ++made;

        Assert.Null(Cookie.Get("missing"));
        Assert.Equal(1, Cookie.Get("fresh", maker));
        Assert.Equal(1, Cookie.Get("fresh", maker));
        Cookie.Set("nulled", null);
        Assert.Null(Cookie.Get("nulled", maker));
        Assert.Equal(1, made);
    }

    public static TheoryData<Action, string> Refusals() => new()
    {
        { () => { Cookie.Define("g", () => 1, null); Cookie.Define("g", () => 2, null); }, "Duplicated getter of : g" },
        { () => { Cookie.Define("s", null, _ => { }); Cookie.Define("s", null, _ => { }); }, "Duplicated setter of : s" },
        { () => Cookie.AddSetListener("k", null), "CookieSetListener cannot be null!" },
        { () => { Action<string, object?> l = (_, _) => { }; Cookie.AddSetListener("k", l); Cookie.AddSetListener("k", l); }, "Duplicated set listner" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Misuse_is_refused_with_its_message(Action misuse, string message)
    {
        var ex = Assert.ThrowsAny<Exception>(misuse);
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void A_lua_listener_is_removed_by_the_same_function_and_a_listener_removing_itself_does_not_skip_the_next()
    {
        _fx.Lua("""
            heard = {}
            local function first(k, v) heard[#heard + 1] = 'first ' .. v; CS.Cookie.RemoveSetListner(k, first) end
            local function second(k, v) heard[#heard + 1] = 'second ' .. v end
            CS.Cookie.AddSetListener('coins', first)
            CS.Cookie.AddSetListener('coins', second)
            CS.Cookie.Set('coins', 'a')
            CS.Cookie.Set('coins', 'b')
            CS.Cookie.RemoveSetListner('coins', second)
            CS.Cookie.Set('coins', 'c')
            return table.concat(heard, ',')
            """);
        Assert.Equal("first a,second a,second b", _fx.Env.DoString("return table.concat(heard, ',')")[0]);
        Assert.Equal("c", Cookie.Get("coins"));
    }
}
