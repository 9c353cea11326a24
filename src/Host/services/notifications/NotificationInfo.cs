/// <summary>One notification request as the scripts made it; the time is seconds since 1970-01-01 00:00 UTC.</summary>
public sealed class NotificationInfo
{
    public string title = "";
    public string text = "";
    public long timeStamp;
    public string? smallIcon;
    public string? largeIcon;
}
