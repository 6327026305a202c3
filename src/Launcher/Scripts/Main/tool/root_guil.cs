using System.Numerics;
using Engine.Hosting;

/// <summary>
/// The UI root's dialog service: the prompt box and the waiting spinner. Callers reach it through
/// <see cref="_instance"/>; main thread only.
/// </summary>
public class root_guil : Behaviour
{
    public static root_guil? _instance;

    public SceneObject? m_wait;
    public ResourcesManagerL? ResManager;
    public SceneObject? tishi_dialog_box;

    protected override void OnWake()
    {
        _instance = this;
    }

    /// <summary>Creates the spinner under the UI root; the start-up calls it once the packages can be read.</summary>
    public void init()
    {
        m_wait = CreateDialog("ui/wait", Object);
    }

    /// <exception cref="InvalidOperationException">There is no resource manager, or <paramref name="name"/> is no object template.</exception>
    public SceneObject CreateDialog(string name, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(root);
        ResourcesManagerL resources = ResManager
            ?? throw new InvalidOperationException("The UI root has no resource manager to create '" + name + "' with.");
        SceneObject copy = resources.InstanceObject(name, null)
            ?? throw new InvalidOperationException("No object template '" + name + "' in the asset packages.");
        copy.Transform.SetParent(root.Transform, keepWorldPosition: false);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        copy.Name = name;
        return copy;
    }

    public void show_resource_tishi_dialog_box(string message, Action<bool>? action, string title = "", string okbutton = "", string cancelbutton = "")
    {
        tishi_box box = OpenBox();
        box.Reset(message, action, okbutton, cancelbutton, title);
        box.set_pos(true);
        HideClose(box);
    }

    /// <summary>Two-button prompt whose answer is awaited: true for confirm, false for cancel.</summary>
    public async Task<bool> show_resource_tishi_dialog_box_async(string message, string title = "", string okbutton = "", string cancelbutton = "")
    {
        // A failure while filling the box faults the returned task rather than throwing at the caller.
        tishi_box box = OpenBox();
        box.Reset(message, null, okbutton, cancelbutton, title);
        box.set_pos(true);
        HideClose(box);
        return await box.WaitCompleteAsync();
    }

    public void show_resource_single_dialog_box(string message, Action<bool>? action, string title = "", string okbutton = "", string cancelbutton = "")
    {
        tishi_box box = OpenBox();
        box.SingleReset(message, action, okbutton, cancelbutton, title);
        HideClose(box);
    }

    /// <summary>Shows or hides the spinner; its effect appears after a delay unless <c>iswait</c> is set later.</summary>
    public void wait(bool active)
    {
        if (!SceneObject.IsLive(m_wait))
        {
            return;
        }

        global::wait? spinner = m_wait!.GetComponent<global::wait>();
        if (spinner == null)
        {
            return;
        }

        spinner.m_wait = 0f;
        m_wait.SetActive(active);
        spinner.iswait = false;
    }

    private tishi_box OpenBox()
    {
        SceneObject box = tishi_dialog_box
            ?? throw new InvalidOperationException("The UI root has no prompt box.");
        box.SetActive(true);
        return box.GetComponent<tishi_box>()
            ?? throw new InvalidOperationException("The prompt box '" + box.Name + "' carries no tishi_box.");
    }

    private static void HideClose(tishi_box box) => box.m_closebutton?.SetActive(false);
}
