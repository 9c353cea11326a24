using System.Globalization;
using System.Runtime.CompilerServices;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua;

public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Lua instructions between two looks at the clock. While a count hook is set, Lua 5.4 passes every
    /// instruction through its hook check whatever the interval; the interval only sets how often the
    /// hook itself runs.
    /// </summary>
    internal const int HookInterval = 10_000;

    private int _callDepth;
    private int _internalDepth;
    private long _callSerial;
    private long _clockSerial;
    private long _callStarted;
    private long _budgetMs;
    private string? _budgetMessage;

    /// <summary>
    /// Bytes the state may hold; past it, the allocation a script makes fails with Lua's
    /// "not enough memory" error. Null (the default) sets no limit. The host's own pushes are
    /// never refused, so they may take the state slightly past it.
    /// </summary>
    public long? MemoryLimit
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _alloc->Limit == long.MaxValue ? null : _alloc->Limit;
        }
        set
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (value is <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a memory limit must be positive; null sets none");
            }
            _alloc->Limit = value ?? long.MaxValue;
        }
    }

    /// <summary>
    /// How long one call from the host into Lua (with everything Lua calls back and forth inside
    /// it) may run. Past it, the call ends with an error naming the script and line it was at, which
    /// no <c>pcall</c> inside the call can keep. Null (the default) sets no budget.
    /// </summary>
    public TimeSpan? CallBudget
    {
        get => _budgetMs == 0 ? null : TimeSpan.FromMilliseconds(_budgetMs);
        set
        {
            if (value is { } v && v <= TimeSpan.Zero)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a call budget must be positive; null sets none");
            }
            _budgetMs = value is { } b ? Math.Max(1, (long)Math.Ceiling(b.TotalMilliseconds)) : 0;
        }
    }

    /// <summary>Raised once per call from the host that ran past <see cref="CallBudget"/>, with the error it ends with.</summary>
    public event Action<string>? CallBudgetExceeded;

    /// <summary>Before every call from the host into Lua code: starts the budget of an outermost call and turns the memory limit on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int EnterLua()
    {
        if (_callDepth++ == 0)
        {
            // The clock is read by the first hook of the call, so calls too short to meet one cost nothing.
            _callSerial++;
            _budgetMessage = null;
        }
        var enforce = _alloc->Enforce;
        _alloc->Enforce = 1;
        return enforce;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void LeaveLua(int enforce)
    {
        if (--_callDepth == 0)
        {
            _budgetMessage = null;
        }
        if (!_disposed)
        {
            _alloc->Enforce = enforce;
        }
    }

    /// <summary>Lua calls the host: its pushes must not fail, so the limit is off until it returns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int EnterHost()
    {
        var enforce = _alloc->Enforce;
        _alloc->Enforce = 0;
        return enforce;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void LeaveHost(int enforce)
    {
        if (!_disposed)
        {
            _alloc->Enforce = enforce;
        }
    }

    /// <summary>
    /// Asked by the count hook and by the prelude's catchers: the error that ends the running call,
    /// once it has run past its budget, else nothing.
    /// </summary>
    private int BudgetCheck(LuaStack s)
    {
        if (_callDepth == 0 || _internalDepth > 0)
        {
            return 0;
        }
        if (_budgetMessage == null)
        {
            if (_budgetMs == 0)
            {
                return 0;
            }
            var now = Environment.TickCount64;
            if (_clockSerial != _callSerial)
            {
                _clockSerial = _callSerial;
                _callStarted = now;
                return 0;
            }
            if (now - _callStarted <= _budgetMs)
            {
                return 0;
            }
            _budgetMessage = ScriptWhere(s.State) + string.Format(CultureInfo.InvariantCulture,
                "the script ran past its time budget of {0} ms and was stopped", _budgetMs);
            try
            {
                CallBudgetExceeded?.Invoke(_budgetMessage);
            }
            catch (Exception)
            {
                // A failing observer must not keep the call alive; the error goes on regardless.
            }
        }
        PushString(s.State, _budgetMessage);
        return 1;
    }

    /// <summary>Runs the bridge's own prelude code, which no budget may stop halfway.</summary>
    internal int PCallInternal(IntPtr l, int nargs, int nresults)
    {
        _internalDepth++;
        var status = PCall(l, nargs, nresults, 0);
        _internalDepth--;
        return status;
    }

    /// <summary>"chunk:line: " of the innermost script function on the stack, skipping the prelude.</summary>
    private static string ScriptWhere(IntPtr l)
    {
        for (var level = 1; level < 8; level++)
        {
            var where = Where(l, level);
            if (where.Length > 0 && !where.StartsWith("prelude:", StringComparison.Ordinal))
            {
                return where;
            }
        }
        return "";
    }
}
