using System.Diagnostics;
using Engine.Hosting;

namespace Engine.Display;

/// <summary>
/// A window move the window manager carries out in its own time: done once the window reports the
/// target position, or after a grace period (some window managers place windows where they like).
/// </summary>
internal sealed class WindowMoveOperation : IAsyncOperation
{
    private static readonly TimeSpan s_gracePeriod = TimeSpan.FromSeconds(2);

    private readonly Func<PixelPoint> _position;
    private readonly PixelPoint _target;
    private readonly long _started = Stopwatch.GetTimestamp();
    private bool _done;

    public WindowMoveOperation(Func<PixelPoint> position, PixelPoint target)
    {
        _position = position;
        _target = target;
    }

    public bool IsDone
    {
        get
        {
            if (!_done)
            {
                _done = _position() == _target || Stopwatch.GetElapsedTime(_started) >= s_gracePeriod;
            }

            return _done;
        }
    }

    public float Progress => IsDone ? 1f : 0f;
}
