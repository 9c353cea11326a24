using System.CommandLine;
using Casino.Cli;
using Felt;

namespace Casino.Tools.Sheets;

/// <summary>"casino-tools sheets": packs a folder of PNG pictures into a sprite sheet and its ".tpsheet".</summary>
internal static class SheetsCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var source = new Option<DirectoryInfo>("--source") { Description = "The folder of PNG pictures; each becomes a sprite named by its path without extension.", Required = true };
        var outStem = new Option<FileInfo>("--out") { Description = "The sheet to write, without extension: NAME.png and NAME.tpsheet.", Required = true };
        var padding = new Option<int>("--padding") { Description = "Empty pixels between sprites.", DefaultValueFactory = _ => 2 };
        var extrude = new Option<int>("--extrude") { Description = "Edge pixels repeated around each sprite.", DefaultValueFactory = _ => 1 };
        var maxSize = new Option<int>("--max-size") { Description = "The largest sheet side, in pixels.", DefaultValueFactory = _ => 4096 };
        var command = new Command("sheets", "Packs pictures into a sprite sheet (MaxRects, padded and extruded, deterministic).") { source, outStem, padding, extrude, maxSize };
        command.SetAction(result =>
        {
            var options = new SheetOptions(result.GetValue(padding), result.GetValue(extrude), result.GetValue(maxSize));
            if (options.Padding < 0 || options.Extrude < 0 || options.MaxSize < 16)
            {
                error.WriteLine("sheets: padding and extrusion must be 0 or more and the largest side at least 16 pixels.");
                return (int)ExitCode.WrongUsage;
            }

            try
            {
                // Pictures are engine textures, which live in a player; a caller that runs one already lends it.
                using var player = Player.Current is null ? Player.CreateHeadless() : null;
                var stem = result.GetValue(outStem)!.FullName;
                var layout = SheetWriter.Write(result.GetValue(source)!.FullName, stem, options);
                output.WriteLine($"wrote {stem}.png and {stem}.tpsheet: {layout.Places.Count} sprites on {layout.Width}x{layout.Height}");
                return (int)ExitCode.Done;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
            {
                error.WriteLine("sheets: " + ex.Message);
                return (int)ExitCode.Failed;
            }
        });
        return command;
    }
}
