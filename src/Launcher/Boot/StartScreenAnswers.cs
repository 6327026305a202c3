using System.Numerics;
using Engine.Hosting;

namespace Launcher.Boot;

/// <summary>
/// Answers the launcher's start screens as a player would, for runs that nobody watches: once the agreement gate has
/// been on screen for a while it clicks "agree", then the display settings' start, each as a press and a release of
/// the pointer on the button through the host's input, the way a mouse click arrives.
/// </summary>
/// <remarks>
/// Each screen is read for a second before it is answered, so the first frames of such a run still show it. A screen
/// under an open prompt is left alone: the click would land on the prompt.
/// </remarks>
public sealed class StartScreenAnswers
{
    /// <summary>Frames a screen stays on before it is answered.</summary>
    public const int ReadingFrames = 60;

    private const string Screens = "main/GUI/UICamera/2dobject/";
    private static readonly string[] s_buttons = [Screens + "user_agreement/notice/agree", Screens + "fbl/okgame"];

    private readonly EngineHost _host;
    private string? _shown;
    private int _shownFor;
    private Vector2? _pressedAt;

    public StartScreenAnswers(EngineHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
    }

    /// <summary>The buttons clicked so far, by path.</summary>
    public List<string> Clicked { get; } = new();

    /// <summary>Call after every frame: reads the screen and, where a screen waits for an answer, clicks it.</summary>
    public void AfterFrame()
    {
        if (_pressedAt is { } at)
        {
            _host.Input.InjectPointerUp(at.X, at.Y);
            _pressedAt = null;
            return;
        }

        string? button = s_buttons.FirstOrDefault(path => _host.Scenes.FindByPath(path) is not null);
        if (button != _shown)
        {
            _shown = button;
            _shownFor = 0;
        }

        if (button is null || ++_shownFor < ReadingFrames || root_guil._instance?.tishi_dialog_box is { ActiveInHierarchy: true })
        {
            return;
        }

        SceneObject target = _host.Scenes.FindByPath(button)!;
        if (PointOf(target) is not { } point || UICamera.mainCamera?.Raycast(point) != target)
        {
            return;
        }

        _host.Input.InjectPointerMove(point.X, point.Y);
        _host.Input.InjectPointerDown(point.X, point.Y);
        _pressedAt = point;
        Clicked.Add(button);
        // The same screen is read again before a second click, should the first not close it.
        _shownFor = 0;
    }

    private Vector2? PointOf(SceneObject target)
    {
        if (target.GetComponent<BoxCollider>() is not { } box)
        {
            return null;
        }

        Vector3 world = box.Transform.TransformPoint(box.center);
        return UICamera.mainCamera is { } camera
            ? camera.view.WorldToScreen(world)
            : UIKit.WorldToScreen(world, _host.Display.ScreenWidth, _host.Display.ScreenHeight);
    }
}
