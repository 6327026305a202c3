/*
 * Checks that scene and template JSON becomes live objects with the right field values, and that
 * bad input fails with an exception naming the place. SceneDocument.Parse turns text into a
 * document and LoadScene builds its objects on the host; the tests wrap both calls, since either
 * may throw SceneDocumentException. Full is the large valid document, and its fields land in
 * Everything, a component with one field per value form. xUnit creates a new instance of the class
 * for each test, so hosts, journals and loaded scenes do not mix.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tests.Hosting;

namespace Engine.Tests.Scenes;

public sealed class SceneDocumentTests : IDisposable
{
    /// <summary>
    /// Keys under "fields" must match the field names of Everything. Paths such as main/GUI/panel
    /// begin with the root object's name and point from a component on main to children listed
    /// after it, so they can be resolved only once those children exist. The type name uses +
    /// before a nested class, as reflection does.
    /// </summary>
    private const string Full = """
        {
          "name": "full",
          "objects": [
            {
              "name": "main",
              "position": [1, 2, 3],
              "rotation": [0, 0, 180],
              "scale": [2, 2, 1],
              "components": [
                {
                  "type": "Engine.Tests.Scenes.SceneDocumentTests+Everything",
                  "enabled": false,
                  "fields": {
                    "Flag": true, "Count": 42, "Big": 9000000000, "Ratio": 0.25, "Text": "hi", "Missing": null,
                    "Mode": "Second", "ModeByNumber": 2,
                    "Offset": [1, 2], "Place": { "x": 1, "y": 2, "z": 3 }, "Box": [1, 2, 3, 4], "Turn": [0, 0, 0, 1],
                    "Tint": "#FF000080", "Shade": [0.5, 0.5, 0.5],
                    "Names": ["a", "b"], "Steps": [1, 2, 3],
                    "Inner": { "Size": 7, "Tags": ["x"] },
                    "Panel": "main/GUI/panel", "PanelTransform": "main/GUI",
                    "Label": "main/GUI/panel",
                    "Receiver": { "path": "main/GUI/panel", "type": "MessageReceiver" },
                    "OnChange": { "target": "main/GUI/panel", "method": "Answer" },
                    "Font": { "asset": "fonts/main" }
                  }
                }
              ],
              "children": [
                { "name": "GUI", "children": [
                  { "name": "panel", "active": false, "components": [ { "type": "Recorder", "fields": { "Label": "panel" } }, { "type": "MessageReceiver" } ] }
                ] }
              ]
            }
          ]
        }
        """;

    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void EveryKindOfFieldValueIsRead()
    {
        // The Font field needs this: without a resolver the load fails, as the Font row of the
        // bad-field test shows.
        _t.Host.Scenes.AssetResolver = new Assets();
        _t.Host.Scenes.LoadScene(SceneDocument.Parse(Full, "full.scene.json"));

        SceneObject main = _t.Host.Scenes.FindByName("main")!;
        Assert.Equal(new Vector3(1, 2, 3), main.Transform.LocalPosition);
        Assert.Equal(180f, main.Transform.LocalEulerAngles.Z);
        Assert.Equal(new Vector3(2, 2, 1), main.Transform.LocalScale);
        Everything e = main.GetComponent<Everything>()!;
        // Find is relative to main, so the path leaves out main's own name, unlike the paths in
        // the document. The panel is inactive and must still be found.
        SceneObject panel = main.Find("GUI/panel")!;
        Assert.False(e.Enabled);
        Assert.False(panel.ActiveSelf);
        Assert.True(e.Flag);
        Assert.Equal(42, e.Count);
        // 9000000000 is above the largest int, 2147483647, so the value has to be read as 64 bits.
        Assert.Equal(9000000000L, e.Big);
        Assert.Equal(0.25f, e.Ratio);
        Assert.Equal("hi", e.Text);
        // An explicit null overwrites the text the field starts with. A key that is absent, as for
        // Untouched, leaves the starting value in place.
        Assert.Null(e.Missing);
        Assert.Equal(Mode.Second, e.Mode);
        // The document gives the number 2, the underlying value of Third.
        Assert.Equal(Mode.Third, e.ModeByNumber);
        Assert.Equal(new Vector2(1, 2), e.Offset);
        Assert.Equal(new Vector3(1, 2, 3), e.Place);
        Assert.Equal(new Vector4(1, 2, 3, 4), e.Box);
        Assert.Equal(Quaternion.Identity, e.Turn);
        // Hex digits are read as red, green, blue, alpha. The last pair, 80, is 128 in decimal, so
        // alpha is 128/255, about 0.5.
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), e.Tint);
        // Three numbers give no alpha, which then becomes 1.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), e.Shade);
        Assert.Equal(["a", "b"], e.Names);
        Assert.Equal([1, 2, 3], e.Steps!);
        Assert.Equal(7, e.Inner!.Size);
        Assert.Equal(["x"], e.Inner.Tags);
        Assert.Equal("untouched", e.Untouched);
        // Panel and Label hold the same path. The type of the field decides whether the object
        // itself, its Transform or a component on it is stored.
        Assert.Same(panel, e.Panel);
        Assert.Same(main.Find("GUI")!.Transform, e.PanelTransform);
        Assert.Same(panel.GetComponent<Recorder>(), e.Label);
        Assert.Same(panel.GetComponent<MessageReceiver>(), e.Receiver);
        Assert.Same(panel.GetComponent<MessageReceiver>(), e.OnChange!.Target);
        Assert.Equal("fonts/main", e.Font!.Name);

        e.OnChange.Invoke("bound");
        Assert.Equal(["Answer:bound:main"], e.Receiver!.Received);
    }

    /// <summary>
    /// The first value of each row is raw JSON spliced into the "fields" object. A mistake inside a
    /// nested record is reported with the whole field path, as in Everything.Inner.Sise. The Font
    /// row fails because this test sets no AssetResolver.
    /// </summary>
    [Theory]
    [InlineData("\"Coutn\": 1", "main", "Everything.Coutn", "no such field")]
    [InlineData("\"Count\": \"many\"", "main", "Everything.Count", "bad Int32")]
    [InlineData("\"Mode\": \"Fourth\"", "main", "Everything.Mode", "bad Mode")]
    [InlineData("\"Panel\": \"main/nowhere\"", "main", "Everything.Panel", "no object at")]
    [InlineData("\"Inner\": { \"Sise\": 1 }", "main", "Everything.Inner.Sise", "no such field")]
    [InlineData("\"Font\": { \"asset\": \"x\" }", "main", "Everything.Font", "no asset resolver")]
    [InlineData("\"Ratio\": null", "main", "Everything.Ratio", "null for a Single")]
    public void ABadFieldFailsNamingTheFileTheObjectAndTheField(string field, string path, string fieldName, string detail)
    {
        string json = "{ \"objects\": [ { \"name\": \"main\", \"components\": [ { \"type\": \"Engine.Tests.Scenes.SceneDocumentTests+Everything\", \"fields\": { " + field + " } } ] } ] }";

        var ex = Assert.Throws<SceneDocumentException>(() => _t.Host.Scenes.LoadScene(SceneDocument.Parse(json, "content/bad.scene.json")));

        Assert.Equal("content/bad.scene.json", ex.File);
        Assert.Equal(path, ex.ObjectPath);
        Assert.Equal(fieldName, ex.Field);
        Assert.Contains("content/bad.scene.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains("\"" + path + "\"", ex.Message, StringComparison.Ordinal);
        Assert.Contains("\"" + fieldName + "\"", ex.Message, StringComparison.Ordinal);
        Assert.Contains(detail, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected path is null where the document as a whole is rejected, as with the misspelt
    /// "activ" key. A null child or component entry is reported under the object that holds it.
    /// System.IO.FileInfo is a real type, but it gets the same message as a type that does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "a", "children": [ { "name": "b", "components": [ { "type": "NoSuchType" } ] } ] } ] }""", "a/b", "unknown component type \"NoSuchType\"")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "System.IO.FileInfo" } ] } ] }""", "a", "unknown component type")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "AbstractComponent" } ] } ] }""", "a", "cannot be added")]
    [InlineData("""{ "objects": [ { "name": "a", "activ": false } ] }""", null, "not a scene document")]
    [InlineData("""null""", null, "the document is null")]
    [InlineData("""{ "objects": [ { "name": "a", "children": [ null ] } ] }""", "a", "an object entry is null")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ null ] } ] }""", "a", "a component entry is null")]
    [InlineData("""{ "objects": [ { "name": "a", "components": [ { "type": "Recorder", "fields": { "Label": 5 } } ] } ] }""", "a", "bad String")]
    public void ABadDocumentFailsAndLeavesTheLoadedScenesAlone(string json, string? path, string detail)
    {
        // Placed in the active scene before the load, so it would be lost if a failing load
        // unloaded scenes first.
        var keep = new SceneObject("keep");
        var ex = Assert.Throws<SceneDocumentException>(() => _t.Host.Scenes.LoadScene(SceneDocument.Parse(json, "bad.scene.json")));
        Assert.Equal(path, ex.ObjectPath);
        Assert.Contains(detail, ex.Message, StringComparison.Ordinal);
        _t.Host.RunFrame();
        Assert.True(keep.IsAlive);
        Assert.Equal([keep], _t.Host.Scenes.ActiveScene.RootObjects);
        // The last row names a valid Recorder with a bad field. Had its half-built object come
        // alive, the Recorder would have written to the journal by the end of the frame above.
        Assert.Empty(_t.Journal);
    }

    [Fact]
    public void TypesFromUnregisteredAssembliesAreRefused()
    {
        // A second host on which the test registers no assemblies. Recorder loads by its short
        // name on _t.Host but must be refused here.
        using var other = new EngineHost(new Engine.Hosting.HostOptions { Clock = new FakeClock(), PersistentDataPath = _t.Folder });
        const string Json = """{ "objects": [ { "name": "a", "components": [ { "type": "Recorder" } ] } ] }""";
        var ex = Assert.Throws<SceneDocumentException>(() => other.Scenes.LoadScene(SceneDocument.Parse(Json, "x.scene.json")));
        Assert.Contains("not in a registered assembly", ex.Message, StringComparison.Ordinal);
        // Makes the fixture's host current again before the test ends; the second host is disposed
        // after this call, when its using scope closes.
        _t.Host.MakeCurrent();
    }

    [Fact]
    public void ATemplateBuildsAFreshTreeEachTime()
    {
        const string Json = """
            { "name": "item", "position": [0, -125, 0], "components": [ { "type": "Recorder", "fields": { "Label": "item" } } ],
              "children": [ { "name": "Label", "components": [ { "type": "MessageReceiver" } ] } ] }
            """;
        ObjectTemplate template = ObjectTemplate.Parse(Json, "ui/item.json");
        var grid = new SceneObject("grid");

        // No frame is run in this test, so the journal entries checked below come from Instantiate
        // itself. Their order shows that the first item is enabled before the second one wakes.
        SceneObject a = template.Instantiate(grid.Transform);
        SceneObject b = template.Instantiate(grid.Transform);

        Assert.NotSame(a, b);
        Assert.Equal(2, grid.Transform.ChildCount);
        Assert.Equal(new Vector3(0, -125, 0), b.Transform.LocalPosition);
        Assert.NotSame(a.Find("Label"), b.Find("Label"));
        Assert.Equal(["item:Wake", "item:Enabled", "item:Wake", "item:Enabled"], _t.Journal);
    }

    [Fact]
    public void ADocumentWrittenOutReadsBackTheSame()
    {
        SceneDocument doc = SceneDocument.Parse(Full, "full.scene.json");
        // The two documents are parsed under different file names, so the equality below also
        // requires that the file name stays out of the written JSON.
        SceneDocument again = SceneDocument.Parse(doc.ToJson(), "again.scene.json");
        Assert.Equal(doc.ToJson(), again.ToJson());
        Assert.Equal("full", again.Name);
    }

    /// <summary>
    /// Full refers to Second by name and to Third by the number 2, so reordering the members breaks
    /// the value test.
    /// </summary>
    public enum Mode
    {
        First,
        Second,
        Third,
    }

    /// <summary>
    /// A plain class rather than a component, so a document reaches it through an "asset" reference
    /// and the resolver instead of an object path.
    /// </summary>
    public sealed class Font
    {
        public string Name = string.Empty;
    }

    [Serializable]
    public sealed class InnerRecord
    {
        public int Size;
        public List<string>? Tags;
    }

    /// <summary>
    /// Target for the field tests. Its field names are the keys used in Full and also appear in
    /// expected error texts such as Everything.Count, so a rename has to be made in all of these
    /// places. Missing starts non-null so that reading a null is visible.
    /// </summary>
    public sealed class Everything : Behaviour
    {
        public bool Flag;
        public int Count;
        public long Big;
        public float Ratio;
        public string? Text;
        public string? Missing = "set by constructor";
        public string Untouched = "untouched";
        public Mode Mode;
        public Mode ModeByNumber;
        public Vector2 Offset;
        public Vector3 Place;
        public Vector4 Box;
        public Quaternion Turn;
        public Color Tint;
        public Color Shade;
        public List<string>? Names;
        public int[]? Steps;
        public InnerRecord? Inner;
        public SceneObject? Panel;
        public Transform? PanelTransform;
        public Recorder? Label;
        public MessageReceiver? Receiver;
        public MethodBinding? OnChange;
        public Font? Font;
    }

    private sealed class Assets : IAssetResolver
    {
        /// <summary>
        /// Puts the reference text into Name, which lets the test see exactly what the loader
        /// passed in.
        /// </summary>
        public object? Resolve(string reference, Type expectedType) => expectedType == typeof(Font) ? new Font { Name = reference } : null;
    }
}
