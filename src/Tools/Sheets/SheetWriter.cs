using System.Globalization;
using System.Text;
using Felt;

namespace Casino.Tools.Sheets;

/// <summary>
/// Turns a folder of PNG pictures into a sprite sheet: "NAME.png" and "NAME.tpsheet" in the
/// layout the game's sheet loader reads (comment and header lines, then one line per sprite:
/// name;x;y;width;height;pivot x;pivot y;borders, y from the bottom edge). The same pictures
/// always give the same bytes.
/// </summary>
internal static class SheetWriter
{
    /// <summary>Packs every PNG below <paramref name="source"/> (sprite names are their paths without extension) into <paramref name="outStem"/>.png and .tpsheet.</summary>
    public static SheetLayout Write(string source, string outStem, SheetOptions options)
    {
        var pictures = Read(source);
        var layout = SheetPacker.Pack(pictures, options);
        var folder = Path.GetDirectoryName(Path.GetFullPath(outStem));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var name = Path.GetFileName(outStem);
        File.WriteAllBytes(outStem + ".png", Encode(layout, options.Extrude));
        File.WriteAllText(outStem + ".tpsheet", Text(layout, name + ".png"), new UTF8Encoding(false));
        return layout;
    }

    public static List<SheetPicture> Read(string source)
    {
        if (!Directory.Exists(source))
        {
            throw new DirectoryNotFoundException($"The sheet source folder '{source}' does not exist.");
        }

        var root = Path.GetFullPath(source);
        var files = Directory.GetFiles(root, "*.png", SearchOption.AllDirectories)
            .Select(f => (File: f, Name: Path.ChangeExtension(Path.GetRelativePath(root, f), null)!.Replace('\\', '/')))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0)
        {
            throw new InvalidDataException($"The sheet source folder '{source}' holds no PNG pictures.");
        }

        return files.Select(f => ReadPicture(f.File, f.Name)).ToList();
    }

    /// <summary>One PNG as a picture to pack under the sprite name <paramref name="name"/>.</summary>
    public static SheetPicture ReadPicture(string file, string name)
    {
        // The loader splits lines at ";" and drops any line with "#": such a name could never be read back.
        if (name.IndexOfAny([';', '#', '\n', '\r']) >= 0)
        {
            throw new InvalidDataException($"The picture '{file}' has a ';', '#' or line break in its name, which a sheet cannot carry; rename it.");
        }

        var texture = new Texture2D(2, 2);
        try
        {
            if (!texture.LoadImage(File.ReadAllBytes(file)))
            {
                throw new InvalidDataException($"The picture '{file}' is not a PNG this tool can read.");
            }

            return new SheetPicture(name, texture.width, texture.height, texture.GetPixels32());
        }
        finally
        {
            Felt.Object.DestroyImmediate(texture);
        }
    }

    /// <summary>The sheet's ".tpsheet" text.</summary>
    public static string Text(SheetLayout layout, string textureName)
    {
        var text = new StringBuilder();
        text.Append("#\n# Sprite sheet data, written by casino-tools sheets.\n#\n");
        text.Append(CultureInfo.InvariantCulture, $":format=40300\n:texture={textureName}\n:size={layout.Width}x{layout.Height}\n:pivotpoints=enabled\n:borders=enabled\n\n");
        foreach (var (picture, rect) in layout.Places.OrderBy(p => p.Picture.Name, StringComparer.Ordinal))
        {
            var bottom = layout.Height - rect.Bottom;
            text.Append(CultureInfo.InvariantCulture, $"{picture.Name};{rect.X};{bottom};{rect.Width};{rect.Height};0.5;0.5;0;0;0;0\n");
        }

        return text.ToString();
    }

    /// <summary>The page as PNG: each picture in its place with its edge pixels repeated <paramref name="extrude"/> times around it.</summary>
    public static byte[] Encode(SheetLayout layout, int extrude)
    {
        int w = layout.Width, h = layout.Height;
        var page = new Color32[w * h];
        foreach (var (picture, rect) in layout.Places)
        {
            for (var dy = -extrude; dy < picture.Height + extrude; dy++)
            {
                var sy = Math.Clamp(dy, 0, picture.Height - 1);
                var srcRow = (picture.Height - 1 - sy) * picture.Width;
                var dstRow = (h - 1 - (rect.Y + dy)) * w;
                for (var dx = -extrude; dx < picture.Width + extrude; dx++)
                {
                    page[dstRow + rect.X + dx] = picture.Pixels[srcRow + Math.Clamp(dx, 0, picture.Width - 1)];
                }
            }
        }

        var texture = new Texture2D(w, h);
        try
        {
            texture.SetPixels32(page);
            return texture.EncodeToPNG();
        }
        finally
        {
            Felt.Object.DestroyImmediate(texture);
        }
    }
}
