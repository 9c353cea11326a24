using System.Text.Json;

namespace Casino.Tools.Publish;

/// <summary>
/// One package folder, content/packages/KIND/NAME/, with the version and engine version of its
/// package.json. The name becomes folder and file names on the client and the server, so it is
/// held to letters, digits, "-" and "."; the version is joined to the name with "_" in the
/// client's saved download list, so it may hold neither "_" nor "/".
/// </summary>
internal sealed record PackageDefinition(PackageKind Kind, string Name, string Folder, string Version, string EngineVersion)
{
    public const string DefinitionFile = "package.json";

    /// <summary>"KIND/NAME", as the command line names a package.</summary>
    public string Id => PackageKinds.FolderOf(Kind) + "/" + Name;

    public static bool IsValidName(string name) =>
        name.Length > 0
        && char.IsAsciiLetterOrDigit(name[0])
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '.');

    public static PackageDefinition Read(string packagesRoot, PackageKind kind, string name)
    {
        var id = PackageKinds.FolderOf(kind) + "/" + name;

        // A leading "." is refused too: "." and ".." would climb, and the content server never serves dot-names.
        if (!IsValidName(name))
        {
            throw new PublishException($"{id}: the package name '{name}' may hold only letters, digits, '-' and '.', and must start with a letter or digit.");
        }

        var folder = Path.Combine(packagesRoot, PackageKinds.FolderOf(kind), name);
        if (!Directory.Exists(folder))
        {
            throw new PublishException($"{id}: there is no package folder {folder}.");
        }

        var file = Path.Combine(folder, DefinitionFile);
        if (!File.Exists(file))
        {
            throw new PublishException($"{id}/{DefinitionFile} is missing: every package folder needs one, e.g. {{\"version\": \"1.0.0\", \"engineVersion\": \"\"}}.");
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new PublishException($"{id}/{DefinitionFile}: must be a JSON object with \"version\".");
            }

            var version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : null;
            if (string.IsNullOrEmpty(version) || version.Contains('_') || version.Contains('/'))
            {
                throw new PublishException($"{id}/{DefinitionFile}: \"version\" must be a non-empty text without '_' or '/' (found {(v.ValueKind == JsonValueKind.Undefined ? "none" : v.GetRawText())}).");
            }

            var engineVersion = "";
            if (root.TryGetProperty("engineVersion", out var e))
            {
                engineVersion = e.ValueKind == JsonValueKind.String
                    ? e.GetString()!
                    : throw new PublishException($"{id}/{DefinitionFile}: \"engineVersion\" must be a text.");
            }

            return new PackageDefinition(kind, name, folder, version, engineVersion);
        }
        catch (JsonException ex)
        {
            throw new PublishException($"{id}/{DefinitionFile} is not valid JSON: {ex.Message}", ex);
        }
    }
}
