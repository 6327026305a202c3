/*
 * Drives the version decision (checkupdate) and the commit of an update step (finish_update)
 * directly, without waiting for a configuration fetch. Versions puts the installed and target
 * numbers into the shared records and hands those records to the controller; Commit then runs one
 * step through to its success line. Outcomes are read from the records in memory, from
 * version.json on disk and from the logged decisions. Versions must come before a test sets
 * remoteGameConfig on the controller, because taking the records overwrites that field.
 */
using Engine.Diagnostics;
using Engine.Storage;

namespace Launcher.Tests.Flow;

public sealed class DecisionAndCommitTests : IDisposable
{
    /// <summary>
    /// Not readonly: tests that need another channel or platform dispose this scene and put a new
    /// one here, which Dispose then releases.
    /// </summary>
    private FlowScene _s = new();

    public void Dispose()
    {
        _s.Dispose();
    }

    /// <summary>
    /// Joined without a separator, so it relies on Util.DataPath ending in one.
    /// </summary>
    private string ManifestPath => Util.DataPath + "version.json";

    // The manifest is written off the frame: frames run until the commit has installed its version.
    private void Commit(string name)
    {
        // Counting the success lines beforehand lets several commits in one test each wait for
        // their own line. A commit that fails writes no such line, so those tests call
        // finish_update themselves.
        int installed = Installed();
        _s.Hot.finish_update(name);
        Assert.True(_s.RunUntil(() => Installed() > installed));

        int Installed() => _s.Info.Count(l => l.StartsWith("update sucess:", StringComparison.Ordinal));
    }

    private void Versions(string installed, string target)
    {
        FlowScene.SetVersion(_s.Data.localGameConfig, installed);
        FlowScene.SetVersion(_s.Data.tempGameConfig, target);
        // The controller now holds the same record objects as the shared data, so a change made
        // through one is seen through the other.
        _s.TakeRecords();
        Directory.CreateDirectory(Util.DataPath);
    }

    /// <summary>
    /// In these rows a target whose big number is 0 or above the installed one gives "new
    /// application". An installed big number above the target's does not stop the comparison:
    /// 77.1.5 against 76.2.5 is still "middle", as 1 is below 2. Middle is tested before low, so
    /// 76.1.3 against 76.2.5 gives "middle" although its low number is behind too. When low alone
    /// is behind, the channel matters: Steam and TAPPC enter the game, TAPTAP and Google take the
    /// low step.
    /// </summary>
    [Theory]
    [InlineData(Channel.TAPTAP, "76.1.3", "76.2.5", "middle")]
    [InlineData(Channel.TAPTAP, "76.2.3", "76.2.5", "low")]
    [InlineData(Channel.TAPTAP, "76.2.5", "76.2.5", "game")]
    [InlineData(Channel.TAPTAP, "77.2.5", "76.2.5", "game")]
    [InlineData(Channel.TAPTAP, "77.1.5", "76.2.5", "middle")]
    [InlineData(Channel.TAPTAP, "76.2.5", "76.1.3", "game")]
    [InlineData(Channel.TAPTAP, "76.1.3", "0.2.5", "new application")]
    [InlineData(Channel.TAPTAP, "76.2.5", "0.0.0", "new application")]
    [InlineData(Channel.TAPTAP, "76.2.5", "77.0.0", "new application")]
    [InlineData(Channel.Steam, "76.2.3", "76.2.5", "game")]
    [InlineData(Channel.TAPPC, "76.2.3", "76.2.5", "game")]
    [InlineData(Channel.Steam, "76.1.3", "76.2.5", "middle")]
    [InlineData(Channel.Google, "76.2.3", "76.2.5", "low")]
    public void The_decision_takes_the_first_test_that_holds(Channel channel, string installed, string target, string outcome)
    {
        // The scene made with the test class has the default channel, so it is shut down before
        // another is booted.
        _s.Dispose();
        _s = new FlowScene(channel);
        Versions(installed, target);

        _s.Hot.checkupdate();

        Assert.Equal([outcome], _s.Decisions);
        Assert.True(_s.Bottom.ActiveSelf);
    }

