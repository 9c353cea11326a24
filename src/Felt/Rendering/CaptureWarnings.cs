namespace Felt;

/// <summary>Warnings about screen capture that are worth saying once, not every frame.</summary>
internal static class CaptureWarnings
{
    private static readonly HashSet<string> Said = new();

    public static void Once(string key, string message)
    {
        lock (Said)
        {
            if (!Said.Add(key))
            {
                return;
            }
        }

        EngineLog.LogWarning(message);
    }
}
