namespace Casino.Server.Rules.Slots;

/// <summary>The machines of the server's configuration: one JSON file per machine in a folder, by id.</summary>
public static class SlotMachineCatalog
{
    public const string FolderName = "machines";

    /// <summary>Reads every "*.json" of <paramref name="folder"/>; a bad file or a repeated id stops the load with its name.</summary>
    /// <exception cref="SlotDataException">A file is unusable or two files share an id.</exception>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static IReadOnlyDictionary<string, SlotMachine> LoadFolder(string folder)
    {
        var machines = new Dictionary<string, SlotMachine>(StringComparer.Ordinal);
        foreach (var path in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            var machine = SlotMachineLoader.Parse(File.ReadAllText(path), name);
            if (!machines.TryAdd(machine.Id, machine))
            {
                throw new SlotDataException(name, "id", $"\"{machine.Id}\" is already the id of another machine file");
            }
        }

        return machines;
    }
}
