using System.Text;
using Casino.Host;
using Felt;
using Felt.Networking;
using Hexcore;

/// <summary>
/// Maps the logical asset names written in code and scripts to the physical names of a build
/// whose files carry other names, and de-obfuscates script text with the script key. With
/// <see cref="IS_REMAME"/> off (this build) every name and every script passes through unchanged.
/// The script key is the setting "ScriptKey" of section "Hexcore" in the app configuration.
/// </summary>
public sealed class AssetMapper : Behaviour
{
    /// <summary>Section and key of the app configuration that hold the script key.</summary>
    public const string ScriptKeySection = "Hexcore";

    public const string ScriptKeyName = "ScriptKey";

    private static readonly string[] Prefixes = ["Product/Lua/", "Assets/Resources/", "Assets/BundleResources/"];
    private static readonly string[] PairedExtensions = [".png", ".jpg", ".txt", ".lua", ".prefab", ".mp3"];

    /// <summary>Logical names, one path per line.</summary>
    public TextAsset? srcAsset;

    /// <summary>Physical names, line for line parallel to <see cref="srcAsset"/>.</summary>
    public TextAsset? dstAsset;

    [NonSerialized]
    public Dictionary<string, string> assetMap = new(StringComparer.Ordinal);

    [NonSerialized]
    public List<string> arrSrcDir = new();

    [NonSerialized]
    public List<string> arrDstDir = new();

    [NonSerialized]
    public List<string> arrResSrcDir = new();

    [NonSerialized]
    public List<string> arrResDstDir = new();

    /// <summary>The live mapper; lookups are the identity without one.</summary>
    public static AssetMapper? sInstance
    {
        get => State.Mapper;
        private set => State.Mapper = value;
    }

    /// <summary>Name-mapping mode; off in this build.</summary>
    public static bool IS_REMAME
    {
        get => State.IsRename;
        set => State.IsRename = value;
    }

    /// <summary>The script key, read from the app configuration on first use ("" when it is not set).</summary>
    public static string SECRET
    {
        get => State.Secret ??= AppEngine.GetConfig(ScriptKeySection, ScriptKeyName, false) ?? "";
        set => State.Secret = value;
    }

    /// <summary>The physical name of a logical one; the name itself when nothing maps it.</summary>
    public static string getFilePath(string srcPath)
    {
        var mapper = sInstance;
        if (mapper is null || mapper.IsDestroyed || srcPath is null)
        {
            return srcPath!;
        }

        if (mapper.assetMap.TryGetValue(srcPath, out var mapped))
        {
            return mapped;
        }

        foreach (var prefix in Prefixes)
        {
            if (mapper.assetMap.TryGetValue(prefix + srcPath, out var prefixed) && prefixed.Length >= prefix.Length)
            {
                return prefixed[prefix.Length..];
            }
        }

        return srcPath;
    }

    /// <summary>
    /// A script file's bytes, de-obfuscated in name-mapping mode. A file outside the game's folders
    /// (by real path, once the host has booted) is refused with <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public static byte[] decrptLua(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var opened = LocalUrlPolicy.ConfineRead(filePath, "Script read") ?? throw new UnauthorizedAccessException(LocalUrlPolicy.Outside(filePath));
        return decrptLuaByte(File.ReadAllBytes(opened));
    }

    /// <summary>The text of the built-in text resource at <paramref name="path"/>, de-obfuscated in name-mapping mode; "" when there is none.</summary>
    public static string decrptLocalLua(string path)
    {
        var asset = Felt.Resources.Load<TextAsset>(path);
        return asset is null ? "" : decrptLuaTxt(asset.text);
    }

    public static byte[] decrptLuaByte(byte[] data) =>
        IS_REMAME ? Encoding.UTF8.GetBytes(Decrypt(Encoding.UTF8.GetString(data).ToCharArray(), SECRET)) : data;

    public static string decrptLuaTxt(string data) => IS_REMAME ? Decrypt(data.ToCharArray(), SECRET) : data;

    /// <summary>XORs each code unit with the key's code unit at the same position modulo the key length, in place.</summary>
    public static string Decrypt(char[] data, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (string.IsNullOrEmpty(secretKey))
        {
            throw new InvalidOperationException(
                $"The script key is empty: set '{ScriptKeyName}' in section '{ScriptKeySection}' of the app configuration (AppConfigs).");
        }

        for (var i = 0; i < data.Length; i++)
        {
            data[i] = (char)(data[i] ^ secretKey[i % secretKey.Length]);
        }

        return new string(data);
    }

    /// <summary>The same transformation as <see cref="Decrypt"/>, from text to code units.</summary>
    public static char[] Encrypt(string content, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(content);
        var data = content.ToCharArray();
        Decrypt(data, secretKey);
        return data;
    }

    protected override void Awake()
    {
        sInstance = this;
        var src = Lines(srcAsset);
        var dst = Lines(dstAsset);
        if (!IS_REMAME)
        {
            return;
        }

        if (src.Length != dst.Length)
        {
            Log.Error("------------------- File Count Not Same --------------- ");
            return;
        }

        CollectFolders(src, dst);
        for (var i = dst.Length - 1; i >= 0; i--)
        {
            for (var j = arrSrcDir.Count - 1; j >= 0; j--)
            {
                dst[i] = dst[i].Replace(arrSrcDir[j] + "/", arrDstDir[j] + "/", StringComparison.Ordinal);
            }
        }

        for (var i = 0; i < src.Length; i++)
        {
            AddPair(src[i], dst[i], i);
        }
    }

    protected override void OnDestroy()
    {
        if (sInstance == this)
        {
            sInstance = null;
        }
    }

    private static ResourceState State => HostRun.Current.Resources;

    private static string[] Lines(TextAsset? asset) =>
        (asset?.text ?? "").Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\\', '/').Split('\n');

    private static string WithoutExtension(string path)
    {
        var folder = Path.GetDirectoryName(path)?.Replace('\\', '/');
        var name = Path.GetFileNameWithoutExtension(path);
        return string.IsNullOrEmpty(folder) ? name : folder + "/" + name;
    }

    // Lines of the "-- Scene" and "-- Folder" sections (their headers included) name folders.
    private void CollectFolders(string[] src, string[] dst)
    {
        string? section = null;
        for (var i = 0; i < src.Length; i++)
        {
            if (src[i].StartsWith("-- ", StringComparison.Ordinal))
            {
                section = src[i];
            }

            if (section is "-- Scene" or "-- Folder")
            {
                arrSrcDir.Add(src[i]);
                arrDstDir.Add(dst[i]);
            }
        }
    }

    private void AddPair(string logical, string physical, int line)
    {
        if (logical.Length == 0 || physical.Length == 0 || logical == physical)
        {
            return;
        }

        if (!assetMap.TryAdd(logical, physical))
        {
            throw new InvalidDataException($"The asset name list repeats '{logical}' at line {line + 1}; the names after it are not mapped.");
        }

        if (PairedExtensions.Contains(Path.GetExtension(logical).ToLowerInvariant()))
        {
            assetMap.TryAdd(WithoutExtension(logical).Replace('\\', '/'), WithoutExtension(physical).Replace('\\', '/'));
        }
    }
}
