namespace Hexcore;

/// <summary>Whether a loader may spread its work over frames or must finish at once.</summary>
public enum LoaderMode
{
    Async = 0,
    Sync = 1,
}
