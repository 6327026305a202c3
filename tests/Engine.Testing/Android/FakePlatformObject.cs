/*
 * Answers CallLong from a table that WithLong fills, and throws for a method that has no entry, so
 * a test notices a call it did not script.
 */
using Engine.Android;

namespace Engine.Testing;

/// <summary>A scripted platform object: fixed 64-bit answers per method.</summary>
public sealed class FakePlatformObject : IAndroidPlatformObject
{
    private readonly Dictionary<string, long> _results = new(StringComparer.Ordinal);

    public FakePlatformObject(string className, IReadOnlyList<object?> args)
    {
        ClassName = className;
        Args = args;
    }

    public string ClassName { get; }

    public IReadOnlyList<object?> Args { get; }

    public bool IsDisposed { get; private set; }

    public FakePlatformObject WithLong(string method, long result)
    {
        _results[method] = result;
        // Returning the same instance lets a factory chain several answers in one expression.
        return this;
    }

    public long CallLong(string method)
    {
        // Checked before the lookup, so use after Dispose fails even for scripted methods.
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_results.TryGetValue(method, out long result))
        {
            return result;
        }

        throw new AndroidBridgeException($"no such method: {ClassName}.{method}");
    }

    public void Dispose()
    {
        IsDisposed = true;
    }
}
