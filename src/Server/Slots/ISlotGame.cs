namespace Casino.Server.Slots;

/// <summary>One machine's rules as the server plays them: the outcome drawn from a cryptographic source.</summary>
public interface ISlotGame
{
    SlotMachineInfo Info { get; }

    bool IsBetLevel(long bet);

    /// <summary>Plays a spin at <paramref name="bet"/>, or, while <paramref name="feature"/> is active, a free spin at its bet.</summary>
    SlotPlay Play(long bet, SlotFeature feature);
}
