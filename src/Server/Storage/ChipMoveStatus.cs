namespace Casino.Server.Storage;

/// <summary>How a chip move ended. Only <see cref="Applied"/> wrote anything.</summary>
public enum ChipMoveStatus
{
    Applied,

    /// <summary>A key was used before: nothing was written again.</summary>
    Duplicate,

    /// <summary>The balance would have gone below zero.</summary>
    Insufficient,

    /// <summary>The balance or a guarded row was not what the writer expected: another writer got there first.</summary>
    Stale,
}
