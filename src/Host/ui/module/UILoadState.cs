namespace Hexcore.UI;

/// <summary>
/// One known window: its names, its controller once loaded, whether it opens when it arrives and
/// with which arguments, and the call-backs waiting for it.
/// </summary>
public sealed class UILoadState
{
    public UILoadState(string templateName, string instanceName)
    {
        TemplateName = templateName;
        InstanceName = instanceName;
    }

    public string TemplateName { get; set; }

    public string InstanceName { get; set; }

    public UIController? UIWindow { get; set; }

    public Type UIType { get; set; } = typeof(UIController);

    public bool IsLoading { get; set; } = true;

    public bool IsStaticUI { get; set; } = true;

    public bool OpenWhenFinish { get; set; }

    public object?[] OpenArgs { get; set; } = [];

    public Queue<Action<UIController, object?[]>> CallbacksWhenFinish { get; } = new();

    public Queue<object?[]> CallbacksArgsWhenFinish { get; } = new();

    public AbstractResourceLoader? UIResourceLoader { get; set; }

    public bool isOnInit { get; set; }

    /// <summary>Runs <paramref name="callback"/> with the controller now, or queues it until the window has loaded.</summary>
    public void DoCallback(Action<UIController, object?[]> callback, object?[]? args)
    {
        args ??= [];
        if (!IsLoading && UIWindow is not null)
        {
            callback(UIWindow, args);
            return;
        }

        CallbacksWhenFinish.Enqueue(callback);
        CallbacksArgsWhenFinish.Enqueue(args);
    }

    /// <summary>Runs the queued call-backs in the order they came.</summary>
    public void OnUIWindowLoadedCallbacks()
    {
        // A call-back may destroy the window; the rest then wait instead of being queued again for ever.
        while (CallbacksWhenFinish.Count > 0 && !IsLoading && UIWindow is not null)
        {
            var callback = CallbacksWhenFinish.Dequeue();
            var args = CallbacksArgsWhenFinish.Count > 0 ? CallbacksArgsWhenFinish.Dequeue() : [];
            DoCallback(callback, args);
        }
    }
}
