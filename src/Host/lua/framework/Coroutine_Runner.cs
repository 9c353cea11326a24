using System.Collections;
using Felt;
using Felt.Lua;

/// <summary>Lets scripts wait for a task or a wait object on the host's task stepper, then be called back.</summary>
public class Coroutine_Runner : Behaviour
{
    /// <summary>
    /// Waits for <paramref name="to_yield"/> (nested when it is a task, a script table with MoveNext,
    /// Reset and Current included; otherwise as the wait object it is), then calls <paramref name="callback"/>.
    /// </summary>
    public Coroutine YieldAndCallback(object? to_yield, Action? callback) => StartCoroutine(Run(to_yield, callback));

    private static IEnumerator Run(object? toYield, Action? callback)
    {
        if (toYield is LuaTable table)
        {
            using var task = new LuaEnumeratorBridge(table);
            yield return task;
        }
        else
        {
            yield return toYield;
        }

        callback?.Invoke();
    }
}
