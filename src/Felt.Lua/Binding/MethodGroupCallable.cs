/*
 * Dispatches a call to one of the overloads that share a member name. Invoke takes a lone overload
 * without scoring it, and otherwise lets Select score each against the Lua stack. A failed
 * argument conversion is rethrown once with the parameter and method named, and the Described flag
 * stops outer layers from wording it again.
 */
namespace Felt.Lua.Binding;

/// <summary>
/// All overloads of one member name. A single overload is called directly; otherwise the one whose
/// parameters fit the Lua arguments best (by count, then by Lua types) is chosen per call.
/// </summary>
internal sealed class MethodGroupCallable(string name, Overload[] overloads) : HostCallable
{
    public override string Name { get; } = name;

    public Overload[] Overloads { get; } = overloads;

    /// <summary>
    /// Stays null until the only overload has its final invoker; later calls then go straight to
    /// it.
    /// </summary>
    private Func<LuaEnv, IntPtr, int>? _single;

    public override int Invoke(LuaEnv env, IntPtr l)
    {
        var single = _single;
        if (single != null)
        {
            try
            {
                return single(env, l);
            }
            catch (LuaArgumentException e) when (!e.Described)
            {
                throw new LuaArgumentException(e.Index, Overloads[0].Describe(e, Name)) { Described = true };
            }
        }
        Overload ov = Overloads.Length == 1 ? Overloads[0] : Select(env, l);
        // An interpreted invoker must not be kept here, because the overload's later switch to
        // compiled code would never reach this copy.
        if (Overloads.Length == 1 && ov.IsCompiled)
        {
            _single = ov.Invoker;
        }
        try
        {
            return ov.Invoker(env, l);
        }
        catch (LuaArgumentException e) when (!e.Described)
        {
            throw new LuaArgumentException(e.Index, ov.Describe(e, Name)) { Described = true };
        }
    }

    public override string Describe(LuaArgumentException e) => e.Described ? e.Message : base.Describe(e);

    private Overload Select(LuaEnv env, IntPtr l)
    {
        Overload? best = null;
        // Starting at -1 with a strict comparison keeps out overloads that scored -1. On equal
        // score and OutCount the earlier overload stays.
        var bestScore = -1;
        var top = Native.LuaNative.lua_gettop(l);
        foreach (Overload ov in Overloads)
        {
            // Counts the arguments from ArgBase: with ArgBase 2 and top 4 there are three.
            var score = ov.Score(env, l, top - ov.ArgBase + 1);
            if (score > bestScore || (score == bestScore && best != null && ov.OutCount > best.OutCount))
            {
                best = ov;
                bestScore = score;
            }
        }
        if (best == null)
        {
            // The message lists the Lua types of the arguments only, without the slots below
            // ArgBase.
            var types = new List<string>();
            var first = Overloads[0].ArgBase;
            for (var i = first; i <= top; i++)
            {
                types.Add(LuaEnv.TypeName(l, i));
            }
            throw new LuaArgumentException(first, $"no overload of '{Name}' takes ({string.Join(", ", types)})") { Described = true };
        }
        return best;
    }
}
