namespace Casino.Platform;

/// <summary>How the notifications of one channel are presented.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    NotificationImportance Importance,
    bool CanBypassDnd,
    bool CanShowBadge,
    bool EnableLights,
    bool EnableVibration,
    long[]? VibrationPattern,
    NotificationVisibility LockScreenVisibility);
