using Engine.Hosting;

/// <summary>
/// Worker threads hand callbacks to the main thread through this component; it drains them once a frame.
/// String callbacks share one argument slot, so those waiting in one drain all see the last name added.
/// </summary>
public class FunctionManagerL : Behaviour
{
    private readonly Queue<Action> _ExecuteOnMainThread = new Queue<Action>();
    private readonly Queue<Action<string>> _ExecuteOnMainThread1 = new Queue<Action<string>>();
    private string? parm;
    private readonly object _lock = new object();

    public void AddFunction(Action fun)
    {
        lock (_lock)
        {
            _ExecuteOnMainThread.Enqueue(fun);
        }
    }

    public void AddFunction(Action<string> fun, string name)
    {
        lock (_lock)
        {
            _ExecuteOnMainThread1.Enqueue(fun);
            parm = name;
        }
    }

    public void ClearFunction()
    {
        lock (_lock)
        {
            _ExecuteOnMainThread.Clear();
            _ExecuteOnMainThread1.Clear();
        }
    }

    protected override void OnFrame()
    {
        // A failing callback propagates to the host, which logs it; whatever is still queued runs next frame.
        while (true)
        {
            Action fun;
            lock (_lock)
            {
                if (_ExecuteOnMainThread.Count == 0)
                {
                    break;
                }
                fun = _ExecuteOnMainThread.Dequeue();
            }
            fun();
        }

        while (true)
        {
            Action<string> fun;
            string? name;
            lock (_lock)
            {
                if (_ExecuteOnMainThread1.Count == 0)
                {
                    break;
                }
                fun = _ExecuteOnMainThread1.Dequeue();
                name = parm;
            }
            fun(name!);
        }
    }
}
