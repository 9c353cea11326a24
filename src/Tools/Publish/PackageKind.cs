namespace Casino.Tools.Publish;

/// <summary>The kinds of downloadable package; each has its own download manager on the client.</summary>
internal enum PackageKind
{
    Skins,
    Games,
    HallIcons,
    Collections,
}
