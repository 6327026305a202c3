using System.Numerics;
using Engine.Hosting;

/// <summary>
/// The prompt box: a message with a confirm and a cancel button. An answer goes to the callback of the prompt
/// on show and to the awaited result, if one is pending.
/// </summary>
public class tishi_box : Behaviour
{
    private const string ConfirmTextId = "20507";
    private const string CancelTextId = "20137";

    private static readonly Vector3 s_right = new(125f, -125f, 0f);
    private static readonly Vector3 s_left = new(-125f, -125f, 0f);
    private static readonly Vector3 s_centre = new(0f, -125f, 0f);

    public UILabel? text;
    private Action<bool>? action;
    public UILabel? okbutton;
    public UILabel? cancelbutton;
    public SceneObject? m_closebutton;
    public bool ie_flag;
    private TaskCompletionSource<bool>? waitCompleteTaskSource;

    private SceneObject? OkButtonObject => okbutton?.Transform.Parent?.Object;

    private SceneObject? CancelButtonObject => cancelbutton?.Transform.Parent?.Object;

    public void Reset(string content, Action<bool>? action, string ok_button, string cancel_button, string title)
    {
        string cancelText = Fill(content, action, ok_button, cancel_button);
        bool twoButtons = cancelText != "0" && cancelText.Length != 0;
        m_closebutton?.SetActive(twoButtons);
        CancelButtonObject?.SetActive(twoButtons);
        ie_flag = false;
    }

    public void SingleReset(string content, Action<bool>? action, string ok_button, string cancel_button, string title)
    {
        Fill(content, action, ok_button, cancel_button);
        m_closebutton?.SetActive(false);
        CancelButtonObject?.SetActive(false);
        if (OkButtonObject is { } ok)
        {
            ok.Transform.LocalPosition = s_centre;
        }

        ie_flag = false;
    }

    public void set_pos(bool flag)
    {
        if (OkButtonObject is { } ok)
        {
            ok.Transform.LocalPosition = flag ? s_right : s_left;
        }

        if (CancelButtonObject is { } cancel)
        {
            cancel.Transform.LocalPosition = flag ? s_left : s_right;
        }
    }

    /// <summary>A new pending answer, replacing any earlier one.</summary>
    public Task<bool> WaitCompleteAsync()
    {
        // The awaiting code resumes through the main thread's queue, never inside the click that answers.
        waitCompleteTaskSource = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        return waitCompleteTaskSource.Task;
    }

    /// <summary>The buttons' click handler, told apart by the clicked object's name.</summary>
    public void click(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        switch (obj.Name)
        {
            case "cancle":
                Answer(false);
                break;
            case "queding":
                Answer(true);
                break;
            case "close":
                Object.SetActive(false);
                break;
        }
    }

    private void Answer(bool yes)
    {
        // Taken before the callback runs: a prompt the callback opens must wait for its own answer.
        TaskCompletionSource<bool>? pending = waitCompleteTaskSource;
        waitCompleteTaskSource = null;
        Object.SetActive(false);
        action?.Invoke(yes);
        pending?.TrySetResult(yes);
    }

    private string Fill(string content, Action<bool>? callback, string ok_button, string cancel_button)
    {
        string okText = string.IsNullOrEmpty(ok_button) ? Lookup(ConfirmTextId) : ok_button;
        string cancelText = string.IsNullOrEmpty(cancel_button) ? Lookup(CancelTextId) : cancel_button;
        if (text != null)
        {
            text.text = content;
        }

        action = callback;
        if (okbutton != null)
        {
            okbutton.text = okText;
        }

        if (cancelbutton != null)
        {
            cancelbutton.text = cancelText;
        }

        return cancelText;
    }

    // Before the text tables are loaded the ids stand for their texts.
    private static string Lookup(string id) => GameManagerL._instance?.ConfigManager?.get_t_language(id) ?? id;
}
