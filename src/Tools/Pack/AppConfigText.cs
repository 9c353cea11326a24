using System.Text;

namespace Casino.Tools.Pack;

/// <summary>
/// Sets one value in the app configuration's INI text while keeping everything else as written:
/// comments, order and line endings. Every earlier line of that key in that section goes, so the
/// value set is the one the game reads whatever the parser does with repeated keys.
/// </summary>
internal static class AppConfigText
{
    public static string Set(string text, string section, string key, string value)
    {
        var newline = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        var lines = text.Length == 0 ? [] : text.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        if (lines.Count > 0 && lines[^1].Length == 0)
        {
            lines.RemoveAt(lines.Count - 1);
        }

        var setting = key + " = " + value;
        var inSection = false;
        var placed = false;
        for (var i = 0; i < lines.Count; i++)
        {
            var trimmed = lines[i].Trim();
            if (trimmed.StartsWith('[') && trimmed.EndsWith(']'))
            {
                inSection = trimmed[1..^1].Trim() == section;
                if (inSection && !placed)
                {
                    lines.Insert(i + 1, setting);
                    placed = true;
                    i++;
                }

                continue;
            }

            if (inSection && KeyOf(trimmed) == key)
            {
                lines.RemoveAt(i);
                i--;
            }
        }

        if (!placed)
        {
            if (lines.Count > 0 && lines[^1].Trim().Length > 0)
            {
                lines.Add("");
            }

            lines.Add("[" + section + "]");
            lines.Add(setting);
        }

        var result = new StringBuilder();
        foreach (var line in lines)
        {
            result.Append(line).Append(newline);
        }

        return result.ToString();
    }

    private static string? KeyOf(string trimmedLine)
    {
        if (trimmedLine.StartsWith(';'))
        {
            return null;
        }

        var equals = trimmedLine.IndexOf('=');
        return equals < 0 ? null : trimmedLine[..equals].Trim();
    }
}
