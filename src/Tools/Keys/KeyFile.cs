using Casino.Content;
using Casino.Tools.Publish;

namespace Casino.Tools.Keys;

/// <summary>
/// The content signing key on disk: a PKCS#8 PEM file readable by its owner only. It signs every
/// manifest the clients will trust, so it lives outside the repository and is never printed.
/// </summary>
internal static class KeyFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;

    /// <summary>The private key's PEM text.</summary>
    public static string Load(string path)
    {
        if (!File.Exists(path))
        {
            throw new PublishException($"The signing key {path} does not exist; make one with: casino-tools keygen --out \"{path}\"");
        }

        var pem = File.ReadAllText(path);
        try
        {
            ContentKeys.PublicKeyOf(pem);
        }
        catch (FormatException ex)
        {
            throw new PublishException($"{path}: {ex.Message}", ex);
        }

        return pem;
    }

    /// <summary>The public key (base64 SubjectPublicKeyInfo) of the key in <paramref name="path"/>.</summary>
    public static string PublicKeyOf(string path) => ContentKeys.PublicKeyOf(Load(path));

    /// <summary>Writes a new key; returns its public key. Without <paramref name="force"/> an existing file is kept and refused.</summary>
    public static string Create(string path, bool force)
    {
        var full = Path.GetFullPath(path);
        if (!force && (File.Exists(full) || Directory.Exists(full)))
        {
            throw new PublishException($"{path} already exists; keeping it. Give --force to replace it (content signed with the old key is then refused by app packages built with the new one).");
        }

        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, OwnerOnlyFolder);
            }
        }

        var (pem, publicKey) = ContentKeys.Create();

        // Made private before the first byte is in it, under a name beside the target, then moved:
        // the key is never readable by others, and a cut-short run leaves no half key in place.
        var temporary = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        try
        {
            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(pem);
            }

            if (force)
            {
                File.Move(temporary, full, overwrite: true);
            }
            else
            {
                // Without --force, a key that appeared meanwhile still wins.
                File.Move(temporary, full, overwrite: false);
            }
        }
        catch (IOException) when (File.Exists(temporary))
        {
            File.Delete(temporary);
            throw;
        }

        return publicKey;
    }
}
