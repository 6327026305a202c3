using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Steps;

/// <summary>The dialog service of the started scene, with a record of the prompts it showed and answers by a click.</summary>
internal sealed class StepDialogs
{
    public StepDialogs(LauncherTestHost t)
    {
        var rig = new DialogRig(t);
        BoxObject = rig.BoxObject;
        Box = rig.Box;
        Confirm = rig.Confirm;
        Cancel = rig.Cancel;
    }

    public SceneObject BoxObject { get; }

    public tishi_box Box { get; }

    public SceneObject Confirm { get; }

    public SceneObject Cancel { get; }

    /// <summary>Every message the box showed, in order, as seen when a prompt opened.</summary>
    public List<string> Shown { get; } = new();

    /// <summary>Records the box's message when it has opened since the last look; call once a frame.</summary>
    public void Watch()
    {
        bool open = BoxObject.ActiveSelf;
        string message = Box.text!.text;
        if (open && (!_wasOpen || message != _lastMessage))
        {
            Shown.Add(message);
        }

        _wasOpen = open;
        _lastMessage = open ? message : null;
    }

    public bool IsShowing(string message) => BoxObject.ActiveSelf && Box.text!.text == message;

    /// <summary>Answers the open prompt as the player would: confirm or cancel.</summary>
    public void Answer(bool confirm)
    {
        Assert.True(BoxObject.ActiveSelf, "no prompt is open");
        _wasOpen = false;
        Box.click(confirm ? Confirm : Cancel);
    }

    private bool _wasOpen;
    private string? _lastMessage;
}
