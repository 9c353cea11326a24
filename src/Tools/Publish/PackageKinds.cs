namespace Casino.Tools.Publish;

/// <summary>
/// Folder names of the kinds under content/packages/ and the server folder of each package. The
/// server folders must match what the client's download managers ask for, letter for letter: a
/// package published elsewhere is never found.
/// </summary>
internal static class PackageKinds
{
    /// <summary>The platform whose bundles and game folders the client asks for.</summary>
    public const string Platform = "Android";

    private static readonly (PackageKind Kind, string Folder)[] Folders =
    [
        (PackageKind.Skins, "skins"),
        (PackageKind.Games, "games"),
        (PackageKind.HallIcons, "hallicons"),
        (PackageKind.Collections, "collections"),
    ];

    public static IEnumerable<PackageKind> All => Folders.Select(f => f.Kind);

    public static string FolderOf(PackageKind kind) => Folders.First(f => f.Kind == kind).Folder;

    public static string KnownFolders => string.Join(", ", Folders.Select(f => f.Folder));

    public static bool TryParse(string folder, out PackageKind kind)
    {
        foreach (var (k, f) in Folders)
        {
            if (string.Equals(f, folder, StringComparison.Ordinal))
            {
                kind = k;
                return true;
            }
        }

        kind = default;
        return false;
    }

    /// <summary>The package's folder on the content server, relative to its root, ending in "/".</summary>
    public static string ServerFolder(PackageKind kind, string name, bool testBuild) => kind switch
    {
        PackageKind.Skins => (testBuild ? "SlotsSkinTest" : "SlotsSkin") + "/skin_v2.1/" + name + "/",
        PackageKind.Games => (testBuild ? "GameTest/" : "Game/") + name + "/" + Platform + "/tag_v1.1/",

        // Hall icons and collections have no test variant: the client asks the same folder in both builds.
        PackageKind.HallIcons => "HallIcon/tag_v2.0/" + name + "/",
        PackageKind.Collections => "Collection/tag_v1.0/" + name + "/",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>The manifest's file name inside the server folder.</summary>
    public static string ManifestName(string name) => "project_" + name + ".manifest";
}