    [Fact]
    public void In_the_editor_with_debug_mode_the_game_is_entered_whatever_the_versions()
    {
        _s.Dispose();
        _s = new FlowScene(Channel.TAPTAP, PlatformKind.LinuxEditor);
        // On a player this target gives "new application", so "game" here shows that the editor
        // case is decided first.
        Versions("76.1.3", "0.0.0");
        // Set beforehand so that the decision can be seen to clear it.
        _s.Hot.uncompress = true;

        _s.Hot.checkupdate();

        Assert.Equal(["game"], _s.Decisions);
        Assert.False(_s.Hot.uncompress);
    }

    [Fact]
    public void The_network_state_is_read_at_each_decision()
    {
        Versions("76.2.5", "76.2.5");
        // Changed after the scene has booted, so a state remembered from start-up would give the
        // wrong number.
        _s.T.Host.Network.Override = Engine.Net.NetworkState.CarrierData;

        _s.Hot.checkupdate();

        Assert.Equal(1, _s.Hot.Networknum);
    }

    /// <summary>
    /// "middleVersion" raises the middle number to the target's and leaves low alone, even with 9
    /// in the description. An empty name raises middle and takes the higher low: 3 against 4 gives
    /// 4, 3 against 2 stays 3. An archive adds one to low as long as it is not above the target: 3
    /// becomes 4, 5 becomes 6, and 6 stays.
    /// </summary>
    public static TheoryData<string, string, string, int, string, bool> Commits => new()
    {
        // installed, target, name, description low version, installed after, a new version came in
        { "76.1.3", "76.2.5", "middleVersion", 9, "76.2.3", false },
        { "76.1.3", "76.2.5", "", 4, "76.2.4", true },
        { "76.1.3", "76.2.5", "", 2, "76.2.3", true },
        { "76.2.3", "76.2.5", "archive", 0, "76.2.4", true },
        { "76.2.5", "76.2.5", "archive", 0, "76.2.6", true },
        { "76.2.6", "76.2.5", "archive", 0, "76.2.6", false },
    };

    [Theory]
    [MemberData(nameof(Commits))]
    public void The_commit_raises_the_installed_version_writes_it_and_decides_again(string installed, string target, string name,
        int descriptionLow, string after, bool advanced)
    {
        Versions(installed, target);
        var kept = new Md5File { name = "ui/a.pkg", md5 = "OLD", size = 1, highver = 1, lowver = 1 };
        _s.Data.localGameConfig.md5file = [kept];
        _s.Hot.remoteGameConfig = new GameConfig
        {
            lowVersion = descriptionLow,
            md5file = [new Md5File { name = "ui/a.pkg", md5 = "MD5", size = 9 }, new Md5File { name = "ui/b.pkg", md5 = "NEW", size = 3 }],
        };
        // A real file, so its deletion can be observed. The name holds no usable low number; the
        // step is counted from the installed version.
        string archive = Path.Combine(_s.T.Folder, "76.x.zip");
        File.WriteAllText(archive, "zip");
        // The row can only say "archive", because the path is known once the scene has its folder.
        string argument = name == "archive" ? archive : name;

        Commit(argument);

        Assert.Equal(after, FlowScene.VersionOf(_s.Data.localGameConfig));
        // The commit deletes the archive it was given, also in the row where no version moves. In
        // the other rows the file was never passed, so it stays.
        Assert.Equal(name != "archive", File.Exists(archive));
        GameConfig written = Engine.Serialization.Json.JsonRecordMapper.ReadFile<GameConfig>(ManifestPath)!;
        Assert.Equal(after, FlowScene.VersionOf(written));
        // Merged whether or not a version moved, with the installed versions as they stand after the commit.
        int[] v = after.Split('.').Select(int.Parse).ToArray();
        // The entry that already existed is stamped with the installed big and low numbers; the
        // appended one keeps its own 0 and 0.
        Assert.Equal([("ui/a.pkg", "MD5", 9L, v[0], v[2]), ("ui/b.pkg", "NEW", 3L, 0, 0)],
            written.md5file.Select(e => (e.name, e.md5, e.size, e.highver, e.lowver)));
        Assert.Contains("update sucess:" + after, _s.Info);
        Assert.Contains("AppsFlyerPoint==============update sucess:" + after, _s.Lines(LogType.Error));
        // Without the game module loaded, advancing or not, the next pass follows at once.
        _ = advanced;
        Assert.Single(_s.Decisions);
    }

