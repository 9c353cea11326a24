namespace AppSettings;

/// <summary>The settings tables that can be reloaded while the game runs; none are listed in this build.</summary>
public static class SettingsManager
{
    public static IReloadableSettings[] SettingsList { get; } = [];

    /// <summary>Reloads every listed table that holds rows; an empty table has nothing to refresh.</summary>
    public static void AllSettingsReload()
    {
        foreach (var settings in SettingsList)
        {
            if (settings.RowCount > 0)
            {
                settings.Reload();
            }
        }
    }
}
