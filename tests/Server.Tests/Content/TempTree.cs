namespace Casino.Server.Tests.Content;

/// <summary>A scratch folder laid out like a publisher's output, removed afterwards.</summary>
public sealed class TempTree : IDisposable
{
    public const string Secret = "TOP-SECRET-OUTSIDE";

    public TempTree()
    {
        Base = Path.Combine(Path.GetTempPath(), "content-server-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Base, "published");
        Config = Path.Combine(Base, "config");
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Config);

        // Beside the root, where only a traversal could reach it.
        Write(Path.Combine(Base, "secret.txt"), Secret);
    }

    public string Base { get; }

    public string Root { get; }

    public string Config { get; }

    public byte[] Add(string relative, string text) => Add(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public byte[] Add(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public void AddConfig(string name, string text) => Write(Path.Combine(Config, name), text);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Base, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a dying connection is left to the temp cleaner.
        }
    }

    private static void Write(string path, string text) => File.WriteAllText(path, text);
}
