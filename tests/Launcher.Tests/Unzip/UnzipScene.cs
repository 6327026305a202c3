using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Unzip;

/// <summary>
/// A host with the dispatcher on a scene object, a target folder inside a sandbox folder (so anything
/// written beside the target shows), and a record of which callback arrived on which thread.
/// </summary>
internal sealed class UnzipScene : IDisposable
{
    public UnzipScene()
    {
        Test = new LauncherTestHost();
        Dispatcher = new SceneObject("functions").AddComponent<FunctionManagerL>()!;
        Sandbox = Path.Combine(Test.Folder, "sandbox");
        Target = Path.Combine(Sandbox, "target") + "/";
        Directory.CreateDirectory(Target);
    }

    public LauncherTestHost Test { get; }

    public FunctionManagerL Dispatcher { get; }

    public string Sandbox { get; }

    public string Target { get; }

    public List<string> Finished { get; } = new();

    public int Breaks { get; private set; }

    public List<int> CallbackThreads { get; } = new();

    public UnZipThread Make(string name, byte[]? bytes, string? dirPath = null, bool withBreak = true)
    {
        var unzip = new UnZipThread(name, bytes, dirPath ?? Target, n =>
        {
            Finished.Add(n);
            CallbackThreads.Add(Environment.CurrentManagedThreadId);
        }, withBreak ? () =>
        {
            Breaks++;
            CallbackThreads.Add(Environment.CurrentManagedThreadId);
        } : null);
        unzip.functionManager = Dispatcher;
        return unzip;
    }

    /// <summary>Runs one pass on a worker thread, then drives frames until its callback has arrived.</summary>
    public void Run(UnZipThread unzip, bool manifestPass, int maxFrames = 10)
    {
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                if (manifestPass)
                {
                    unzip.UnzipWithPath1();
                }
                else
                {
                    unzip.UnzipWithPath();
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "the extraction worker did not end");
        Assert.Null(failure);

        int before = CallbackThreads.Count;
        for (int frame = 0; frame < maxFrames && CallbackThreads.Count == before; frame++)
        {
            Test.Host.RunFrame();
        }
    }

    public string Read(string relative) => File.ReadAllText(Path.Combine(Target, relative));

    /// <summary>Every file under the sandbox that is not inside the target folder.</summary>
    public string[] FilesOutsideTarget()
    {
        string target = Path.GetFullPath(Target);
        return Directory.GetFiles(Test.Folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFullPath(f).StartsWith(target, StringComparison.Ordinal))
            .ToArray();
    }

    public void Dispose() => Test.Dispose();
}
