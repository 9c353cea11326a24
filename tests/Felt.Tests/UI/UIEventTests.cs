/*
 * Checks what UIEvent guarantees when listeners change the list or throw while it is being
 * invoked. Each test registers listeners that act on the event itself, invokes it twice and
 * compares the calls made and the listeners left.
 */
using Felt.UI;

namespace Felt.Tests.UI;

public sealed class UIEventTests
{
    [Fact]
    public void A_listener_removed_during_invoke_is_not_called_and_a_failing_listener_does_not_stop_the_others()
    {
        var e = new UIEvent<int>();
        var calls = new List<string>();
        // Kept in a variable so that the same delegate can be handed to RemoveListener.
        Action<int> second = v => calls.Add($"second {v}");
        e.AddListener(v =>
        {
            calls.Add($"first {v}");
            e.RemoveListener(second);
        });
        e.AddListener(second);
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(v => calls.Add($"last {v}"));
        var logged = new List<string>();
        void OnLog(string text, string stack, LogType type) => logged.Add(text);
        EngineLog.logMessageReceived += OnLog;
        try
        {
            e.Invoke(1);
            e.Invoke(2);
        }
        finally
        {
            // The log event is static, so a handler left behind would go on receiving messages
            // from other tests.
            EngineLog.logMessageReceived -= OnLog;
        }

        Assert.Equal(["first 1", "last 1", "first 2", "last 2"], calls);
        // One failure is logged per invoke; the filter ignores unrelated messages.
        Assert.Equal(2, logged.Count(l => l.Contains("boom")));
        // Four were added and one removed; the second removal, during the second invoke, finds
        // nothing to remove.
        Assert.Equal(3, e.listenerCount);
    }

    [Fact]
    public void Adding_during_invoke_waits_for_the_next_invoke_and_remove_all_clears()
    {
        var e = new UIEvent();
        var count = 0;
        e.AddListener(() =>
        {
            count++;
            e.AddListener(() => count += 10);
        });

        e.Invoke();
        Assert.Equal(1, count);

        // Clears the original listener and the one it added. Had the added one survived, the next
        // invoke would bring the count to 11.
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(1, count);
        Assert.Equal(0, e.listenerCount);
    }
}
