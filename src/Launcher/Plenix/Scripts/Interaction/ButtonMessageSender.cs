using Engine.Hosting;

/// <summary>
/// Sends a message by name, with its own object as the argument, when the chosen input event reaches it;
/// the two button messages differ only in what they do just before sending.
/// </summary>
public abstract class ButtonMessageSender : Behaviour
{
    public enum Trigger
    {
        OnClick,
        OnMouseOver,
        OnMouseOut,
        OnPress,
        OnRelease,
        OnDoubleClick,
    }

    /// <summary>Who receives the message; empty means this component's own object.</summary>
    public SceneObject? target;

    public string functionName = "";
    public Trigger trigger = Trigger.OnClick;
    public bool includeChildren;

    protected bool mStarted;

    protected override void OnStart() => mStarted = true;

    protected override void OnEnabled()
    {
        if (mStarted)
        {
            OnHover(UICamera.IsHighlighted(Object));
        }
    }

    protected virtual void OnHover(bool isOver)
    {
        if (Enabled && ((isOver && trigger == Trigger.OnMouseOver) || (!isOver && trigger == Trigger.OnMouseOut)))
        {
            Send();
        }
    }

    protected virtual void OnPress(bool isPressed)
    {
        if (Enabled && ((isPressed && trigger == Trigger.OnPress) || (!isPressed && trigger == Trigger.OnRelease)))
        {
            Send();
        }
    }

    protected virtual void OnSelect(bool isSelected)
    {
        if (Enabled && (!isSelected || UICamera.currentScheme == UICamera.ControlScheme.Controller))
        {
            OnHover(isSelected);
        }
    }

    protected virtual void OnClick()
    {
        if (Enabled && trigger == Trigger.OnClick)
        {
            Send();
        }
    }

    protected virtual void OnDoubleClick()
    {
        if (Enabled && trigger == Trigger.OnDoubleClick)
        {
            Send();
        }
    }

    /// <summary>Runs once a message has a name to send, before its receiver is chosen.</summary>
    protected virtual void OnSending()
    {
    }

    protected void Send()
    {
        if (string.IsNullOrEmpty(functionName))
        {
            return;
        }

        OnSending();
        if (!SceneObject.IsLive(target))
        {
            target = Object;
        }

        if (includeChildren)
        {
            target!.BroadcastMessage(functionName, Object, requireReceiver: false);
        }
        else
        {
            target!.SendMessage(functionName, Object, requireReceiver: false);
        }
    }
}
