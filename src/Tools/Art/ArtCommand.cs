using System.CommandLine;
using Casino.Cli;
using Felt;

namespace Casino.Tools.Art;

/// <summary>"casino-tools art": draws the game's built-in pictures into the content folder.</summary>
internal static class ArtCommand
{
    public const int DefaultSeed = 20261223;

    public static Command Create(TextWriter output, TextWriter error)
    {
        var content = new Option<DirectoryInfo>("--content") { Description = "The content folder to write into.", Required = true };
        var seed = new Option<int>("--seed") { Description = "The seed of the drawings.", DefaultValueFactory = _ => DefaultSeed };
        var command = new Command("art", "Draws the built-in pictures and skeletons: content/resources/Loading/, content/resources/Spine/, content/art/ui/ and the test profiles in content/resources/Sandbox/Profiles/.") { content, seed };
        command.SetAction(result =>
        {
            try
            {
                foreach (var file in Write(result.GetValue(content)!.FullName, result.GetValue(seed)))
                {
                    output.WriteLine("wrote " + file);
                }

                return (int)ExitCode.Done;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine("art: " + ex.Message);
                return (int)ExitCode.Failed;
            }
        });
        return command;
    }

    /// <summary>Draws every picture; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string contentFolder, int seed)
    {
        using var player = Player.CreateHeadless();
        var folder = Path.Combine(contentFolder, "resources", "Loading");
        Directory.CreateDirectory(folder);
        var files = new List<string>();
        void Save(Raster raster, string name)
        {
            var texture = raster.ToTexture(name);
            var path = Path.Combine(folder, name + ".png");
            File.WriteAllBytes(path, texture.EncodeToPNG());
            Felt.Object.DestroyImmediate(texture);
            files.Add(path);
        }

        Save(LoadingArt.Background(seed), "Background");
        Save(LoadingArt.Logo(Font.Default), "Logo");

        // The windows' art goes beside the bundle definitions that use it.
        folder = Path.Combine(contentFolder, "art", "ui");
        Directory.CreateDirectory(folder);
        Save(ButtonArt.Button(Palette.Hex(0xFFE27A), Palette.GoldShadow, Palette.Hex(0xB87A0E)), "ButtonGold");
        Save(ButtonArt.Button(Palette.Hex(0x5B9BFF), Palette.Hex(0x1A55C9), Palette.Hex(0x123C8F)), "ButtonBlue");
        Save(ButtonArt.Button(Palette.Hex(0x8F6BE8), Palette.DeepViolet, Palette.Hex(0x24104D)), "ButtonViolet");
        Save(ButtonArt.Panel(), "Panel");
        Save(WidgetArt.Spinner(), "Spinner");
        Save(WidgetArt.Coin(), "Coin");
        Save(LobbyArt.Wheel(), "Wheel");
        Save(LobbyArt.Pointer(), "WheelPointer");
        Save(LobbyArt.GuestAvatar(), "GuestAvatar");

        // The sandbox social network's test profiles, beside the fixture that names them.
        folder = Path.Combine(contentFolder, ProfileArt.Folder, "Profiles");
        Directory.CreateDirectory(folder);
        foreach (var (id, picture) in ProfileArt.Pictures(contentFolder, Font.Default))
        {
            Save(picture, id);
        }

        files.AddRange(TableArt.Write(contentFolder, seed));
        files.AddRange(HallIconArt.Write(contentFolder, Font.Default, (raster, path) => { folder = Path.GetDirectoryName(path)!; Save(raster, Path.GetFileName(path)); }));
        files.AddRange(MachineArt.Write(contentFolder, seed, Font.Default, (raster, path) => { folder = Path.GetDirectoryName(path)!; Save(raster, Path.GetFileName(path)); }));

        // Skeletons are built-in resources the skeleton cache reads by path ("Spine/BigWin").
        files.AddRange(SkeletonArt.Write(Path.Combine(contentFolder, "resources", SkeletonArt.Folder), seed));
        files.AddRange(LobbySound.Write(Path.Combine(contentFolder, "resources", "Sound", "Lobby")));
        return files;
    }
}
