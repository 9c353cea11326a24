using System.Text;

namespace Casino.Testing.Files;

/// <summary>Files that tests lay out before the code under test looks for them.</summary>
public static class TestFiles
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, making its folders.</summary>
    public static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark to <paramref name="path"/>, making its folders.</summary>
    public static void Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));
}