    [Theory]
    [MemberData(nameof(Commits))]
    public void With_the_game_module_loaded_a_commit_that_brought_a_version_asks_for_a_restart_instead_of_deciding(
        string installed, string target, string name, int descriptionLow, string after, bool advanced)
    {
        Versions(installed, target);
        // A non-null assembly is what counts as a loaded game module, so the test's own assembly
        // will do.
        LoadDll.AssemblyTolvex = typeof(DecisionAndCommitTests).Assembly;
        _s.Hot.remoteGameConfig = new GameConfig { lowVersion = descriptionLow };

        // This archive does not exist on disk; the commit goes through all the same.
        Commit(name == "archive" ? Path.Combine(_s.T.Folder, "none.zip") : name);

        Assert.Equal(after, FlowScene.VersionOf(_s.Data.localGameConfig));
        // A new version must not be followed by another pass while the old module is loaded.
        // Without one, the next decision comes as usual.
        Assert.Equal(advanced ? 0 : 1, _s.Decisions.Count);
        Assert.Contains("update sucess:" + after, _s.Info);
        Assert.Equal(advanced, _s.PromptShown);
        if (advanced)
        {
            Assert.Equal("restart to finish the update", _s.PromptText);
            Assert.False(_s.CancelShown);
            _s.Answer(confirm: true);
            Assert.True(_s.T.Host.IsQuitting);
        }
    }

    /// <summary>
    /// Only the first decision is asked for by hand; each commit makes the next. The versions run
    /// 76.1.3, 76.2.3, 76.2.4, 76.2.5, which decide as middle, low, low and game.
    /// </summary>
    [Fact]
    public void A_middle_step_then_low_steps_reach_the_target_one_pass_at_a_time()
    {
        Versions("76.1.3", "76.2.5");
        _s.Hot.checkupdate();
        _s.Hot.remoteGameConfig = new GameConfig { lowVersion = 3 };
        Commit("");
        Commit(Path.Combine(_s.T.Folder, "76.4.zip"));
        Commit(Path.Combine(_s.T.Folder, "76.5.zip"));

        Assert.Equal(["middle", "low", "low", "game"], _s.Decisions);
        Assert.Equal("76.2.5", FlowScene.VersionOf(_s.Data.localGameConfig));
        // The commit changes the shared record in place, so the controller and the shared data
        // never part.
        Assert.Same(_s.Data.localGameConfig, _s.Hot.localGameConfig);
    }

    [Fact]
    public void The_merge_updates_the_first_entry_of_a_name_appends_new_ones_and_skips_unsafe_names()
    {
        Versions("76.1.3", "76.2.5");
        var kept = new Md5File { name = "ui/a.pkg", md5 = "OLD", size = 1, priority = 1, highver = 70, lowver = 1 };
        var twin = new Md5File { name = "ui/a.pkg", md5 = "TWIN", size = 2 };
        _s.Data.localGameConfig.md5file = [kept, twin];
        // Differs from the installed name by case alone. Names are matched case-sensitively, so
        // this one is appended.
        var added = new Md5File { name = "UI/a.pkg", md5 = "NEW", size = 7, highver = 11, lowver = 12, priority = 3 };
        _s.Hot.remoteGameConfig = new GameConfig
        {
            lowVersion = 4,
            md5file =
            [
                new Md5File { name = "ui/a.pkg", md5 = "MD5", size = 99, priority = 5, highver = 1, lowver = 1 },
                added,
                new Md5File { name = "../outside.pkg", md5 = "BAD" },
            ],
        };

        Commit("");

        List<Md5File> entries = _s.Data.localGameConfig.md5file;
        // Two installed entries and one appended; the name that leads out of the folder is left
        // out and reported in the error log.
        Assert.Equal(3, entries.Count);
        Assert.Same(kept, entries[0]);
        // Size, hash and priority come from the description, but highver and lowver are the
        // installed 76 and 4 after the commit, not the 1 and 1 the description carries.
        Assert.Equal(("ui/a.pkg", "MD5", 99L, 5, 76, 4), (kept.name, kept.md5, kept.size, kept.priority, kept.highver, kept.lowver));
        Assert.Equal(("TWIN", 2L), (twin.md5, twin.size));
        // A new entry is appended as the same object, with the 11 and 12 it came with.
        Assert.Same(added, entries[2]);
        Assert.Equal((11, 12), (added.highver, added.lowver));
        Assert.Contains(_s.Lines(LogType.Error), l => l.Contains("../outside.pkg", StringComparison.Ordinal));
    }

