namespace Hexcore;

/// <summary>Which of the two places a relative resource path is looked up in first.</summary>
public enum HxResourcePathPriorityType
{
    Invalid = 0,

    /// <summary>Only the built-in assets folder is consulted.</summary>
    InAppPathPriority = 1,

    /// <summary>A downloaded copy in the persistent data folder wins over the built-in one.</summary>
    PersistentDataPathPriority = 2,
}
