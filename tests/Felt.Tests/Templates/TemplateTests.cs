/*
 * Builds a small tree of scene objects, has ObjectTemplate turn it into JSON text and back, and
 * checks that values, references and activity survive, then feeds in malformed text and checks the
 * refusal. Panel supplies members of many kinds, BuildThreeLevels fills them, and AssetTable
 * translates between textures and the names that stand for them in the text. The test framework
 * makes a new instance of the class per test, so the headless player exists before the constructor
 * registers its textures and is disposed afterwards.
 */
namespace Felt.Tests.Templates;

public sealed class TemplateTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly AssetTable _assets = new();

    public TemplateTests()
    {
        // The names are the keys that tie a texture to the text: "logo" and "frame" are looked up
        // again when a template is loaded, so renaming one here breaks the lookups in
        // BuildThreeLevels.
        _assets.Add(new Texture2D(4, 4) { name = "logo" });
        _assets.Add(new Texture2D(2, 2) { name = "frame" });
    }

    public void Dispose() => _player.Dispose();

    public enum Mood
    {
        Calm,
        Excited,
    }

    /// <summary>
    /// A plain struct inside an array checks nested values. The long field matters because
    /// long.MaxValue has more digits than a double can hold exactly, so reading numbers through a
    /// double would change it.
    /// </summary>
    [Serializable]
    public struct Payout
    {
        public int symbols;
        public long chips;
    }

    public sealed class Panel : Behaviour
    {
        public string title = "";
        public Mood mood;
        public Color tint = Color.white;
        public Vector3 offset;
        public Texture2D? picture;
        public Panel? next;
        public Transform? anchor;
        public SceneObject? owner;
        public List<Texture2D?> gallery = new();
        public Payout[] payouts = [];
        /// <summary>
        /// Left out of the saved text so that a copy counts only its own Awake calls. Were it
        /// saved, the source's count would be carried into the copy and the expected 0 and 1 would
        /// no longer mean anything.
        /// </summary>
        [NonSerialized]
        public int awakeCount;

        /// <summary>
        /// Private, so it reaches the text only through the attribute. The property below gives the
        /// tests a way to set it and read it back.
        /// </summary>
        [SerializeField]
        private int _hidden;

        public int Hidden
        {
            get => _hidden;
            set => _hidden = value;
        }

        protected internal override void Awake() => awakeCount++;
    }

    /// <summary>
    /// Makes Window &gt; Body &gt; Button with a Panel on each. The references run in both
    /// directions, from the top panel down to the leaf and from the middle panel up to the top, so
    /// a loader cannot resolve them all while walking the tree once from the root.
    /// </summary>
    private SceneObject BuildThreeLevels()
    {
        var root = new SceneObject("Window");
        var body = new SceneObject("Body");
        var button = new SceneObject("Button");
        body.transform.SetParent(root.transform);
        button.transform.SetParent(body.transform);
        button.transform.localPosition = new Vector3(1, 2, 3);
        button.transform.localRotation = Quaternion.Euler(0, 0, 45);
        button.layer = 5;
        button.tag = "Primary";
        var top = root.AddComponent<Panel>();
        var middle = body.AddComponent<Panel>();
        var leaf = button.AddComponent<Panel>();
        // Quotes need escaping in JSON and the tick is outside ASCII, so this one string tests
        // both escaping and encoding.
        top.title = "Lobby \"quoted\" ✓";
        top.mood = Mood.Excited;
        top.tint = new Color(0.97f, 0.79f, 0.28f, 1f);
        top.picture = _assets.Find<Texture2D>("logo");
        top.next = leaf;
        top.anchor = button.transform;
        top.owner = body;
        // The null sits between two textures to show that an empty entry keeps its place: dropping
        // it would move "logo" from index 2 to index 1.
        top.gallery = [_assets.Find<Texture2D>("frame"), null, _assets.Find<Texture2D>("logo")];
        top.payouts = [new Payout { symbols = 3, chips = 1_250_000 }, new Payout { symbols = 5, chips = long.MaxValue }];
        top.Hidden = 42;
        middle.next = top;
        middle.enabled = false;
        // The last component is tiny on purpose. Text written with a fixed number of decimals
        // would turn 1e-7 into 0, and the test compares the vector with the one set here.
        leaf.offset = new Vector3(-1.5f, 0.25f, 1e-7f);
        // Switching Body off also makes Button inactive in the hierarchy although its own flag
        // stays on. This is why the leaf of a rebuilt copy is expected never to have run Awake.
        body.SetActive(false);
        return root;
    }

    [Fact]
    public void A_three_level_hierarchy_survives_a_round_trip_with_its_references()
    {
        var json = ObjectTemplate.Save(BuildThreeLevels(), _assets);
        var copy = ObjectTemplate.Instantiate(json, null, _assets);

        var body = copy.transform.Find("Body")!;
        var button = body.Find("Button")!;
        var top = copy.GetComponent<Panel>()!;
        var middle = body.sceneObject.GetComponent<Panel>()!;
        var leaf = button.sceneObject.GetComponent<Panel>()!;

        Assert.Equal("Window", copy.name);
        Assert.Equal("Lobby \"quoted\" ✓", top.title);
        Assert.Equal(Mood.Excited, top.mood);
        Assert.Equal(new Color(0.97f, 0.79f, 0.28f, 1f), top.tint);
        // Sameness, not equality: the picture must be the registered texture itself, found by
        // name, and not a new one with the same content.
        Assert.Same(_assets.Find<Texture2D>("logo"), top.picture);
        // References must land inside the copy. One still pointing at the source tree would have
        // equal values but fail this identity check.
        Assert.Same(leaf, top.next);
        Assert.Same(button, top.anchor);
        Assert.Same(body.sceneObject, top.owner);
        Assert.Same(top, middle.next);
        Assert.Equal(["frame", null, "logo"], top.gallery.Select(t => t?.name));
        Assert.Equal(long.MaxValue, top.payouts[1].chips);
        Assert.Equal(3, top.payouts[0].symbols);
        Assert.Equal(42, top.Hidden);
        Assert.False(middle.enabled);
        Assert.False(body.sceneObject.activeSelf);
        Assert.Equal(5, button.sceneObject.layer);
        Assert.Equal("Primary", button.sceneObject.tag);
        Assert.Equal(new Vector3(1, 2, 3), button.localPosition);
        // Compared as an angle with a small tolerance, because a rotation built from Euler angles
        // carries rounding that an exact comparison could trip over.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 0, 45), button.localRotation) < 0.01f);
        Assert.Equal(new Vector3(-1.5f, 0.25f, 1e-7f), leaf.offset);
        // The root is active, so its panel wakes exactly once. The leaf lies under the inactive
        // Body and stays at 0.
        Assert.Equal(1, top.awakeCount);
        Assert.Equal(0, leaf.awakeCount);

        // The same template again gives the same text: nothing is lost or reordered.
        Assert.Equal(json, ObjectTemplate.Save(copy, _assets));
    }

    [Fact]
    public void A_loaded_template_never_runs_and_each_copy_is_independent()
    {
        var original = BuildThreeLevels();
        var json = ObjectTemplate.Save(original, _assets);
        // The source has to go first, since it is an active object named "Window" and the search
        // below would otherwise find it instead of showing that the template stays hidden.
        Object.DestroyImmediate(original);
        var template = ObjectTemplate.Load(json, _assets);
        var templatePanel = template.GetComponent<Panel>()!;
        Assert.Equal(0, templatePanel.awakeCount);
        Assert.False(template.activeInHierarchy);
        Assert.Null(SceneObject.Find("Window"));

        var a = Object.Instantiate(template);
        var b = Object.Instantiate(template);
        a.GetComponent<Panel>()!.title = "changed";
        // Both copies come from one template, so their links must be redirected to their own
        // leaves. A shared target would mean that changing one copy reaches into the other.
        Assert.NotSame(a.GetComponent<Panel>()!.next, b.GetComponent<Panel>()!.next);
        Assert.Equal("Lobby \"quoted\" ✓", b.GetComponent<Panel>()!.title);
        Assert.Equal("Lobby \"quoted\" ✓", templatePanel.title);
        Assert.Equal(0, templatePanel.awakeCount);
        Assert.Equal(1, a.GetComponent<Panel>()!.awakeCount);
    }

    /// <summary>
    /// Pairs a broken template with a fragment its error message must contain. The rows go from
    /// text that is not JSON, through a wrong header, to single faults in a tree: id 7 is referred
    /// to but never declared, [1,2] is one number short for a Vector3, and layer 40 lies above the
    /// limit of 31.
    /// </summary>
    public static TheoryData<string, string> BadTemplates => new()
    {
        { "not json", "not valid JSON" },
        { """{"format":"other","root":{}}""", "is not an object template" },
        { """{"format":"felt-template","version":99,"root":{}}""", "format version 99" },
        { """{"format":"felt-template","root":{"name":"A","components":[{"type":"System.IO.File"}]}}""", "'System.IO.File' is not a known component type" },
        { """{"format":"felt-template","root":{"name":"A","components":[{"type":"Panel","members":{"next":{"ref":7}}}]}}""", "'A' Panel.next: no object or component has the id 7" },
        { """{"format":"felt-template","root":{"name":"A","components":[{"type":"Panel","members":{"picture":{"asset":"missing"}}}]}}""", "the asset 'missing' (Texture2D) was not found" },
        { """{"format":"felt-template","root":{"name":"A","components":[{"type":"Panel","members":{"mood":"Sleepy"}}]}}""", "'Sleepy' is not a value of Mood" },
        { """{"format":"felt-template","root":{"name":"A","components":[{"type":"Panel","members":{"offset":[1,2]}}]}}""", "expected an array of 3 numbers" },
        { """{"format":"felt-template","root":{"name":"A","children":[{"name":"B","id":1},{"name":"C","id":1}]}}""", "the id 1 is used twice" },
        { """{"format":"felt-template","root":{"name":"A","layer":40}}""", "\"layer\" must be a whole number from 0 to 31" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Bad_templates_are_refused_with_a_message_that_says_where(string json, string expected)
    {
        var ex = Assert.Throws<TemplateException>(() => ObjectTemplate.Load(json, _assets, "window"));
        Assert.Contains(expected, ex.Message);
        // Some rows fail only after part of the tree has been described, so this checks that a
        // refused template leaves no root object in the assets scene.
        Assert.Empty(_player.Scenes.Assets.GetRootObjects());
    }

    [Fact]
    public void Hand_written_templates_may_use_short_type_names_html_colours_and_text_ids()
    {
        // Also covers a trailing comma after the child, a member that Panel lacks, which must not
        // cause a failure, and a reference to a text id that is declared further down.
        const string json = """
            {
              "format": "felt-template",
              // comments are allowed in hand-written templates
              "root": {
                "name": "Card",
                "components": [
                  { "type": "Panel", "id": "card", "members": { "tint": "#C81D25", "next": { "ref": "child-panel" }, "unknownMember": 1 } }
                ],
                "children": [
                  { "name": "Child", "components": [ { "type": "Panel", "id": "child-panel" } ] },
                ]
              }
            }
            """;
        var card = ObjectTemplate.Instantiate(json, null, _assets);
        var panel = card.GetComponent<Panel>()!;
        // The colour text gives no alpha, so it is expected to be opaque: C8, 1D, 25 become 200,
        // 29, 37 with alpha 255.
        Assert.Equal((Color)new Color32(0xC8, 0x1D, 0x25, 0xFF), panel.tint);
        Assert.Same(card.transform.Find("Child")!.sceneObject.GetComponent<Panel>(), panel.next);
    }

    private sealed class AssetTable : ITemplateAssetResolver
    {
        private readonly List<Object> _items = new();

        public void Add(Object asset) => _items.Add(asset);

        /// <summary>
        /// First throws when nothing matches, so a misspelt name in a test fails at once instead of
        /// passing a null along.
        /// </summary>
        public T Find<T>(string name)
            where T : Object => (T)_items.First(a => a.name == name && a is T);

        /// <summary>
        /// Name and type must both fit. The null for no match is what lies behind the "was not
        /// found" row of BadTemplates.
        /// </summary>
        public Object? Resolve(string name, Type type) => _items.FirstOrDefault(a => a.name == name && type.IsInstanceOfType(a));

        /// <summary>
        /// Answers only for registered objects and returns null for others, the reverse of Resolve.
        /// </summary>
        public string? GetAssetName(Object asset) => _items.Contains(asset) ? asset.name : null;
    }
}
