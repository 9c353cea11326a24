using System.CommandLine;

namespace Casino.Tools.Pack;

/// <summary>"casino-tools pack": the app package (built-in assets, resources and bundles) from the content folder.</summary>
internal static class PackCommand
{
    public static Command Create()
    {
        var content = new Option<DirectoryInfo>("--content") { Description = "The content folder (with resources/, assets/ and bundles/).", Required = true };
        var output = new Option<FileInfo>("--out") { Description = "The app package to write, e.g. casino.pkg.", Required = true };
        var platform = new Option<string>("--platform") { Description = "The platform folder of the bundles.", DefaultValueFactory = _ => "Android" };
        var command = new Command("pack", "Builds the app package and its asset bundles from the content folder.") { content, output, platform };
        command.SetAction(result =>
        {
            try
            {
                var packer = new Packer(result.GetValue(content)!.FullName, result.GetValue(platform)!);
                var report = packer.WritePackage(result.GetValue(output)!.FullName);
                Console.WriteLine($"Packed {report.Files} files and {report.Bundles} bundles into {result.GetValue(output)!.FullName} ({report.Bytes:N0} bytes).");
                return 0;
            }
            catch (PackException ex)
            {
                Console.Error.WriteLine("pack: " + ex.Message);
                return 1;
            }
        });
        return command;
    }
}
