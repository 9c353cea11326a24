/*
 * Builds the "publish" subcommand and turns its parsed options into one PublishRun. A validator
 * checks the signing choice at parse time, so the action runs only with exactly one of a key or
 * the unsigned flag. The action loads the key, lets the run check and write the packages and
 * configuration, then maps the outcome to an exit code.
 */
using System.CommandLine;
using Casino.Cli;
using Casino.Tools.Keys;

namespace Casino.Tools.Publish;

/// <summary>"casino-tools publish": packages of content/packages/ and the server configuration, into the folder a content server serves.</summary>
internal static class PublishCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var content = new Option<DirectoryInfo>("--content") { Description = "The content folder (with packages/ and server/).", Required = true };
        var outFolder = new Option<DirectoryInfo>("--out") { Description = "The folder the content server serves, e.g. published/.", Required = true };
        var key = new Option<FileInfo?>("--key") { Description = "The signing key (from casino-tools keygen); every manifest and configuration file gets a .sig beside it." };
        var unsigned = new Option<bool>("--unsigned") { Description = "Publish without signatures (only app packages without a public key accept them)." };
        // Each id needs its own --package; a second id after the same option is not taken as its
        // value.
        var packages = new Option<string[]>("--package") { Description = "Publish only this package, as KIND/NAME (e.g. games/blackjack); may be given more than once.", AllowMultipleArgumentsPerToken = false };
        var test = new Option<bool>("--test") { Description = "Publish into the test build's server folders (skins and games)." };
        var command = new Command("publish", "Publishes packages (files, manifests, signatures) and the server configuration for the content server.") { content, outFolder, key, unsigned, packages, test };
        command.Validators.Add(r =>
        {
            var hasKey = r.GetValue(key) is not null;
            var isUnsigned = r.GetValue(unsigned);
            // Equal flags mean both or neither were given: with both, true == true picks the "not
            // both" message; with neither, false == false asks for one.
            if (hasKey == isUnsigned)
            {
                r.AddError(hasKey
                    ? "Give --key or --unsigned, not both."
                    : "Give --key FILE to sign the manifests (make a key with casino-tools keygen), or --unsigned to publish without signatures.");
            }
        });
        command.SetAction(result =>
        {
            try
            {
                // From here on a null pem means unsigned; the validator lets that happen only with
                // --unsigned.
                var pem = result.GetValue(key) is { } keyFile ? KeyFile.Load(keyFile.FullName) : null;
                var run = new PublishRun(result.GetValue(content)!.FullName, result.GetValue(outFolder)!.FullName, pem, result.GetValue(test));
                // Without --package the list is empty, which PublishRun takes as every package.
                var reports = run.Publish(result.GetValue(packages) ?? [], output);
                if (pem is null)
                {
                    // The count includes packages whose files were all unchanged, but not
                    // configuration files.
                    output.WriteLine($"Published {reports.Count} package(s) unsigned: no .sig files; an app package that carries a public key refuses these manifests and configuration files.");
                }
                else
                {
                    output.WriteLine($"Published {reports.Count} package(s), signed with {result.GetValue(key)!.FullName}.");
                }

                return (int)ExitCode.Done;
            }
            catch (Exception ex) when (ex is PublishException or IOException or UnauthorizedAccessException)
            {
                // Only these expected failures become a one-line message; other exceptions pass
                // through. Packages written before a failure stay in the out folder.
                error.WriteLine("publish: " + ex.Message);
                return (int)ExitCode.Failed;
            }
        });
        return command;
    }
}
