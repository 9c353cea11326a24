namespace Casino.Server.Slots;

/// <summary>The machines the server offers.</summary>
public interface ISlotCatalog
{
    IReadOnlyList<ISlotGame> Games { get; }

    ISlotGame? Find(string machineId);
}
