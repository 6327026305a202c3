using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Behaviour;

/// <summary>
/// A host with a UI camera whose frames take the injected input; screen 1280 × 720, so the screen
/// point (640 + x, 360 − y) is world point (x, y).
/// </summary>
internal sealed class InputScene : IDisposable
{
    public InputScene()
    {
        Test = new LauncherTestHost();
        Host.AttachPlatform(new InputPump());
        Camera = KitBuilder.Add<UICamera>("camera");
        Panel = KitBuilder.Add<UIPanel>("panel");
    }

    public LauncherTestHost Test { get; }

    public EngineHost Host => Test.Host;

    public InputState Input => Host.Input;

    public UICamera Camera { get; }

    public UIPanel Panel { get; }

    public static Vector2 Screen(float x, float y) => new(640f + x, 360f - y);

    /// <summary>A widget with a box collider of its size, at a world position, under the panel (or a parent).</summary>
    public UIWidget Button(string name, float x, float y, int width = 100, int height = 40, int depth = 0, Transform? parent = null)
    {
        UIWidget w = KitBuilder.Add<UIWidget>(name, parent ?? Panel.Transform, new Vector3(x, y, 0f));
        w.width = width;
        w.height = height;
        w.depth = depth;
        BoxCollider box = w.Object.AddComponent<BoxCollider>()!;
        box.size = new Vector3(width, height, 0f);
        return w;
    }

    public void Click(float x, float y)
    {
        Vector2 p = Screen(x, y);
        Input.InjectPointerMove(p.X, p.Y);
        Input.InjectPointerDown(p.X, p.Y);
        Input.InjectPointerUp(p.X, p.Y);
        Host.RunFrame();
    }

    public void Move(float x, float y)
    {
        Vector2 p = Screen(x, y);
        Input.InjectPointerMove(p.X, p.Y);
        Host.RunFrame();
    }

    public void Down(float x, float y)
    {
        Vector2 p = Screen(x, y);
        Input.InjectPointerDown(p.X, p.Y);
        Host.RunFrame();
    }

    public void Up(float x, float y)
    {
        Vector2 p = Screen(x, y);
        Input.InjectPointerUp(p.X, p.Y);
        Host.RunFrame();
    }

    public void Dispose() => Test.Dispose();
}
