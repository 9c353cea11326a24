namespace Felt.Tweening;

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start and play again.</summary>
    Restart = 0,

    /// <summary>Play backwards to the start, then forwards again.</summary>
    Yoyo = 1,

    /// <summary>Carry on from the end by the same change again.</summary>
    Incremental = 2,
}