    [Fact]
    public void A_commit_of_sixty_thousand_entries_merges_each_once_and_writes_the_manifest_off_the_frame()
    {
        Versions("76.2.3", "76.2.5");
        // The panel runs routines only while it is shown; its own configuration fetch goes to a dead address meanwhile.
        _s.Panel.SetActive(true);
        const int Count = 60_000;
        _s.Data.localGameConfig.md5file = Enumerable.Range(0, Count).Select(i => new Md5File { name = "data/f" + i, md5 = "OLD" }).ToList();
        // Covers f30000 to f89999: the first half meets installed entries and updates them, the
        // second half is new. The result is 60,000 + 30,000 = 90,000 entries.
        _s.Hot.remoteGameConfig = new GameConfig
        {
            md5file = Enumerable.Range(Count / 2, Count).Select(i => new Md5File { name = "data/f" + i, md5 = "NEW" + i }).ToList(),
        };

        _s.Hot.finish_update("");

        // The call returns with the versions merged but the file not yet written; the frames that follow write it.
        Assert.False(File.Exists(ManifestPath));
        Assert.Empty(_s.Decisions);
        Assert.True(_s.RunUntil(() => _s.Decisions.Count == 1));
        GameConfig written = Engine.Serialization.Json.JsonRecordMapper.ReadFile<GameConfig>(ManifestPath)!;
        Assert.Equal("76.2.4", FlowScene.VersionOf(written));
        Assert.Equal(Count + Count / 2, written.md5file.Count);
        Assert.Equal(("data/f0", "OLD"), (written.md5file[0].name, written.md5file[0].md5));
        // Index 30,000 is the first entry present in both lists; it keeps its place and is stamped
        // with the low number 4 reached by this commit.
        Assert.Equal(("data/f" + Count / 2, "NEW" + Count / 2, 4), (written.md5file[Count / 2].name, written.md5file[Count / 2].md5, written.md5file[Count / 2].lowver));
        Assert.Equal("data/f" + (Count + Count / 2 - 1), written.md5file[^1].name);
        Assert.Contains("update sucess:76.2.4", _s.Info);
    }

    [Fact]
    public void The_manifest_on_disk_is_indented_json_in_field_order_without_a_byte_order_mark()
    {
        Versions("76.2.3", "76.2.5");
        _s.Data.localGameConfig.md5file = [new Md5File { name = "a", md5 = "M", size = 5, priority = 2 }];
        _s.Data.localGameConfig.themd5 = null;
        _s.Hot.remoteGameConfig = new GameConfig();
        File.WriteAllText(ManifestPath, "older and much longer manifest text that must not survive at the end of the file");

        Commit("");

        const string Expected = "{\n  \"bigVersion\": 76,\n  \"middleVersion\": 2,\n  \"lowVersion\": 4,\n  \"themd5\": null,\n"
            + "  \"md5file\": [\n    {\n      \"name\": \"a\",\n      \"size\": 5,\n      \"md5\": \"M\",\n      \"highver\": 0,\n"
            + "      \"lowver\": 0,\n      \"priority\": 2\n    }\n  ]\n}";
        // Compared as bytes, because reading the file as text would drop a byte order mark
        // unnoticed.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(Expected), File.ReadAllBytes(ManifestPath));
        // The manifest is the sole file in the folder, so writing it left no temporary file
        // behind.
        Assert.Equal([ManifestPath], Directory.GetFiles(Util.DataPath));
    }

