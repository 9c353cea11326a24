namespace Felt;

/// <summary>The preferences store is held by another running instance of the game.</summary>
public sealed class PreferencesLockedException : IOException
{
    public PreferencesLockedException()
        : this("Another instance of the game is using this data folder. Close the other instance, or start this one with --data-dir pointing to another folder.")
    {
    }

    public PreferencesLockedException(string message)
        : base(message)
    {
    }

    public PreferencesLockedException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }

    internal static PreferencesLockedException ForFolder(string folder, Exception? inner) => new(
        "Another instance of the game is using the data folder '" + folder + "'. Close the other instance, "
        + "or start this one with --data-dir pointing to another folder.",
        inner);
}
