using Casino.Server.Trust;

namespace Casino.Server.Store;

/// <summary>The server's copy of the store catalogue, shipped beside the program like the machines.</summary>
public static class StoreCatalogueFile
{
    public const string Name = "store-catalogue.json";

    /// <exception cref="FormatException">The file is missing or not the catalogue's form; the message names it.</exception>
    public static StoreCatalogue Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"The store catalogue {path} cannot be read ({e.Message}). Name it with --store-catalogue.", e);
        }

        try
        {
            return StoreCatalogue.Parse(text);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
    }
}
