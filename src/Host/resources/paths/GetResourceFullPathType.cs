namespace Hexcore;

/// <summary>Where a relative resource path was found.</summary>
public enum GetResourceFullPathType
{
    /// <summary>In neither place; the full path is null.</summary>
    Invalid = 0,

    /// <summary>In the built-in assets folder.</summary>
    InApp = 1,

    /// <summary>In the persistent data folder.</summary>
    InDocument = 2,
}
