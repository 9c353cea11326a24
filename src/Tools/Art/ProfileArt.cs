using System.Text.Json;
using Felt;

namespace Casino.Tools.Art;

/// <summary>
/// The pictures of the sandbox social network's test profiles: a disc in one of the game's colours,
/// a gold rim and the profile's initials, one per profile of the fixture the content ships.
/// </summary>
internal static class ProfileArt
{
    /// <summary>Where the fixture and the pictures live, under the content folder.</summary>
    public static readonly string Folder = Path.Combine("resources", "Sandbox");

    private static readonly Color32[] Faces = [Palette.Ruby, Palette.Emerald, Palette.Violet, Palette.Hex(0x1A55C9), Palette.Hex(0xB87A0E)];

    /// <summary>Each profile's id and picture, in the fixture's order; none when the content has no fixture.</summary>
    public static IEnumerable<(string Id, Raster Picture)> Pictures(string contentFolder, Font font)
    {
        var fixture = Path.Combine(contentFolder, Folder, "SocialFixture.json");
        if (!File.Exists(fixture))
        {
            yield break;
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(fixture));
        var index = 0;
        foreach (var profile in doc.RootElement.GetProperty("profiles").EnumerateArray())
        {
            var name = profile.GetProperty("name").GetString() ?? "";
            yield return (profile.GetProperty("id").GetString()!, Picture(font, Initials(name), Faces[index % Faces.Length]));
            index++;
        }
    }

    public static Raster Picture(Font font, string initials, Color32 face, int size = 128)
    {
        var r = new Raster(size, size);
        var center = new Vector2(size / 2f, size / 2f);
        r.Circle(center, size * 0.49f, Palette.GoldShadow);
        r.Circle(center, size * 0.45f, Palette.Gold);
        r.Circle(center, size * 0.41f, face);
        r.Glow(center + new Vector2(-size * 0.12f, size * 0.16f), size * 0.32f, Color.white.WithAlpha(0.25f));
        r.Text(font, initials, (int)(size * 0.36f), FontStyle.Bold, center, _ => Palette.Cream, 1);
        return r;
    }

    private static string Initials(string name) =>
        string.Concat(name.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(2).Select(part => char.ToUpperInvariant(part[0])));
}
