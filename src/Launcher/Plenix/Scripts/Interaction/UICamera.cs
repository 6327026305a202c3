using System.Numerics;
using Engine.Hosting;

/// <summary>
/// Routes the host's pointer, wheel and key input to the kit's objects: it hit-tests the pointer against
/// the box colliders of widgets, topmost first, and delivers press, release, click, double click, hover,
/// select, drag, drop, scroll and key events by message name through <see cref="Notify"/>.
/// </summary>
/// <remarks>
/// Only the first enabled camera reads the input; the others stay as viewports. World space is the
/// kit's: screen pixels around the screen's centre, y up.
/// </remarks>
public partial class UICamera : Behaviour, Engine.Rendering.IRenderCamera
{
    public enum ControlScheme
    {
        Mouse,
        Touch,
        Controller,
    }

    /// <summary>Normalised viewport: x, y, width, height (0..1 of the screen).</summary>
    public Vector4 rect = new(0f, 0f, 1f, 1f);

    public bool useMouse = true;
    public bool useKeyboard = true;

    /// <summary>Pixels the pointer must travel while pressed before a drag starts.</summary>
    public float mouseDragThreshold = 4f;

    /// <summary>Pixels a press may travel and still count as a click.</summary>
    public float mouseClickThreshold = 10f;

    /// <summary>Seconds between two clicks on one object that make a double click.</summary>
    public float doubleClickInterval = 0.25f;

    /// <summary>Seconds the pointer must rest on an object before it is sent "OnTooltip"; 0 for never.</summary>
    public float tooltipDelay = 1f;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public static readonly List<UICamera> list = new();

    /// <summary>The camera whose events are being delivered, else the first enabled one.</summary>
    public static UICamera? currentCamera;

    public static ControlScheme currentScheme = ControlScheme.Mouse;

    public static SceneObject? hoveredObject;
    public static SceneObject? selectedObject;

    /// <summary>The touch of the event being delivered.</summary>
    public static MouseOrTouch? currentTouch;

    /// <summary>Receives a copy of every delivered event.</summary>
    public static SceneObject? genericEventHandler;

    /// <summary>Guide names, set only by the game module.</summary>
    public static string m_button = "";
    public static string m_drag_start_name = "";
    public static string m_drag_end_name = "";

    /// <summary>How many deliveries are nested right now.</summary>
    internal static int mNotifying;

    private readonly MouseOrTouch _mouse = new();
    private double _hoverStart;
    private bool _tooltipShown;

    public static UICamera? mainCamera => list.Count > 0 ? list[0] : null;

    public static bool isDragging => currentTouch?.dragStarted == true;

    /// <summary>Where this camera shows the kit on the host's screen now.</summary>
    public UIView view
    {
        get
        {
            Engine.Display.IDisplayControl d = Host.Display;
            return UIView.Of(rect, Math.Max(1, d.ScreenWidth), Math.Max(1, d.ScreenHeight));
        }
    }

    /// <summary>
    /// The view a panel is drawn through: that of the nearest camera above it, else of the first enabled
    /// camera, else the whole screen.
    /// </summary>
    public static UIView ViewOf(UIPanel panel, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(panel);
        UICamera? cam = (panel.IsAlive ? panel.Object.GetComponentInParent<UICamera>() : null) ?? mainCamera;
        return cam is null ? UIView.Full(screenWidth, screenHeight) : UIView.Of(cam.rect, screenWidth, screenHeight);
    }

    public static bool IsHighlighted(SceneObject? go) => go is not null && hoveredObject == go;

    /// <summary>
    /// Sends <paramref name="funcName"/> with <paramref name="obj"/> to every component of <paramref name="go"/>
    /// that handles it (none required), then to the generic handler.
    /// </summary>
    public static void Notify(SceneObject? go, string funcName, object? obj)
    {
        if (mNotifying > 10)
        {
            return;
        }

        // A controller drives an open popup list instead of the control that opened it.
        if (currentScheme == ControlScheme.Controller && UIPopupList.isOpen && go is not null && UIPopupList.current!.source == go)
        {
            go = UIPopupList.current.Object;
        }

        if (go is null || !go.ActiveInHierarchy)
        {
            return;
        }

        if (!PassesGuide(go, funcName))
        {
            return;
        }

        mNotifying++;
        try
        {
            go.SendMessage(funcName, obj, requireReceiver: false);
            if (genericEventHandler is not null && genericEventHandler != go && SceneObject.IsLive(genericEventHandler))
            {
                genericEventHandler.SendMessage(funcName, obj, requireReceiver: false);
            }
        }
        finally
        {
            mNotifying--;
        }
    }

    /// <summary>Clears the class-wide state, as at process start.</summary>
    public static void ResetStatics()
    {
        list.Clear();
        currentCamera = null;
        currentScheme = ControlScheme.Mouse;
        hoveredObject = null;
        selectedObject = null;
        currentTouch = null;
        genericEventHandler = null;
        m_button = "";
        m_drag_start_name = "";
        m_drag_end_name = "";
        mNotifying = 0;
        UIPopupList.ResetStatics();
    }

    /// <summary>
    /// The game's tutorial gate: while a click guide runs only the guided button and "skip_guide" can be
    /// clicked and nothing else is delivered; while a drag guide runs every other event passes.
    /// </summary>
    private static bool PassesGuide(SceneObject go, string funcName)
    {
        if (string.IsNullOrEmpty(m_button) && string.IsNullOrEmpty(m_drag_start_name))
        {
            return true;
        }

        if (funcName != "OnClick")
        {
            return !string.IsNullOrEmpty(m_drag_start_name);
        }

        bool skip = go.Name == "skip_guide";
        Component? sys = UIGameModule.FindSys(go.Host);
        if (!skip && !(UIGameModule.IsGuideRunning(sys) && go.Name == m_button))
        {
            return false;
        }

        return skip || UIGameModule.ActionContinue(sys);
    }

    bool Engine.Rendering.IRenderCamera.IsRendering => IsActiveAndEnabled && view.isVisible;

    Vector2 Engine.Rendering.IRenderCamera.WorldToScreen(Vector3 world) => view.WorldToScreen(world);

    protected override void OnEnabled()
    {
        if (!list.Contains(this))
        {
            list.Add(this);
        }

        // Scene renderers under this camera are drawn through its view, as its panels are.
        Host.Rendering.AddCamera(this);
    }

    protected override void OnDisabled()
    {
        list.Remove(this);
        Host.Rendering.RemoveCamera(this);
    }

    protected override void OnDestroyed()
    {
        list.Remove(this);
        Host.Rendering.RemoveCamera(this);
    }

    protected override void OnFrame()
    {
        if (mainCamera != this)
        {
            return;
        }

        currentCamera = this;
        try
        {
            ProcessInput();
        }
        finally
        {
            currentCamera = null;
        }
    }
}
