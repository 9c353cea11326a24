using System.Diagnostics;

namespace Casino.Testing.Rooms;

/// <summary>Bounded polling for conditions on the server side, which has no event pump.</summary>
public static class Poll
{
    public static void Until(Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > (patience ?? TestClient.Patience))
            {
                throw new Xunit.Sdk.XunitException($"Waited {clock.Elapsed.TotalSeconds:0.#} s for {what}.");
            }

            Thread.Sleep(1);
        }
    }
}
