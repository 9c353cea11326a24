using Casino.Host;
using Felt;
using Felt.Lua;
using Hexcore;
using Hexkit;

/// <summary>
/// Sprites for the scripts and the loading screen from three sources: the built-in resources,
/// single images in the download folder, and downloaded sprite sheets (a ".png" with its ".tpsheet").
/// Two plain caches, whole atlases and single sprites, hold entries until they are cleared.
/// </summary>
public sealed partial class TexturePackerLoader : Behaviour
{
    private const float PixelsPerUnit = 100f;

    [NonSerialized]
    public Dictionary<string, Sprite[]> m_pAtlasDic = new(StringComparer.Ordinal);

    [NonSerialized]
    public Dictionary<string, Sprite> m_pSpriteDic = new(StringComparer.Ordinal);

    [NonSerialized]
    public int loadingImgCount;

    [NonSerialized]
    public int loadingPackCount;

    public static SceneObject? m_pMainObject
    {
        get => Slot.MainObject;
        set => Slot.MainObject = value;
    }

    public static TexturePackerLoader? m_pContainer
    {
        get => Slot.Container;
        set => Slot.Container = value;
    }

    private static InstanceSlot<TexturePackerLoader> Slot => MediaState.Current.Sheets;

    /// <summary>Puts the run's single instance on the first scene's persistent object.</summary>
    public static TexturePackerLoader AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<TexturePackerLoader>() ?? persistentObject.AddComponent<TexturePackerLoader>();
    }

    public static TexturePackerLoader? getInstance() => Slot.Find(static main => main.GetComponent<TexturePackerLoader>());

    public int getLoadingImgCount() => loadingImgCount;

    public int getLoadingPackCount() => loadingPackCount;

    /// <summary>The names of a cached atlas by their 1-based place; an empty table when it is not cached (nothing is loaded).</summary>
    public LuaTable GetSpriteInAtlas(string _spriteAtlasPath)
    {
        var table = LuaModule.Instance.ENV.NewTable();
        if (m_pAtlasDic.TryGetValue(AssetMapper.getFilePath(_spriteAtlasPath), out var atlas))
        {
            for (var i = 0; i < atlas.Length; i++)
            {
                table.Set(i + 1, atlas[i].name);
            }
        }

        return table;
    }

    /// <summary>Loads and caches every built-in sprite at the mapped path, unless cached (an empty array when there are none).</summary>
    public void PreloadAtlas(string _spriteAtlasPath)
    {
        var key = AssetMapper.getFilePath(_spriteAtlasPath);
        if (!m_pAtlasDic.ContainsKey(key))
        {
            m_pAtlasDic[key] = Felt.Resources.LoadAll<Sprite>(key);
        }
    }

    /// <summary>The first sprite of that name in the atlas, loading the atlas once when it is not cached.</summary>
    public Sprite? LoadAtlasSprite(string _spriteAtlasPath, string _spriteName)
    {
        var key = AssetMapper.getFilePath(_spriteAtlasPath);
        if (!m_pAtlasDic.ContainsKey(key))
        {
            PreloadAtlas(_spriteAtlasPath);
        }

        return FirstNamed(m_pAtlasDic[key], _spriteName);
    }

    public void DeleteAtlas(string _spriteAtlasPath) => m_pAtlasDic.Remove(AssetMapper.getFilePath(_spriteAtlasPath));

    /// <summary>A built-in sprite, cached under the mapped path when found.</summary>
    public Sprite? LoadSprite(string _spritePath)
    {
        var key = AssetMapper.getFilePath(_spritePath);
        if (m_pSpriteDic.TryGetValue(key, out var cached))
        {
            return cached;
        }

        var sprite = Felt.Resources.Load<Sprite>(key);
        if (sprite is not null)
        {
            m_pSpriteDic[key] = sprite;
        }

        return sprite;
    }

    /// <summary>A single downloaded image (".png", else ".jpg") as a sprite of the whole picture, cached under the path as given.</summary>
    public Sprite? LoadSpriteFromDownloadPath(string _spritePath, bool isGame = false)
    {
        if (m_pSpriteDic.TryGetValue(_spritePath, out var cached))
        {
            return cached;
        }

        if (DownloadFile(_spritePath, isGame) is not { } stem)
        {
            return null;
        }

        var file = File.Exists(stem + ".png") ? stem + ".png" : File.Exists(stem + ".jpg") ? stem + ".jpg" : null;
        if (file is null || DecodeDeviceTexture(File.ReadAllBytes(file), _spritePath) is not { } texture)
        {
            return null;
        }

        var sprite = WholeSprite(texture, SpriteMeshType.Tight);
        m_pSpriteDic[_spritePath] = sprite;
        return sprite;
    }

    /// <summary>Reads a downloaded sheet at once and caches its sprites; a missing file is an error for the caller.</summary>
    public void LoadSpritePackFromDownloadPath(string filePath, bool isGame = false)
    {
        if (string.IsNullOrEmpty(filePath) || m_pAtlasDic.ContainsKey(filePath))
        {
            return;
        }

        var stem = DownloadFile(filePath, isGame) ?? throw new ArgumentException(
            $"The sheet path '{filePath}' leads out of the download folder; give a path inside it.", nameof(filePath));
        var lines = SpriteSheetText.Parse(File.ReadAllText(stem + ".tpsheet"));
        var texture = DecodeDeviceTexture(File.ReadAllBytes(stem + ".png"), filePath)
            ?? throw new InvalidDataException($"The sheet image '{stem}.png' is not a PNG or JPEG picture; download the sheet again.");
        m_pAtlasDic[filePath] = SpriteSheetText.MakeSprites(texture, lines);
    }

    /// <summary>Recreates a cached single sprite (path as given) with nine-slice borders (left, bottom, right, top).</summary>
    public void setSpriteBorder(string _spritePath, Vector4 vec)
    {
        if (m_pSpriteDic.TryGetValue(_spritePath, out var old) && WithBorder(old, vec) is { } bordered)
        {
            m_pSpriteDic[_spritePath] = bordered;
        }
    }

    /// <summary>Recreates the first sprite of that name in a cached atlas (path as given) with borders.</summary>
    public void setSpriteBorderInPack(string _spriteAtlasPath, string _spriteName, Vector4 vec)
    {
        if (!m_pAtlasDic.TryGetValue(_spriteAtlasPath, out var atlas))
        {
            return;
        }

        var index = Array.FindIndex(atlas, s => s is not null && s.name == _spriteName);
        if (index >= 0 && WithBorder(atlas[index], vec) is { } bordered)
        {
            atlas[index] = bordered;
        }
    }

    public void clearCache()
    {
        m_pAtlasDic.Clear();
        m_pSpriteDic.Clear();
    }

    /// <summary>
    /// The download folder of sprites: the download manager's own, or the game packages' folder with
    /// "/Resources/". Both name the "/Resources" folder under the persistent data folder.
    /// </summary>
    public static string GetLocalPath(string spritePath, bool isGame)
    {
        if (!isGame)
        {
            return DownloadMng.getInstance()?.GetLocalPath() ?? DefaultFolder("/Resources");
        }

        return (DownloadMngForGame.getInstance()?.GetLocalPath() ?? DefaultFolder("")) + "/Resources/";
    }

    protected override void Awake() => m_pMainObject = sceneObject;

    internal static Sprite WholeSprite(Texture2D texture, SpriteMeshType mesh)
    {
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), PixelsPerUnit, 0, mesh);
        sprite.name = texture.name;
        return sprite;
    }

    /// <summary>Decodes a PNG or JPEG into a new texture of the device's format, without mipmaps; null when it is no picture.</summary>
    internal static Texture2D? DecodeDeviceTexture(byte[] bytes, string name)
    {
        var texture = new Texture2D(2, 2, GameUtil.getTextureFormat(), false) { name = Path.GetFileName(name) };
        if (texture.LoadImage(bytes))
        {
            return texture;
        }

        Log.Error("The picture '{0}' is not a PNG or JPEG image and was not loaded.", name);
        Felt.Object.Destroy(texture);
        return null;
    }

    /// <summary>The full name, without extension, of a download-folder file; null (logged) for a path that would leave the folder.</summary>
    private static string? DownloadFile(string relative, bool isGame)
    {
        if (PackagePath.Normalize(relative) is not { } clean)
        {
            Log.Warning("[TexturePackerLoader] Refused the path '{0}': it must stay inside the download folder.", relative);
            return null;
        }

        return GetLocalPath(relative, isGame).TrimEnd('/') + "/" + clean;
    }

    private static string DefaultFolder(string below)
    {
        var folder = Application.persistentDataPath + below;
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static Sprite? FirstNamed(Sprite[] atlas, string name)
    {
        foreach (var sprite in atlas)
        {
            if (sprite is not null && sprite.name == name)
            {
                return sprite;
            }
        }

        return null;
    }

    private static Sprite? WithBorder(Sprite old, Vector4 vec)
    {
        try
        {
            var rect = old.rect;
            var pivot = new Vector2(old.pivot.x / rect.width, old.pivot.y / rect.height);
            var sprite = Sprite.Create(old.texture, rect, pivot, old.pixelsPerUnit, 0, SpriteMeshType.FullRect, vec);
            sprite.name = old.name;
            return sprite;
        }
        catch (ArgumentException ex)
        {
            Log.Error("The border of the sprite '{0}' was not set: {1}", old.name, ex.Message);
            return null;
        }
    }
}
