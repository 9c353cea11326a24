namespace Casino.Server.Rules.Slots;

/// <summary>The celebration a spin's win earns, by its size against the bet.</summary>
public enum BigWinTier
{
    None,

    /// <summary>At least 10 times the bet.</summary>
    Big,

    /// <summary>At least 25 times the bet.</summary>
    Mega,

    /// <summary>At least 50 times the bet.</summary>
    Epic,
}
