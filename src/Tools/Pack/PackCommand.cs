using System.CommandLine;
using System.Security.Cryptography;
using Casino.Cli;
using Casino.Tools.Keys;
using Casino.Tools.Publish;

namespace Casino.Tools.Pack;

/// <summary>"casino-tools pack": the app package (built-in assets, resources and bundles) from the content folder.</summary>
internal static class PackCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var content = new Option<DirectoryInfo>("--content") { Description = "The content folder (with resources/, assets/ and bundles/).", Required = true };
        var package = new Option<FileInfo>("--out") { Description = "The app package to write, e.g. casino.pkg.", Required = true };
        var platform = new Option<string>("--platform") { Description = "The platform folder of the bundles.", DefaultValueFactory = _ => "Android" };
        var key = new Option<FileInfo?>("--key") { Description = "The content signing key: its public key goes into the app configuration, so the game accepts only manifests signed with it." };
        var publicKey = new Option<string?>("--public-key") { Description = "The content public key (base64, as casino-tools keygen prints it), instead of --key." };
        var command = new Command("pack", "Builds the app package and its asset bundles from the content folder.") { content, package, platform, key, publicKey };
        command.Validators.Add(r =>
        {
            if (r.GetValue(key) is not null && r.GetValue(publicKey) is not null)
            {
                r.AddError("Give --key or --public-key, not both.");
            }
        });
        command.SetAction(result =>
        {
            try
            {
                var contentKey = result.GetValue(key) is { } keyFile ? KeyFile.PublicKeyOf(keyFile.FullName)
                    : result.GetValue(publicKey) is { } given ? CheckPublicKey(given)
                    : null;
                var packer = new Packer(result.GetValue(content)!.FullName, result.GetValue(platform)!, contentKey);
                var report = packer.WritePackage(result.GetValue(package)!.FullName);
                output.WriteLine($"Packed {report.Files} files and {report.Bundles} bundles into {result.GetValue(package)!.FullName} ({report.Bytes:N0} bytes).");
                if (contentKey is not null)
                {
                    output.WriteLine("The game accepts only downloaded manifests signed with the key of public key " + contentKey);
                }

                return (int)ExitCode.Done;
            }
            catch (Exception ex) when (ex is PackException or PublishException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine("pack: " + ex.Message);
                return (int)ExitCode.Failed;
            }
        });
        return command;
    }

    /// <summary>The key as the game will read it; a key it could not use would make it refuse every download.</summary>
    internal static string CheckPublicKey(string publicKey)
    {
        var trimmed = publicKey.Trim();
        byte[] der;
        try
        {
            der = Convert.FromBase64String(trimmed);
        }
        catch (FormatException ex)
        {
            throw new PackException($"--public-key is not base64: {ex.Message}", ex);
        }

        try
        {
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(der, out var read);
            if (ecdsa.KeySize == 256 && read == der.Length)
            {
                return trimmed;
            }
        }
        catch (CryptographicException)
        {
            // Reported below, with what a usable key looks like.
        }

        throw new PackException("--public-key is not a P-256 public key (casino-tools keygen prints one).");
    }
}
