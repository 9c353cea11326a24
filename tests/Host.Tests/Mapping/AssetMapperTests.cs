using System.Text;
using Casino.Testing.Host;
using Felt;
using Hexcore;

namespace Host.Tests.Mapping;

/// <summary>The asset mapper: identity in this build, and the name-mapping mode it can be switched to.</summary>
public sealed class AssetMapperTests : IDisposable
{
    // Windows line endings and a back-slash on purpose: the lists are normalised before use.
    private const string Logical =
        "-- Folder\r\nProduct/Lua/Game\r\n-- Files\r\nProduct/Lua/Game/Main.lua\r\nAssets/Resources/UI/Icon.png\r\n"
        + "Assets\\BundleResources\\UI\\Login.prefab\r\nsame/name.txt\r\nAssets/Resources/Data/table.bytes";

    private const string Physical =
        "-- Folder\nProduct/Lua/x1\n-- Files\nProduct/Lua/Game/a9.lua\nAssets/Resources/UI/b7.png\n"
        + "Assets/BundleResources/UI/c3.prefab\nsame/name.txt\nAssets/Resources/Data/d5.bytes";

    private readonly HostSandbox _box = new();

    public void Dispose() => _box.Dispose();

    public static TheoryData<string, string> MappedNames => new()
    {
        { "Product/Lua/Game/Main.lua", "Product/Lua/x1/a9.lua" },
        { "Game/Main.lua", "x1/a9.lua" },
        { "Game/Main", "x1/a9" },
        { "Product/Lua/Game/Main", "Product/Lua/x1/a9" },
        { "Product/Lua/Game", "Product/Lua/x1" },
        { "UI/Icon.png", "UI/b7.png" },
        { "UI/Icon", "UI/b7" },
        { "UI/Login.prefab", "UI/c3.prefab" },
        { "UI/Login", "UI/c3" },
        { "Data/table.bytes", "Data/d5.bytes" },
        { "Data/table", "Data/table" },
        { "same/name.txt", "same/name.txt" },
        { "unknown/thing.png", "unknown/thing.png" },
    };

    [Fact]
    public void Without_a_mapper_and_with_the_mode_off_every_name_and_script_passes_unchanged()
    {
        Assert.Equal("Game/Main.lua", AssetMapper.getFilePath("Game/Main.lua"));
        var mapper = Mapper(Logical, Physical);

        Assert.Same(mapper, AssetMapper.sInstance);
        Assert.Empty(mapper.assetMap);
        Assert.Equal("Game/Main.lua", AssetMapper.getFilePath("Game/Main.lua"));
        Assert.Equal("Product/Lua/Game/Main.lua", AssetMapper.getFilePath("Product/Lua/Game/Main.lua"));
        Assert.Equal("x = 1 -- ü", AssetMapper.decrptLuaTxt("x = 1 -- ü"));
        var bytes = Encoding.UTF8.GetBytes("return 42");
        Assert.Same(bytes, AssetMapper.decrptLuaByte(bytes));
        Assert.Equal("print('hello')", AssetMapper.decrptLocalLua("Lua/Hello.lua"));
    }

    [Theory]
    [MemberData(nameof(MappedNames))]
    public void In_mapping_mode_names_map_with_prefixes_stripped_and_without_extensions(string logical, string physical)
    {
        AssetMapper.IS_REMAME = true;
        Mapper(Logical, Physical);

        Assert.Equal(physical, AssetMapper.getFilePath(logical));
    }

    [Fact]
    public void The_folder_section_rewrites_the_physical_names_and_is_kept_as_pairs()
    {
        AssetMapper.IS_REMAME = true;
        var mapper = Mapper(Logical, Physical);

        Assert.Equal(["-- Folder", "Product/Lua/Game"], mapper.arrSrcDir);
        Assert.Equal(["-- Folder", "Product/Lua/x1"], mapper.arrDstDir);
        Assert.Empty(mapper.arrResSrcDir);
        Assert.Equal("Product/Lua/x1/a9.lua", mapper.assetMap["Product/Lua/Game/Main.lua"]);
    }

