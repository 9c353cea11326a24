namespace Casino.Platform;

/// <summary>The attribution SDK: in-app events that tell the marketing side what players do.</summary>
public interface IAttributionSdk
{
    /// <summary>Records one in-app event with its values; the SDK delivers it when it can.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> values);
}