    [Fact]
    public void An_unwritable_manifest_ends_the_commit_before_the_log_the_event_and_the_decision_and_installs_nothing()
    {
        _s.UseTexts((HotUpdate.CannotSaveText, "cannot save"));
        Versions("76.2.3", "76.2.5");
        var kept = new Md5File { name = "ui/a.pkg", md5 = "OLD", size = 1 };
        _s.Data.localGameConfig.md5file = [kept];
        _s.Hot.remoteGameConfig = new GameConfig { md5file = [new Md5File { name = "ui/a.pkg", md5 = "NEW", size = 2 }, new Md5File { name = "ui/b.pkg" }] };
        // A folder at the manifest's path makes the write fail without touching permissions.
        Directory.CreateDirectory(ManifestPath);

        _s.Hot.finish_update("");
        Assert.True(_s.RunUntil(() => _s.PromptShown));

        Assert.Equal("cannot save", _s.PromptText);

        // Memory goes back to what the disk holds, so the retry the player is offered runs the step again.
        Assert.Equal("76.2.3", FlowScene.VersionOf(_s.Data.localGameConfig));
        // Both halves of the merge are undone: ui/a.pkg has its old hash and size again, and
        // ui/b.pkg is gone.
        Assert.Equal([("ui/a.pkg", "OLD", 1L)], _s.Data.localGameConfig.md5file.Select(e => (e.name, e.md5, e.size)));
        Assert.DoesNotContain(_s.Info, l => l.StartsWith("update sucess:", StringComparison.Ordinal));
        Assert.Empty(_s.Decisions);
        // The blocking folder is not listed as a file, so an empty result means that no partly
        // written file remains.
        Assert.Empty(Directory.GetFiles(Util.DataPath));
    }

    [Fact]
    public void The_manifest_is_written_on_a_worker_while_frames_run_and_the_parts_are_deleted_only_after_it()
    {
        Versions("76.1.3", "76.2.5");
        _s.Hot.remoteGameConfig = new GameConfig { lowVersion = 3, md5file = [new Md5File { name = "ui/a.pkg", md5 = "NEW", size = 2 }] };
        string part = Path.Combine(Util.DataPath, "download", "2", "p1.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        File.WriteAllText(part, "part");
        _s.Hot.downloadPath.Add(part);
        int main = Environment.CurrentManagedThreadId;
        // 0 means that the write has not been reached; managed thread ids are above it.
        int writer = 0;
        using var release = new ManualResetEventSlim();
        // The probe runs on the thread that reaches the step, so it can record which thread writes
        // and hold it there.
        StepProbe.Reached = point =>
        {
            if (point == "writing manifest")
            {
                Volatile.Write(ref writer, Environment.CurrentManagedThreadId);
                // Held only off the main thread; on it, the frames below could not run at all.
                if (Environment.CurrentManagedThreadId != main)
                {
                    // The time limit frees the worker even if an assertion fails before the event
                    // is set.
                    release.Wait(TimeSpan.FromMinutes(2));
                }
            }
        };
        int ticks = 0;
        _s.T.Host.StartRoutine(Count());

        _s.Hot.finish_update("");
        // Written on the worker and read here, hence the volatile access.
        Assert.True(_s.RunUntil(() => Volatile.Read(ref writer) != 0));
        int frame = _s.T.Host.Time.FrameCount;
        _s.T.Host.RunFrames(30);

        // While the write is held the frames go on, and nothing after the write has happened yet.
        Assert.NotEqual(main, writer);
        Assert.Equal(frame + 30, _s.T.Host.Time.FrameCount);
        Assert.True(ticks >= 30);
        Assert.False(File.Exists(ManifestPath));
        Assert.True(File.Exists(part));
        Assert.Empty(_s.Decisions);
        Assert.DoesNotContain(_s.Info, l => l.StartsWith("update sucess:", StringComparison.Ordinal));

        release.Set();
        Assert.True(_s.RunUntil(() => _s.Decisions.Count == 1));
        Assert.Equal("76.2.3", FlowScene.VersionOf(Engine.Serialization.Json.JsonRecordMapper.ReadFile<GameConfig>(ManifestPath)!));
        // Waited for separately, since the decision may be logged before the part is gone.
        Assert.True(_s.RunUntil(() => !File.Exists(part)));

        // Runs without end and adds one per frame, which proves that routines still advance while
        // the write is held.
        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }
}
