namespace AppSettings;

/// <summary>A settings table that can be read again from its source.</summary>
public interface IReloadableSettings
{
    int RowCount { get; }

    void Reload();
}