    [Fact]
    public void Lists_of_different_length_are_reported_and_map_nothing()
    {
        AssetMapper.IS_REMAME = true;
        var mapper = Mapper(Logical, "-- Folder\nProduct/Lua/x1");

        Assert.Empty(mapper.assetMap);
        Assert.Equal(1, _box.Count("------------------- File Count Not Same --------------- "));
        Assert.Equal("Game/Main.lua", AssetMapper.getFilePath("Game/Main.lua"));
    }

    [Fact]
    public void A_repeated_logical_name_stops_the_map_at_that_line_keeping_the_pairs_before_it()
    {
        AssetMapper.IS_REMAME = true;
        var mapper = Mapper("a/one.png\na/two.png\na/one.png\na/three.png", "b/1.png\nb/2.png\nb/9.png\nb/3.png");

        Assert.Equal("b/2.png", AssetMapper.getFilePath("a/two.png"));
        Assert.Equal("b/1.png", AssetMapper.getFilePath("a/one.png"));
        Assert.False(mapper.assetMap.ContainsKey("a/three.png"));
        Assert.Equal(1, _box.Count("repeats 'a/one.png' at line 3"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("local x = 1")]
    [InlineData("print('Grüße, 世界') -- 🎰 jackpot")]
    [InlineData("\0\u0001 control characters \u007f")]
    public void Decrypting_twice_with_the_same_key_gives_back_the_text(string text)
    {
        var once = AssetMapper.Decrypt(text.ToCharArray(), TestContent.ScriptKey);
        Assert.Equal(text, AssetMapper.Decrypt(once.ToCharArray(), TestContent.ScriptKey));
        Assert.Equal(once, new string(AssetMapper.Encrypt(text, TestContent.ScriptKey)));
        if (text.Length > 0)
        {
            Assert.NotEqual(text, once);
        }
    }

    [Fact]
    public void The_transformation_xors_each_code_unit_with_the_key_position_modulo_its_length()
    {
        var data = "ABCDE".ToCharArray();
        AssetMapper.Decrypt(data, "12");

        Assert.Equal(new[] { 'A' ^ '1', 'B' ^ '2', 'C' ^ '1', 'D' ^ '2', 'E' ^ '1' }.Select(c => (char)c), data);
    }

    [Fact]
    public void In_mapping_mode_scripts_are_decoded_with_the_configured_key()
    {
        Assert.Equal(TestContent.ScriptKey, AssetMapper.SECRET);
        AssetMapper.IS_REMAME = true;
        const string script = "return 'Grüße'";
        var obfuscated = new string(AssetMapper.Encrypt(script, TestContent.ScriptKey));
        var file = Path.Combine(_box.Root, "script.lua");
        File.WriteAllText(file, obfuscated);

        Assert.Equal(script, AssetMapper.decrptLuaTxt(obfuscated));
        Assert.Equal(script, Encoding.UTF8.GetString(AssetMapper.decrptLuaByte(Encoding.UTF8.GetBytes(obfuscated))));
        Assert.Equal(script, Encoding.UTF8.GetString(AssetMapper.decrptLua(file)));
        Assert.Equal(AssetMapper.decrptLuaTxt("print('hello')"), AssetMapper.decrptLocalLua("Lua/Hello.lua"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_built_in_script_reads_as_empty_text(bool mapping)
    {
        AssetMapper.IS_REMAME = mapping;

        Assert.Equal("", AssetMapper.decrptLocalLua("Lua/Nowhere.lua"));
    }

    [Fact]
    public void Without_a_configured_key_mapping_mode_refuses_to_decode()
    {
        AssetMapper.SECRET = "";
        AssetMapper.IS_REMAME = true;

        var error = Assert.Throws<InvalidOperationException>(() => AssetMapper.decrptLuaTxt("x"));
        Assert.Contains("ScriptKey", error.Message, StringComparison.Ordinal);
    }

    /// <summary>A mapper made as the start scene makes it: its two lists assigned before it wakes.</summary>
    private static AssetMapper Mapper(string logical, string physical)
    {
        var host = new SceneObject("AssetMapper");
        host.SetActive(false);
        var mapper = host.AddComponent<AssetMapper>();
        mapper.srcAsset = new TextAsset(logical);
        mapper.dstAsset = new TextAsset(physical);
        host.SetActive(true);
        return mapper;
    }
}
