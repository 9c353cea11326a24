using System.Diagnostics;
using System.Globalization;

namespace Hexcore;

/// <summary>The framework's assertion: a failure is logged with its stack and raised as an error.</summary>
public static class Debuger
{
    /// <summary>Logs "Assert Failed! " with the formatted message and the stack, then throws, when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, string message = "", params object?[] args)
    {
        if (condition)
        {
            return;
        }

        var text = "Assert Failed! " + (args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, message, args) : message);
        Log.Error("{0}\n{1}", text, new StackTrace(1, true));
        throw new AssertionException(text);
    }
}
