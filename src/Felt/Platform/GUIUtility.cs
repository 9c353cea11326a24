namespace Felt;

/// <summary>Small services of the UI: the system clipboard.</summary>
public static class GUIUtility
{
    private static string _withoutPlayer = "";

    /// <summary>The clipboard's text: the running player's back end's clipboard (one kept in memory headless).</summary>
    public static string systemCopyBuffer
    {
        get => Player.Current is { } player ? player.Backend.Clipboard.GetText() ?? "" : _withoutPlayer;
        set
        {
            if (Player.Current is { } player)
            {
                player.Backend.Clipboard.SetText(value ?? "");
            }
            else
            {
                _withoutPlayer = value ?? "";
            }
        }
    }
}
