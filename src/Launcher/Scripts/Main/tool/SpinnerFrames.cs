using Engine.Hosting;

/// <summary>Steps a sprite through numbered frames ("spin_0", "spin_1" ...) at a steady rate while it is shown.</summary>
public class SpinnerFrames : Behaviour
{
    public string prefix = "spin_";
    public int count = 8;
    public float framesPerSecond = 12f;

    private UISprite? _sprite;
    private float _elapsed;

    protected override void OnWake()
    {
        _sprite = Object.GetComponent<UISprite>();
    }

    protected override void OnEnabled()
    {
        _elapsed = 0f;
        Show(0);
    }

    protected override void OnFrame()
    {
        if (count <= 0 || framesPerSecond <= 0f)
        {
            return;
        }

        // Unscaled: the spinner keeps turning whatever the game does with the time scale.
        _elapsed += Host.Time.UnscaledDeltaTime;
        Show((int)(_elapsed * framesPerSecond) % count);
    }

    private void Show(int frame)
    {
        if (_sprite != null)
        {
            _sprite.spriteName = prefix + frame.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
