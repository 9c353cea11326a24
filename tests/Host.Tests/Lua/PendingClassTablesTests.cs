using Felt.Lua;

namespace Host.Tests.Lua;

/// <summary>A registered type's class table is made the first time a script names it; scripts see the same classes as if all were made at once.</summary>
public sealed class PendingClassTablesTests : IDisposable
{
    private const string Alpha = "CS.Host.Tests.Lua.Pending.Alpha";
    private const string Beta = "CS.Host.Tests.Lua.Pending.Beta";

    private readonly LuaEnv _env = new();

    public PendingClassTablesTests() =>
        _env.Register([typeof(Pending.Alpha.Widget), typeof(Pending.Beta.Widget), typeof(Felt.Vector3)]);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_class_is_made_when_first_named_and_is_one_table_by_its_full_and_its_short_name()
    {
        Assert.Equal([true, true], Run($"return rawget({Alpha}, 'Widget') == nil, rawget(CS, 'Widget') == nil"));

        Assert.Equal([true, true, true, 3L], Run($"local w = {Alpha}.Widget; return rawget({Alpha}, 'Widget') == w, CS.Widget == w, rawget(CS, 'Widget') == w, w.Make(3).Size"));
    }

    [Theory]
    [InlineData($"local b = {Beta}.Widget; return CS.Widget == {Alpha}.Widget and CS.Widget ~= b")]
    [InlineData($"local short = CS.Widget; return short == {Alpha}.Widget and {Beta}.Widget.Kind == 'beta'")]
    public void The_first_type_registered_under_a_short_name_keeps_it_whichever_is_named_first(string script)
    {
        Assert.Equal([true], Run(script));
    }

    [Fact]
    public void Names_never_registered_stay_nil_and_fields_a_script_sets_are_its_own()
    {
        Assert.Equal([true, true, 7L], Run($"CS.Mine = 7; return {Alpha}.Missing == nil, CS.Nowhere == nil, CS.Mine"));
    }

    [Fact]
    public void A_struct_class_is_reached_and_constructs_by_either_name()
    {
        Assert.Equal([true], Run("local v = CS.Felt.Vector3(1, 2, 3); return CS.Vector3 == CS.Felt.Vector3 and v.y == 2"));
    }

    private object?[] Run(string script) => _env.DoString(script);
}
