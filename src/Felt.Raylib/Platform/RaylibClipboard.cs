using Felt;
using RL = Raylib_cs.Raylib;

namespace Felt.Raylib;

/// <summary>The system clipboard through the window library (text only).</summary>
public sealed class RaylibClipboard : IClipboard
{
    internal RaylibClipboard()
    {
    }

    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
