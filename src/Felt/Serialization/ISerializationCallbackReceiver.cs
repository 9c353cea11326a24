namespace Felt;

/// <summary>Lets a type prepare its saved members before they are read, and rebuild derived state after they are written.</summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    void OnAfterDeserialize();
}
