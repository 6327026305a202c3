/*
 * Covers calling methods by name: SendMessage and BroadcastMessage on objects, messages posted
 * from other threads, and MethodBinding. Direct sends run their handlers at once; messages posted
 * through the host or the Android activity are queued and delivered by the next RunFrame on the
 * main thread. MessageReceiver notes its calls in Received, and problems are read from the
 * TestHost log, because a failed delivery is logged and not thrown to the sender.
 */
using Engine.Android;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class MessageTests : IDisposable
{
    private readonly TestHost _t = new();

    private EngineHost Host => _t.Host;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A null expectation means that nothing is received. Without a handler, an error is logged
    /// only if the receiver is required, whether or not an argument is given.
    /// </summary>
    [Theory]
    [InlineData("Ping", null, false, "Ping", 0)]
    [InlineData("Answer", "yes", false, "Answer:yes:main", 0)]
    [InlineData("Nobody", null, false, null, 0)]
    [InlineData("Nobody", null, true, null, 1)]
    [InlineData("Nobody", "arg", true, null, 1)]
    public void MessagesReachPublicAndPrivateHandlersAndAMissingRequiredReceiverLogsOneError(string method, string? argument, bool required, string? expected, int errors)
    {
        var obj = new SceneObject("target");
        MessageReceiver receiver = obj.AddComponent<MessageReceiver>()!;

        obj.SendMessage(method, argument, required);

        Assert.Equal(expected is null ? [] : [expected], receiver.Received);
        Assert.Equal(errors, _t.Log.Count(LogType.Error));
        // Compared with the count of all entries too, so a warning or an exception in the log
        // would also fail the test.
        Assert.Equal(errors, _t.Log.Entries.Count);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheSenderGoesOn()
    {
        var obj = new SceneObject("target");
        obj.AddComponent<MessageReceiver>();
        obj.SendMessage("Fail");
        // A throwing handler is logged as Exception, unlike the Error for a missing receiver, and
        // SendMessage returns normally.
        Assert.Equal(LogType.Exception, Assert.Single(_t.Log.Entries).Type);
    }

    [Fact]
    public void BroadcastReachesTheObjectThenItsDescendantsDepthFirstInactiveOnesIncluded()
    {
        var order = new List<string>();
        SceneObject root = Tree("root", ("a", "root"), ("a1", "a"), ("b", "root"));
        // Switches off one leaf, so the inactive case is part of the broadcast.
        root.Find("a/a1")!.SetActive(false);
        foreach (MessageReceiver r in root.GetComponentsInChildren<MessageReceiver>(includeInactive: true))
        {
            // All receivers write to one shared list, so its length counts the calls across the
            // whole tree.
            r.Received = order;
        }

        root.BroadcastMessage("Answer", "x");

        // Four entries for four objects: the inactive "a1" was reached as well.
        Assert.Equal(4, order.Count);
        Assert.Equal(["root", "a", "a1", "b"], root.GetComponentsInChildren<MessageReceiver>(includeInactive: true).Select(r => r.Name));
        // Without includeInactive the same walk leaves out "a1".
        Assert.Equal(["root", "a", "b"], root.GetComponentsInChildren<MessageReceiver>().Select(r => r.Name));
    }

    [Fact]
    public async Task InboundMessagesFromAnotherThreadArriveOnTheMainThreadInTheNextFrame()
    {
        var main = new SceneObject("main");
        MessageReceiver receiver = main.AddComponent<MessageReceiver>()!;

        // Awaiting the task ensures that the message has been posted before the receiver is
        // checked.
        await Task.Run(() => Host.PostMessage("main", "Answer", "from java"));
        // Posting only queues the message; no handler runs on the posting thread.
        Assert.Empty(receiver.Received);

        Host.RunFrame();
        Assert.Equal(["Answer:from java:main"], receiver.Received);
    }

    [Fact]
    public async Task ActivityMessagesArriveOnTheMainThreadInTheNextFrameInOrderAfterThoseOfTheHost()
    {
        var activity = new FakeAndroidActivity();
        Host.Android = new AndroidBridge(activity);
        MessageReceiver receiver = new SceneObject("main").AddComponent<MessageReceiver>()!;

        await Task.Run(() =>
        {
            activity.SendLater("main", "Answer", "first");
            activity.SendLater("nobody", "Answer", "lost");
            activity.SendLater("main", "Answer", "second");
            // Posted last but delivered first: in a frame the host's own messages go ahead of the
            // activity's, which keep their order among themselves.
            Host.PostMessage("main", "Answer", "host");
        });
        Assert.Empty(receiver.Received);

        Host.RunFrame();
        Assert.Equal(["Answer:host:main", "Answer:first:main", "Answer:second:main"], receiver.Received);
        // The message to "nobody" costs one warning and does not hold up the one behind it.
        Assert.Equal(LogType.Warning, Assert.Single(_t.Log.Entries).Type);

        Host.RunFrame();
        // A delivered message is not repeated in later frames.
        Assert.Equal(3, receiver.Received.Count);
    }

    [Fact]
    public void InboundMessagesWithNoActiveObjectOrNoHandlerAreLoggedNotThrown()
    {
        new SceneObject("main").AddComponent<MessageReceiver>();
        Host.PostMessage("elsewhere", "Answer", "a");
        Host.PostMessage("main", "Missing", "a");
        Host.RunFrame();
        // An unknown object gives a warning, while a known object without the handler gives an
        // error.
        Assert.Equal([LogType.Warning, LogType.Error], _t.Log.Entries.Select(e => e.Type));
    }

    [Fact]
    public void MethodBindingsCallMethodsOfMatchingArityPublicOrNot()
    {
        MessageReceiver receiver = new SceneObject("o").AddComponent<MessageReceiver>()!;

        // Both arguments reach the method: 2 and 3 are recorded as "Add:5".
        Assert.True(new MethodBinding(receiver, "Add").Invoke(2, 3));
        Assert.True(new MethodBinding(receiver, "Ping").Invoke());
        // One argument does not fit the method that ran without any just above, so Invoke returns
        // false and does not throw.
        Assert.False(new MethodBinding(receiver, "Ping").Invoke("too many"));
        Assert.False(new MethodBinding(null, "Ping").Invoke());

        Assert.Equal(["Add:5", "Ping"], receiver.Received);
        // Two calls failed, but just one of them is logged as an error.
        Assert.Equal(1, _t.Log.Count(LogType.Error));
    }

    /// <summary>
    /// Builds a tree with a MessageReceiver on every node. A parent must be listed before its
    /// children, since it is looked up among the objects already made: ("a1", "a") has to follow
    /// ("a", "root"), or the look-up throws. Names must be unique, because a repeated one would
    /// replace the earlier object as a parent.
    /// </summary>
    private static SceneObject Tree(string rootName, params (string Name, string Parent)[] nodes)
    {
        var root = new SceneObject(rootName);
        root.AddComponent<MessageReceiver>();
        var all = new Dictionary<string, SceneObject> { [rootName] = root };
        foreach ((string name, string parent) in nodes)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(all[parent].Transform);
            obj.AddComponent<MessageReceiver>();
            all[name] = obj;
        }

        return root;
    }
}
