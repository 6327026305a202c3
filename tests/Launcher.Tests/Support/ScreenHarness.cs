using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Launcher.Tests.Support;

/// <summary>
/// A screen under test: a fresh launcher host with the offscreen platform attached, a scene document
/// loaded, clicks that go through the kit's camera as real pointer input, frames on the fake clock, and a
/// comparison of the drawn frame with a committed reference image.
/// </summary>
/// <remarks>
/// Reference images live in tests/Launcher.Tests/Reference/screens/. Run with KIT_UPDATE_REFERENCE=1 to
/// write the current frame as the reference (and look at it before committing).
/// </remarks>
public sealed class ScreenHarness : IDisposable
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    // The platform frame whose pixels were read back; reading every frame back costs more than drawing it.
    private int _capturedFrame = -1;

    public ScreenHarness(int width = 1280, int height = 720, Action<HostOptions>? configure = null)
    {
        Test = new LauncherTestHost(configure);
        // Handlers that test scenes bind (recorders) live in the test assembly.
        Host.Types.Register(typeof(ScreenHarness).Assembly);
        Host.Scenes.AssetResolver = new Resolver(_assets);
        Platform = new OffscreenPlatform(width, height) { ClearColor = new ColorRgba(20, 24, 32) };
        Host.AttachPlatform(Platform);
    }

    public LauncherTestHost Test { get; }

    public EngineHost Host => Test.Host;

    public FakeClock Clock => Test.Clock;

    public OffscreenPlatform Platform { get; }

    /// <summary>
    /// The last frame drawn; null before the first. Only the last frame of each of this harness's calls is
    /// read back: a frame run straight on the host, after them, has no pixels here and fails the test.
    /// </summary>
    public RgbaImage? Frame
    {
        get
        {
            if (Platform.FrameCount == 0)
            {
                return null;
            }

            if (_capturedFrame != Platform.FrameCount)
            {
                throw new Xunit.Sdk.XunitException("the last frame ran outside the screen harness, so it was not read back: step it with Step, Click or RunUntil");
            }

            return Platform.LastFrame;
        }
    }

    /// <summary>Makes an asset (atlas, font, texture) answer a scene's <c>{ "asset": name }</c> reference.</summary>
    public void AddAsset(string name, object asset) => _assets[name] = asset;

    /// <summary>Loads a scene document from its JSON text and runs one frame so that every object has started.</summary>
    public Scene LoadScene(string json, bool additive = false) => LoadScene(SceneDocument.Parse(json, "(test)"), additive);

    /// <summary>Loads a scene document from a file and runs one frame.</summary>
    public Scene LoadSceneFile(string path, bool additive = false) => LoadScene(SceneDocument.Load(path), additive);

    /// <summary>Loads a scene document (changed by the test, perhaps) and runs one frame.</summary>
    public Scene LoadScene(SceneDocument document, bool additive = false)
    {
        Scene scene = Host.Scenes.LoadScene(document, additive);
        RunReadFrame();
        return scene;
    }

    /// <summary>The active object at a path ("root/child/..."); fails the test when there is none.</summary>
    public SceneObject Find(string path) =>
        Host.Scenes.FindByPath(path) ?? throw new Xunit.Sdk.XunitException("no active object at " + path);

    public T Find<T>(string path)
        where T : Component =>
        Find(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException("no " + typeof(T).Name + " on " + path);

    /// <summary>The screen point (pixels, y down) at the centre of an object's box collider.</summary>
    public Vector2 ScreenPointOf(string path)
    {
        BoxCollider box = Find<BoxCollider>(path);
        Vector3 world = box.Transform.TransformPoint(box.center);

        // Through the camera's viewport, as the kit draws and hit-tests.
        return UICamera.mainCamera is { } camera
            ? camera.view.WorldToScreen(world)
            : UIKit.WorldToScreen(world, Host.Display.ScreenWidth, Host.Display.ScreenHeight);
    }

    /// <summary>
    /// Clicks the centre of an object's collider: checks that the kit's camera hits that object there (not
    /// something over it), then presses in one frame and releases in the next, as a user's click arrives.
    /// </summary>
    public void Click(string path)
    {
        SceneObject target = Find(path);
        Vector2 point = ScreenPointOf(path);
        UICamera camera = UICamera.mainCamera ?? throw new Xunit.Sdk.XunitException("the scene has no enabled UICamera");
        SceneObject? hit = camera.Raycast(point);
        if (hit != target)
        {
            throw new Xunit.Sdk.XunitException($"a click at {point} on {path} hits {(hit is null ? "nothing" : PathOf(hit))}");
        }

        Platform.Input.InjectPointerMove(point.X, point.Y);
        Platform.Input.InjectPointerDown(point.X, point.Y);
        Host.RunFrame();
        Platform.Input.InjectPointerUp(point.X, point.Y);
        RunReadFrame();
    }

    /// <summary>Runs frames on the fake clock; the last one is read back.</summary>
    public void Step(int frames = 1)
    {
        if (frames <= 0)
        {
            return;
        }

        Host.RunFrames(frames - 1);
        RunReadFrame();
    }

    /// <summary>Runs frames until the condition holds; fails the test when it has not after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 600)
    {
        // Which frame is the last is known only once the condition holds, so each one is read back.
        int before = Platform.FrameCount;
        Platform.CaptureFrames = true;
        try
        {
            if (!Host.RunUntil(condition, maxFrames))
            {
                throw new Xunit.Sdk.XunitException($"{what}: not after {maxFrames} frames");
            }
        }
        finally
        {
            Platform.CaptureFrames = false;
            if (Platform.FrameCount != before)
            {
                _capturedFrame = Platform.FrameCount;
            }
        }
    }

    private void RunReadFrame()
    {
        // A frame with nothing new is not drawn; when the frame on screen was drawn uncaptured, draw it again to read it.
        if (Platform.FrameCount != _capturedFrame)
        {
            Platform.InjectExposed();
        }

        int before = Platform.FrameCount;
        Platform.CaptureFrames = true;
        try
        {
            Host.RunFrame();
        }
        finally
        {
            Platform.CaptureFrames = false;
        }

        if (Platform.FrameCount != before)
        {
            _capturedFrame = Platform.FrameCount;
        }
    }

    /// <summary>
    /// Compares the last frame with Reference/screens/<paramref name="name"/>.png: at most
    /// <paramref name="maxShare"/> of the pixels may differ by more than <paramref name="tolerance"/>.
    /// On a mismatch the actual frame is written beside the temporary folder and named in the failure.
    /// </summary>
    public void AssertLooksLike(string name, double maxShare = 0.001, int tolerance = 3)
    {
        RgbaImage actual = Frame ?? throw new Xunit.Sdk.XunitException("no frame has been drawn yet");
        string folder = Path.Combine(ImageCompare.ReferenceFolder("Launcher.Tests"), "screens");
        string path = Path.Combine(folder, name + ".png");
        if (Environment.GetEnvironmentVariable("KIT_UPDATE_REFERENCE") == "1")
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, PngCodec.Encode(actual));
        }

        if (!File.Exists(path))
        {
            throw new Xunit.Sdk.XunitException($"no reference image {path}; run with KIT_UPDATE_REFERENCE=1 to write it");
        }

        double mismatch = ImageCompare.MismatchShare(PngCodec.Load(path), actual, tolerance);
        if (mismatch > maxShare)
        {
            string dump = ImageCompare.WriteActual("screen-" + name + "-actual.png", actual);
            throw new Xunit.Sdk.XunitException($"{mismatch:P3} of pixels differ from {path} by more than {tolerance}; actual frame written to {dump}");
        }
    }

    public void Dispose()
    {
        Test.Dispose();
        Platform.Dispose();
    }

    private static string PathOf(SceneObject o)
    {
        var names = new Stack<string>();
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            names.Push(t.Object.Name);
        }

        return string.Join('/', names);
    }

    private sealed class Resolver : IAssetResolver
    {
        private readonly Dictionary<string, object> _assets;

        public Resolver(Dictionary<string, object> assets)
        {
            _assets = assets;
        }

        public object? Resolve(string reference, Type expectedType) =>
            _assets.TryGetValue(reference, out object? asset) && expectedType.IsInstanceOfType(asset) ? asset : null;
    }
}
