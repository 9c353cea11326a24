using System.Globalization;

namespace Casino.Game.Bench;

/// <summary>The benches' "--name value" options.</summary>
internal static class Options
{
    public static string? Get(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static int? Int(string[] args, string name) => Get(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : null;
}
