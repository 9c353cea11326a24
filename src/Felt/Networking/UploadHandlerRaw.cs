namespace Felt.Networking;

/// <summary>Sends a byte array as the request body.</summary>
public sealed class UploadHandlerRaw : UploadHandler
{
    private readonly byte[] _data;

    public UploadHandlerRaw(byte[]? data)
    {
        _data = data ?? [];
    }

    public override byte[] data => _data;
}
