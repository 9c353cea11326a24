namespace Casino.Testing.Host;

/// <summary>One window of a test package: its template (null: no bundle), its script (null: none) and text assets beside the template.</summary>
public sealed record UIWindowContent(string Name, string? TemplateJson, string? Script)
{
    public Dictionary<string, byte[]> Texts { get; init; } = new(StringComparer.Ordinal);
}
