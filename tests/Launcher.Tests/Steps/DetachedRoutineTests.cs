using Engine.Diagnostics;
using Launcher.Tests.Support;

namespace Launcher.Tests.Steps;

/// <summary>A step's routine that nobody waits for ends, when it fails, with one entry in its own host's log.</summary>
public sealed class DetachedRoutineTests
{
    [Fact]
    public async Task A_routine_failing_on_a_pool_thread_after_its_host_is_gone_is_logged_in_that_host_and_no_later_one()
    {
        var routine = new TaskCompletionSource();
        var own = new List<(string Message, LogType Type)>();
        using (var scene = new StepScene())
        {
            scene.Server.Test.Host.Log.Received += (message, _, type) =>
            {
                lock (own)
                {
                    own.Add((message, type));
                }
            };
            scene.Hot.RunDetached(routine.Task, "middle step");
        }

        using var later = new LauncherTestHost();

        // The failure's continuation runs on the thread that completes the routine.
        await Task.Run(() => routine.SetException(new InvalidDataException("the step's version.json holds no record"))).WaitAsync(TimeSpan.FromMinutes(1));

        Assert.DoesNotContain(later.Log.Entries, e => e.Message.Contains("middle step", StringComparison.Ordinal));
        lock (own)
        {
            (string message, LogType type) = Assert.Single(own, e => e.Message.StartsWith("middle step ended: ", StringComparison.Ordinal));
            Assert.Contains("InvalidDataException: the step's version.json holds no record", message, StringComparison.Ordinal);
            Assert.Equal(LogType.Error, type);
        }
    }
}
