namespace Casino.Platform;

public enum NotificationStyle
{
    None = 0,
    BigTextStyle = 2,
}
