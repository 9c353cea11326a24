using Felt;

namespace Felt.Raylib;

/// <summary>Things the back end cannot do are said once, not every frame.</summary>
internal static class BackendWarnings
{
    private static readonly HashSet<string> Said = new();

    public static void Once(string key, string message)
    {
        if (Said.Add(key))
        {
            EngineLog.LogWarning(message);
        }
    }
}
