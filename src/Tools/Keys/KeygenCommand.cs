using System.CommandLine;
using Casino.Cli;
using Casino.Tools.Publish;

namespace Casino.Tools.Keys;

/// <summary>"casino-tools keygen": makes the content signing key, or shows the public key of one.</summary>
internal static class KeygenCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var outFile = new Option<FileInfo?>("--out") { Description = "Write a new private key (PKCS#8 PEM, readable by you only) to this file." };
        var force = new Option<bool>("--force") { Description = "Replace an existing key file." };
        var show = new Option<FileInfo?>("--show") { Description = "Print the public key of this existing key file." };
        var command = new Command("keygen", "Makes the key that signs published manifests, and prints its public key (the value of [Casino.Content] PublicKey).") { outFile, force, show };
        command.Validators.Add(r =>
        {
            var hasOut = r.GetValue(outFile) is not null;
            var hasShow = r.GetValue(show) is not null;
            if (hasOut == hasShow)
            {
                r.AddError("Give either --out FILE (make a new key) or --show FILE (print the public key of an existing one).");
            }
            else if (hasShow && r.GetValue(force))
            {
                r.AddError("--force goes with --out only.");
            }
        });
        command.SetAction(result =>
        {
            try
            {
                if (result.GetValue(show) is { } existing)
                {
                    output.WriteLine(KeyFile.PublicKeyOf(existing.FullName));
                    return (int)ExitCode.Done;
                }

                var file = result.GetValue(outFile)!.FullName;
                var publicKey = KeyFile.Create(file, result.GetValue(force));
                error.WriteLine($"Wrote a new content signing key to {file}. Keep it private and out of the repository.");
                output.WriteLine(publicKey);
                return (int)ExitCode.Done;
            }
            catch (Exception ex) when (ex is PublishException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine("keygen: " + ex.Message);
                return (int)ExitCode.Failed;
            }
        });
        return command;
    }
}
