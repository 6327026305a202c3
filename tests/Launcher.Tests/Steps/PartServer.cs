using Launcher.Tests.Support;
using Launcher.Boot;
using UpdateServer;

namespace Launcher.Tests.Steps;

/// <summary>
/// The launcher started on its shipped scene and the update server on 127.0.0.1 serving a temporary folder, with helpers to
/// put parts on the server and on disk, and to drive frames until something has happened.
/// </summary>
internal sealed class PartServer : IDisposable
{
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromSeconds(90);

    // Null when the test brought a transport of its own.
    private readonly CountingTransport? _net;

    // The server's answers by the id the test's transport gave their request.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, ServedTransfer> _served = new(StringComparer.Ordinal);

    public PartServer(Action<Engine.Hosting.HostOptions>? configure = null)
    {
        // The shipped scene with its start-up off: the steps run from the panel's controller.
        CountingTransport? net = null;
        Test = LauncherTestHost.Boot(options =>
        {
            options.Transport = net = new CountingTransport();
            configure?.Invoke(options);
        }, document =>
        {
            ShippedScene.StartUpOff(document);
            ShippedScene.StartScreensOff(document);
            // Enabled by the step tests' own check, which starts the flow.
            SceneOverrides.Disable(document, ShippedScene.Panel, nameof(HotUpdate));
        });
        Root = Path.Combine(Test.Folder, "www");
        Directory.CreateDirectory(Root);
        Store = Path.Combine(Test.Folder, "parts") + "/";
        Server = UpdateServerHost.Start(Root);
        _net = net;
        Server.Behavior.TransferStarted += transfer =>
        {
            if (transfer.RequestId is string id)
            {
                _served[id] = transfer;
            }
        };
        Dialogs = new StepDialogs(Test);
    }

    public StepDialogs Dialogs { get; }

    /// <summary>Loads a text table (the Simplified column) so texts with placeholders show their arguments.</summary>
    public void Texts(params (string Id, string Text)[] rows)
    {
        // Into the scene's tables, which the start-up manager on "main" holds.
        ConfigManagerLoadr tables = Test.Find<ConfigManagerLoadr>(ShippedScene.Main);
        string table = "id\ttext\nid\ttext\n" + string.Concat(rows.Select(r => r.Id + "\t" + r.Text + "\n"));
        tables.parse_t_language(new Engine.Assets.TextAsset(
            new Engine.Assets.PackagedAsset("config/t_lang", Engine.Assets.AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(table))));
    }

    /// <summary>Answers the open prompt from the main thread, as a click would.</summary>
    public void Answer(bool confirm) => OnMainThread(() =>
    {
        Dialogs.Answer(confirm);
        return true;
    });

    public LauncherTestHost Test { get; }

    public UpdateServerHost Server { get; }

    public ServerBehavior Behavior => Server.Behavior;

    public string Root { get; }

    /// <summary>The local part folder, ending in "/".</summary>
    public string Store { get; }

    public string Url(string relative) => new Uri(Server.Address, relative).ToString();

    /// <summary>Puts a file of random bytes on the server at <paramref name="relative"/>.</summary>
    public byte[] Serve(string relative, int length, int seed)
    {
        var content = new byte[length];
        new Random(seed).NextBytes(content);
        Serve(relative, content);
        return content;
    }

    public void Serve(string relative, byte[] content)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    public void OnDisk(string name, ReadOnlySpan<byte> content)
    {
        Directory.CreateDirectory(Store);
        File.WriteAllBytes(Store + name, content.ToArray());
    }

    public byte[] Stored(string name) => File.ReadAllBytes(Store + name);

    /// <summary>The requests the server saw for paths under <paramref name="prefix"/>, as "GET /p bytes=a-b".</summary>
    public string[] Requests(string prefix = "/") => Behavior.Requests.Where(r => r.Split(' ')[1].StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>Runs <paramref name="start"/> on the main thread inside the next frame and returns what it returns.</summary>
    public T OnMainThread<T>(Func<T> start)
    {
        T? result = default;
        bool ran = false;
        Test.Host.Post(() =>
        {
            result = start();
            ran = true;
        });
        RunUntil(() => ran);
        return result!;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; the wall-clock limit only catches a hang. The host's
    /// clock moves only while the network is quiet (every request answered or held by the server on purpose, no
    /// body being sent): while bytes travel the frames still run, so the main thread takes what arrives, but at no
    /// cost of time, so how long the machine takes to move them cannot change what the launcher sees.
    /// </summary>
    public void RunUntil(Func<bool> condition)
    {
        DateTime guard = DateTime.UtcNow + s_hangGuard;
        Dialogs.Watch();
        while (true)
        {
            // Quiet is read before the condition: a network found quiet stays so until the clock moves, so the
            // condition then sees where the transfers stand. Read after it, bytes that landed in between would
            // let a frame cost time although the condition never saw them land.
            bool quiet = NetworkQuiet();
            if (condition())
            {
                return;
            }

            Assert.True(DateTime.UtcNow < guard, "gave up waiting: nothing happened for a long time");
            if (!quiet)
            {
                Test.Clock.NextFrameDelta = 0f;
            }

            Test.Host.RunFrame();
            Dialogs.Watch();
        }
    }

    // Quiet: the server works on no answer, every request without its headers is one the server holds, and every
    // open body is one the server keeps open on purpose, whose bytes so far the client has all taken and dealt with.
    // Nothing then moves until the server's own timing or the host's clock moves it.
    private bool NetworkQuiet()
    {
        if (_net is null)
        {
            return true;
        }

        // Every running transfer is either waiting for its headers or reading its body: none is about to send,
        // between its steps, or has its end still to run on the main thread.
        IReadOnlyCollection<KeyValuePair<string, CountingTransport.WatchedBody>> open = _net.OpenBodies;
        int awaiting = _net.AwaitingHeaders;
        if (_net.Running != awaiting + open.Count || !Behavior.IsQuiet(awaiting))
        {
            return false;
        }

        foreach ((string id, CountingTransport.WatchedBody body) in open)
        {
            // Taken before Waiting: a read counts its bytes only after it stops waiting, so a waiting read seen
            // after the count began after those bytes were dealt with. The other way round, the read waited for
            // the last bytes when Waiting was read, and they may still be on their way to the file.
            long taken = body.Taken;
            if (!_served.TryGetValue(id, out ServedTransfer? transfer) || transfer.IsEnded || !body.Waiting || taken != transfer.Sent)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Runs frames until <paramref name="task"/> has ended, and rethrows its failure.</summary>
    public void Complete(Task task)
    {
        RunUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames until <paramref name="task"/> has ended and returns its result.</summary>
    public T Result<T>(Task<T> task)
    {
        Complete(task);
        return task.GetAwaiter().GetResult();
    }

    public IEnumerable<string> LogTexts => Test.Log.Entries.Select(e => e.Message);

    public void Dispose()
    {
        Server.Dispose();
        Test.Dispose();
    }
}
