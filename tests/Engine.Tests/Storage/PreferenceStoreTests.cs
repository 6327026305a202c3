/*
 * Checks that PreferenceStore keeps typed values in memory and gets them to a JSON file without
 * losing or mixing them. A value is set, which marks the store dirty, and is then written by Save
 * on the calling thread, or by the host at the end of a frame in the background. After a
 * background write a test must call WaitForWrites, or dispose the host, before it looks at the
 * file. Results are mostly checked by opening a second store on the same path, which sees only
 * what was written. The later tests cover files that are damaged, too large or locked.
 */
using Engine.Diagnostics;
using Engine.Storage;
using Engine.Tests.Hosting;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TestHost _t = new();

    /// <summary>
    /// Has to match the place where the test host keeps its preferences, since the tests read the
    /// host's file through this path.
    /// </summary>
    private string FilePath => Path.Combine(_t.Folder, "persistent", "prefs.json");

    public void Dispose() => _t.Dispose();

    [Fact]
    public void ValuesPersistAcrossRunsWithTheirKinds()
    {
        PreferenceStore prefs = _t.Host.Preferences;
        prefs.SetInt("debugsaveint", 3);
        prefs.SetFloat("Sound", 0.75f);
        prefs.SetString("Language", "中文");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        prefs.Save();

        var reopened = new PreferenceStore(FilePath);
        Assert.Equal(3, reopened.GetInt("debugsaveint"));
        Assert.Equal(0.75f, reopened.GetFloat("Sound", 1f));
        Assert.Equal("中文", reopened.GetString("Language", "English"));
        Assert.False(reopened.HasKey("gone"));
    }

    /// <summary>
    /// The key "absent" is never set, and "text" holds a string, so the number getters must return
    /// the default instead of converting or throwing.
    /// </summary>
    [Theory]
    [InlineData("absent")]
    [InlineData("text")]
    public void MissingOrOtherKindsGiveTheDefault(string key)
    {
        PreferenceStore prefs = _t.Host.Preferences;
        prefs.SetString("text", "x");
        Assert.Equal(5, prefs.GetInt(key, 5));
        Assert.Equal(1f, prefs.GetFloat(key, 1f));
        Assert.Equal("1_3_0x0_0", prefs.GetString("absent", "1_3_0x0_0"));
    }

    [Fact]
    public void TheHostSavesAtTheEndOfAFrameInWhichSomethingChanged()
    {
        _t.Host.RunFrame();
        // A frame without changes writes nothing.
        Assert.False(File.Exists(FilePath));

        _t.Host.Preferences.SetInt("count", 1);
        Assert.False(File.Exists(FilePath));
        _t.Host.RunFrame();
        // The flag is already clear when the frame ends, even though the write may still be
        // running.
        Assert.False(_t.Host.Preferences.IsDirty);
        // Without this wait the next line could read the file before the background write has
        // finished.
        _t.Host.Preferences.WaitForWrites();

        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("count"));
        Assert.False(_t.Host.Preferences.IsDirty);
        Assert.False(File.Exists(AtomicFile.TemporaryPath(FilePath)));
    }

    [Fact]
    public void QuittingSaves()
    {
        _t.Host.Preferences.SetInt("user_agreement_isok", 1);
        _t.Host.Quit();
        // No WaitForWrites here: the file must be complete by the time Quit returns.
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("user_agreement_isok"));
    }

    [Fact]
    public void ASaveReplacesTheWholeFileAndLeavesNoTemporaryFile()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var first = new PreferenceStore(FilePath);
        // A long value first and a short one after it, so that any remains of the first save would
        // break the second.
        first.SetString("long", new string('x', 10_000));
        first.Save();
        first.DeleteKey("long");
        first.SetInt("short", 1);
        first.Save();

        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
        var again = new PreferenceStore(FilePath);
        Assert.False(again.HasKey("long"));
        Assert.Equal(1, again.GetInt("short"));
    }

    [Fact]
    public void SavesFromSeveralThreadsAtOnceAllSucceedAndTheFileEndsWithEveryValue()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var prefs = new PreferenceStore(FilePath);
        const int Threads = 8;
        const int Rounds = 20;
        // Holds the threads until all eight are ready, so that their saves overlap.
        using var start = new Barrier(Threads);
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        Thread[] threads = Enumerable.Range(0, Threads).Select(n => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < Rounds; i++)
            {
                try
                {
                    // Each thread writes its own key, because n is the lambda's parameter and not
                    // a shared loop variable.
                    prefs.SetInt("t" + n, i);
                    prefs.Save();
                }
                catch (Exception ex)
                {
                    // An exception that left a thread's delegate would end the test process, so it
                    // is collected and checked after the joins.
                    failures.Add(ex);
                }
            }
        })).ToArray();
        foreach (Thread thread in threads)
        {
            thread.Start();
        }

        foreach (Thread thread in threads)
        {
            // The time limit turns a deadlock into a failed test instead of a run that hangs.
            Assert.True(thread.Join(TimeSpan.FromSeconds(60)));
        }

        Assert.Empty(failures);
        var reopened = new PreferenceStore(FilePath);
        // Each thread's last value is 19. The default of -1 cannot be mistaken for a stored value,
        // so a lost key also fails.
        Assert.All(Enumerable.Range(0, Threads), n => Assert.Equal(Rounds - 1, reopened.GetInt("t" + n, -1)));
        Assert.False(prefs.IsDirty);
    }

    [Fact]
    public void AWriteBegunInTheBackgroundNeverReplacesANewerFile()
    {
        PreferenceStore prefs = _t.Host.Preferences;
        // Each round starts a background write of an odd number and at once follows it with the
        // next even one. Round 1 writes 1 and then 2, both in the background; round 2 writes 3 in
        // the background and 4 with Save. The even number must win whichever write finishes last,
        // and 40 rounds give the race many chances to show.
        for (int round = 1; round <= 40; round++)
        {
            prefs.SetInt("n", (2 * round) - 1);
            prefs.SaveIfDirtyInBackground();
            prefs.SetInt("n", 2 * round);
            if (round % 2 == 0)
            {
                prefs.Save();
            }
            else
            {
                prefs.SaveIfDirtyInBackground();
            }

            prefs.WaitForWrites();
            Assert.Equal(2 * round, new PreferenceStore(FilePath).GetInt("n"));
        }

        Assert.False(File.Exists(AtomicFile.TemporaryPath(FilePath)));
    }

    [Fact]
    public void DisposingTheHostWaitsForTheWriteOfTheLastFrame()
    {
        _t.Host.Preferences.SetString("Language", "English");
        _t.Host.RunFrame();
        // Takes the place of WaitForWrites: disposing must not return while the last frame's write
        // is pending.
        _t.Host.Dispose();
        Assert.Equal("English", new PreferenceStore(FilePath).GetString("Language"));
    }

    [Fact]
    public void AWriteThatFailsHalfwayLeavesTheOldFileWhole()
    {
        PreferenceStore prefs = _t.Host.Preferences;
        prefs.SetInt("kept", 1);
        prefs.Save();

        // The temporary file cannot be written (a folder stands in its place), as if the disk failed mid-save.
        Directory.CreateDirectory(AtomicFile.TemporaryPath(FilePath));
        prefs.SetInt("kept", 2);
        // The write fails in the background, so the frame itself must not throw. The failure
        // appears as a single log entry that names the file.
        _t.Host.RunFrame();
        prefs.WaitForWrites();

        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("kept"));
        Assert.Equal(LogType.Error, Assert.Single(_t.Log.Entries).Type);
        Assert.Contains(FilePath, _t.Log.Entries[0].Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row pairs a file's text with a fragment of the expected log message. A repeated key
    /// counts as damage even if both values are the same, and numbers are not converted: neither
    /// "1" nor 1.5 is taken as an int.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"a\": 1 ", "")]
    [InlineData("{ \"ints\": { \"a\": 1, \"a\": 1 } }", "key 'a' appears more than once in 'ints'")]
    [InlineData("{ \"ints\": { \"a\": 1 }, \"ints\": { \"b\": 2 } }", "section 'ints' appears more than once")]
    [InlineData("{ \"strings\": { \"a\": \"x\", \"a\": \"y\" } }", "appears more than once")]
    [InlineData("{ \"ints\": { \"a\": \"1\" } }", "an int value is String")]
    [InlineData("{ \"ints\": { \"a\": 1.5 } }", "an int value is Number")]
    [InlineData("{ \"ints\": { \"a\": null } }", "an int value is Null")]
    [InlineData("{ \"floats\": { \"a\": \"lots\" } }", "")]
    [InlineData("{ \"strings\": { \"a\": 5 } }", "a string value is Number")]
    [InlineData("[1, 2]", "not a JSON object")]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string text, string reason)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, text);
        var log = new LogStream();
        using LogRecorder recorder = log.Record();

        var prefs = new PreferenceStore(FilePath, log);

        Assert.False(prefs.HasKey("a"));
        // The damaged text is kept beside the original path, so the later save cannot destroy it.
        Assert.Equal(text, File.ReadAllText(FilePath + ".damaged"));
        LogEntry entry = Assert.Single(recorder.Entries);
        Assert.Equal(LogType.Error, entry.Type);
        Assert.Contains(reason, entry.Message, StringComparison.Ordinal);

        // The run goes on with the empty store and writes a good file over the damaged one.
        prefs.SetInt("b", 2);
        prefs.Save();
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("b"));
    }

    [Fact]
    public void AFilePastTheSizeBoundIsKeptAsideUnreadAndTheStoreStartsEmpty()
    {
        // Valid JSON, so only its size makes it damaged: one string value padded past the bound.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The JSON around the padding takes 26 characters, 21 before it and 5 after, so the file
        // is 26 bytes over the bound. All of it is ASCII, which makes the character count equal to
        // the byte count.
        string text = "{ \"strings\": { \"a\": \"" + new string('x', (int)PreferenceStore.MaxFileBytes) + "\" } }";
        File.WriteAllText(FilePath, text);
        var log = new LogStream();
        using LogRecorder recorder = log.Record();

        var prefs = new PreferenceStore(FilePath, log);

        Assert.False(prefs.HasKey("a"));
        // Compares only the length, which is enough to show that the file was kept whole.
        Assert.Equal(text.Length, new FileInfo(FilePath + ".damaged").Length);
        LogEntry entry = Assert.Single(recorder.Entries);
        Assert.Equal(LogType.Error, entry.Type);
        Assert.Contains("more than the " + PreferenceStore.MaxFileBytes, entry.Message, StringComparison.Ordinal);
        prefs.SetInt("b", 2);
        prefs.Save();
        Assert.Equal(2, new PreferenceStore(FilePath).GetInt("b"));

        // Right at the bound the file is still read.
        File.WriteAllText(FilePath, "{ \"strings\": { \"a\": \"" + new string('y', (int)PreferenceStore.MaxFileBytes - 26) + "\" } }");
        // With 26 fewer padding characters the file is exactly MaxFileBytes long, so the bound
        // itself is allowed.
        Assert.True(new PreferenceStore(FilePath).HasKey("a"));
    }

    [Fact]
    public void AFileThatCannotBeReadIsNeitherFatalNorWrittenOver()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{ \"ints\": { \"a\": 1 } }");
        var log = new LogStream();
        using LogRecorder recorder = log.Record();
        PreferenceStore prefs;
        // Opening with FileShare.None stops the store from reading the file while it is
        // constructed. The lock is gone before the saves below, so it is not what keeps them from
        // writing.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            prefs = new PreferenceStore(FilePath, log);
        }

        prefs.SetInt("b", 2);
        // Unlike a damaged file, an unreadable one may hold good data, so the store must not
        // replace it. This call skips the write without throwing, and the values stay usable in
        // memory.
        prefs.SaveIfDirty();

        Assert.False(prefs.HasKey("a"));
        Assert.Equal(2, prefs.GetInt("b"));
        Assert.Equal("{ \"ints\": { \"a\": 1 } }", File.ReadAllText(FilePath));
        // The one entry comes from the failed load; the skipped save adds no second error.
        Assert.Equal(LogType.Error, Assert.Single(recorder.Entries).Type);
        // An explicit Save reports the refusal to its caller, where SaveIfDirty stayed silent.
        Assert.Throws<IOException>(prefs.Save);
    }
}
