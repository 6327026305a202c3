using System.Globalization;
using Engine.Hosting;

namespace Launcher.Boot;

/// <summary>
/// How a run without a window ended: whether the game's first screen was drawn, else the update panel's last status
/// line and the prompt left open, in one line. The executable's <c>--headless</c> exits with <see cref="ExitCode"/> and
/// prints <see cref="Reason"/> on its error stream.
/// </summary>
/// <remarks>
/// A prompt that no one can answer ends the run early: after <see cref="UnansweredPromptFrames"/> frames nothing can
/// change any more, so the remaining frames would only be waited through.
/// </remarks>
public sealed class HeadlessOutcome
{
    /// <summary>The exit code of a run whose frames ended, or whose prompt was left open, before the game was drawn.</summary>
    public const int NotReachedExitCode = 3;

    /// <summary>Frames an open prompt is waited on before the run gives up on it.</summary>
    public const int UnansweredPromptFrames = 120;

    /// <summary>The game's main scene, whose first drawn frame counts as reaching the game.</summary>
    public const string GameScene = "game_main";

    // The game's scene lays out its first screen in the frame after it loads; the one after that has drawn it.
    private const int FramesToFirstScreen = 2;

    private readonly EngineHost _host;
    private long _frames;
    private int _gameFrames;
    private int _promptFrames;

    public HeadlessOutcome(EngineHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
    }

    /// <summary>A frame was drawn with the game's first screen.</summary>
    public bool GameDrawn => _gameFrames >= FramesToFirstScreen;

    /// <summary>The update panel's status line as last seen; empty before the panel showed one.</summary>
    public string LastStatus { get; private set; } = "";

    /// <summary>The text of the prompt open after the last frame; null when none is.</summary>
    public string? OpenPrompt { get; private set; }

    /// <summary>A prompt has stayed open so long that the run may as well end.</summary>
    public bool GaveUp => !GameDrawn && _promptFrames >= UnansweredPromptFrames;

    /// <summary>0 once the game's first screen was drawn, else <see cref="NotReachedExitCode"/>.</summary>
    public int ExitCode => GameDrawn ? 0 : NotReachedExitCode;

    /// <summary>Null once the game was drawn; else one line naming the frames run, the last status and any open prompt.</summary>
    public string? Reason
    {
        get
        {
            if (GameDrawn)
            {
                return null;
            }

            string line = string.Create(CultureInfo.InvariantCulture, $"launcher: the game was not reached in {_frames} frames; status: \"{OneLine(LastStatus)}\"");
            // The platform's own prompt (asked when the scene cannot show one) went unanswered: no one is there.
            string? prompt = OpenPrompt ?? _host.NativePrompts.LastOrDefault()?.Message;
            return prompt is null ? line : line + "; prompt: \"" + OneLine(prompt) + "\"";
        }
    }

    /// <summary>Call after every frame.</summary>
    public void AfterFrame()
    {
        _frames++;
        if (_host.Scenes.GetScene(GameScene) is not null)
        {
            _gameFrames++;
        }

        if (_host.Scenes.FindFirstComponent<HotUpdate>()?.m_desc is { } status && status.IsActiveAndEnabled)
        {
            LastStatus = status.text;
        }

        OpenPrompt = root_guil._instance?.tishi_dialog_box is { ActiveInHierarchy: true } box
            ? box.GetComponent<tishi_box>()?.text?.text ?? ""
            : null;
        _promptFrames = OpenPrompt is null ? 0 : _promptFrames + 1;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
