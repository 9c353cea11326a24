using System.Globalization;
using Felt;

namespace Hexcore.UI;

/// <summary>Window names come from scripts and become bundle and script paths, so they must stay inside the UI folder.</summary>
internal static class UIWindowNames
{
    public const string TemplatePathFormat = "UI/{0}.prefab";

    public static string TemplatePath(string templateName) =>
        string.Format(CultureInfo.InvariantCulture, TemplatePathFormat, templateName);

    public static void RequireInside(string? templateName)
    {
        ArgumentNullException.ThrowIfNull(templateName);
        // The name is both the template's file name and, twice, the window script's folder and file name.
        if (templateName.Contains('\\') || !StaysInUI(TemplatePath(templateName)) || !StaysInUI("UI/" + templateName + "/" + templateName))
        {
            throw new ArgumentException(
                $"The window name '{templateName}' leads outside the UI folder; a window name must name a template inside \"UI/\".",
                nameof(templateName));
        }
    }

    private static bool StaysInUI(string path) => PackagePath.Normalize(path) is { } normalized && normalized.StartsWith("UI/", StringComparison.Ordinal);
}
