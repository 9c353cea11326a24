namespace Felt;

/// <summary>The system clipboard, as the back end reaches it.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
