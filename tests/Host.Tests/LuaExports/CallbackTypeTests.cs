using System.Collections;
using System.Reflection;
using Felt.Lua;
using Hexkit;

namespace Host.Tests.LuaExports;

public sealed class CallbackTypeTests : IDisposable
{
    private const string Recorder = "return function(...) calls = (calls or 0) + 1; nargs = select('#', ...); return 1 end";
    private readonly LuaExportsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    public static TheoryData<Type> DelegateTypes() =>
        new(LuaExportConfig.HostCallLuaList.Concat(LuaExportConfig.HostCallLuaByReflec).Where(t => typeof(Delegate).IsAssignableFrom(t)));

    public static TheoryData<Type> EventTypes() =>
        new(LuaExportConfig.HostCallLuaList.Where(t => !typeof(Delegate).IsAssignableFrom(t) && !t.IsInterface && t != typeof(IEnumerator)));

    [Theory]
    [MemberData(nameof(DelegateTypes))]
    public void A_lua_function_becomes_each_listed_delegate_type_and_gets_every_argument(Type delegateType)
    {
        var function = (LuaFunction)_fx.Lua(Recorder)!;
        var make = typeof(LuaFunction).GetMethod(nameof(LuaFunction.ToDelegate))!.MakeGenericMethod(delegateType);
        var callback = (Delegate)make.Invoke(function, null)!;
        var parameters = delegateType.GetMethod("Invoke")!.GetParameters();

        callback.DynamicInvoke(parameters.Select(p => Default(p.ParameterType)).ToArray());

        Assert.Equal(1L, _fx.Env.Globals["calls"]);
        Assert.Equal((long)parameters.Length, _fx.Env.Globals["nargs"]);
    }

    [Theory]
    [MemberData(nameof(EventTypes))]
    public void Each_listed_event_type_takes_a_lua_listener_and_removes_it_by_the_same_function(Type eventType)
    {
        _fx.Env.Globals["ev"] = Activator.CreateInstance(eventType);
        _fx.Lua("listener = " + Recorder[7..] + "; ev:AddListener(listener)");
        var invoke = eventType.GetMethod("Invoke", BindingFlags.Public | BindingFlags.Instance)!;
        var args = invoke.GetParameters().Select(p => Default(p.ParameterType)).ToArray();

        invoke.Invoke(_fx.Env.Globals["ev"], args);
        _fx.Lua("ev:RemoveListener(listener)");
        invoke.Invoke(_fx.Env.Globals["ev"], args);

        Assert.Equal(1L, _fx.Env.Globals["calls"]);
        Assert.Equal((long)args.Length, _fx.Env.Globals["nargs"]);
    }

    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;
}
