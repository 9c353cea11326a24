namespace Felt;

/// <summary>Small services of the UI: the system clipboard.</summary>
public static class GUIUtility
{
    private static Player? _owner;
    private static MemoryClipboard? _memory;

    /// <summary>The clipboard's text; the player's clipboard, or one kept in memory when it has none.</summary>
    public static string systemCopyBuffer
    {
        get => Clipboard.GetText() ?? "";
        set => Clipboard.SetText(value ?? "");
    }

    private static IClipboard Clipboard
    {
        get
        {
            var player = Player.Current;
            if (player?.Options.Clipboard is { } given)
            {
                return given;
            }

            // Each player starts with an empty clipboard of its own.
            if (_memory is null || !ReferenceEquals(_owner, player))
            {
                _owner = player;
                _memory = new MemoryClipboard();
            }

            return _memory;
        }
    }

    private sealed class MemoryClipboard : IClipboard
    {
        private string _text = "";

        public string GetText() => _text;

        public void SetText(string text) => _text = text;
    }
}
