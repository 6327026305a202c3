/*
 * Checks the start-up prompt box through the calls that open it and the clicks on its buttons. A
 * test shows a prompt with a callback or as an awaited task, clicks one of the scene's objects,
 * then reads which objects are active, the texts and the answers given. Callback answers collect
 * in one list and awaited ones arrive in a task; several tests open a second prompt over an
 * unanswered first to pin down who hears the click. xUnit builds a new instance for each test, so
 * the scene and the list start afresh.
 */
using System.Numerics;
using Engine.Hosting;
using Launcher.Tests.Resources;

namespace Launcher.Tests.Startup;

public sealed class DialogServiceTests : IDisposable
{
    /// <summary>
    /// Local positions of the buttons: 125 to either side of the middle for a pair, 0 for a lone
    /// centred one, all at a height of -125.
    /// </summary>
    private static readonly Vector3 s_right = new(125, -125, 0);
    private static readonly Vector3 s_left = new(-125, -125, 0);
    private static readonly Vector3 s_centre = new(0, -125, 0);

    private readonly DialogScene _s = new();
    private readonly List<bool> _answers = new();

    public void Dispose() => _s.Dispose();

    private Vector3 ConfirmAt => _s.Confirm.Transform.LocalPosition;

    private Vector3 CancelAt => _s.Cancel.Transform.LocalPosition;

    [Fact]
    public void ATwoButtonPromptShowsItsTextsAtTheirPlacesWithTheCloseControlHidden()
    {
        _s.Root.show_resource_tishi_dialog_box("Update now?", _answers.Add, "", "Yes", "No");

        Assert.True(_s.BoxObject.ActiveSelf);
        Assert.Equal(("Update now?", "Yes", "No"), (_s.Message, _s.ConfirmText, _s.CancelText));
        Assert.True(_s.Cancel.ActiveSelf);
        Assert.False(_s.Close.ActiveSelf);
        Assert.Equal((s_right, s_left), (ConfirmAt, CancelAt));
        Assert.False(_s.Box.ie_flag);
    }

    [Fact]
    public void ACancelTextOfZeroLeavesOnlyTheConfirmButtonAtItsRightPlace()
    {
        _s.Root.show_resource_tishi_dialog_box("Done", _answers.Add, "", "", "0");

        Assert.False(_s.Cancel.ActiveSelf);
        Assert.False(_s.Close.ActiveSelf);
        Assert.True(_s.Confirm.ActiveSelf);
        Assert.Equal(s_right, ConfirmAt);
    }

    [Fact]
    public void AOneButtonPromptCentresConfirmAndATwoButtonPromptAfterItPutsBothBack()
    {
        // Set beforehand, so the later check shows that opening a prompt clears the flag, not
        // merely that it was never set.
        _s.Box.ie_flag = true;
        _s.Root.show_resource_single_dialog_box("Restart", _answers.Add);

        Assert.Equal(s_centre, ConfirmAt);
        Assert.False(_s.Cancel.ActiveSelf);
        Assert.False(_s.Close.ActiveSelf);
        Assert.False(_s.Box.ie_flag);

        // The first prompt is answered before the second opens, so the list holds one true
        // although both prompts were given the same callback.
        _s.Click(_s.Confirm);
        _s.Root.show_resource_tishi_dialog_box("Again?", _answers.Add);

        Assert.Equal([true], _answers);
        Assert.True(_s.Cancel.ActiveSelf);
        Assert.Equal((s_right, s_left), (ConfirmAt, CancelAt));
    }

    [Fact]
    public void WithoutTextTablesTheDefaultButtonTextsAreTheirIds()
    {
        _s.Root.show_resource_tishi_dialog_box("m", null);

        Assert.Equal(("20507", "20137"), (_s.ConfirmText, _s.CancelText));
    }

    [Fact]
    public void TheDefaultButtonTextsComeFromTheStartUpManagersTablesWhenShown()
    {
        var folders = new PackageFolders();
        folders.WriteText(folders.Packaged, "config/t_lang_soft", "t_lang_soft", PackageFolders.Table());
        // A row is the id followed by its texts by language; English reads the third text, so
        // 20507 gives OK. The tables load after the scene was built, so the prompt has to look its
        // texts up when it is shown.
        folders.WriteText(folders.Packaged, "config/t_lang", "t_lang",
            PackageFolders.Table("20507\t确定\t確定\tOK\ta\tb\tc\td", "20137\t取消\t取消\tCancel\ta\tb\tc\td"));
        folders.WriteText(folders.Packaged, "config/t_lang_prefab", "t_lang_prefab", PackageFolders.Table());
        SceneObject main = _s.Resources.Object;
        GameManagerL manager = main.AddComponent<GameManagerL>()!;
        manager.ResourcesManager = _s.Resources;
        manager.ConfigManager = main.AddComponent<ConfigManagerLoadr>()!;
        GameData.Instance.m_language = e_language.English;
        manager.ConfigManager.init();

        _s.Root.show_resource_single_dialog_box("m", null);

        Assert.Equal(("OK", "Cancel"), (_s.ConfirmText, _s.CancelText));
    }

    [Theory]
    [InlineData("queding", true)]
    [InlineData("cancle", false)]
    public void AButtonHidesTheBoxAndAnswersTheCallback(string button, bool answer)
    {
        _s.Root.show_resource_tishi_dialog_box("m", _answers.Add);

        _s.Click(button == "queding" ? _s.Confirm : _s.Cancel);

        Assert.False(_s.BoxObject.ActiveSelf);
        Assert.Equal([answer], _answers);
    }

    [Fact]
    public void TheCloseControlHidesTheBoxWithoutAnAnswer()
    {
        _s.Root.show_resource_tishi_dialog_box("m", _answers.Add);
        // Opening a prompt hides the close control, so it is switched on by hand, and again after
        // the second prompt.
        _s.Close.SetActive(true);
        Task<bool> awaited = _s.Ask("m");
        _s.Close.SetActive(true);

        _s.Click(_s.Close);
        _s.T.Host.RunFrames(3);

        Assert.False(_s.BoxObject.ActiveSelf);
        Assert.Empty(_answers);
        Assert.False(awaited.IsCompleted);
        // A later, answered prompt must not complete the closed one's task either: closing
        // abandons it.
        _s.Ask("m");
        _s.Click(_s.Confirm);
        Assert.False(awaited.IsCompleted);
    }

    [Fact]
    public void AnObjectOfAnotherNameDoesNothing()
    {
        _s.Root.show_resource_tishi_dialog_box("m", _answers.Add);

        // The box decides by the clicked object's name, and Label is none of the names it answers
        // to.
        _s.Click(new SceneObject("Label"));

        Assert.True(_s.BoxObject.ActiveSelf);
        Assert.Empty(_answers);
    }

    [Fact]
    public void AnAwaitedCancelIsFalseAndALaterCallbackPromptCompletesNothingElse()
    {
        Task<bool> first = _s.Ask("Download?");
        Assert.False(first.IsCompleted);

        _s.Click(_s.Cancel);
        Assert.False(_s.Await(first));

        _s.Root.show_resource_tishi_dialog_box("Retry?", _answers.Add);
        _s.Click(_s.Confirm);
        _s.T.Host.RunFrames(2);

        Assert.Equal([true], _answers);
        Assert.Empty(_s.T.Errors);
    }

    [Fact]
    public void TwoAwaitedPromptsInARowEachGetTheirOwnAnswer()
    {
        Task<bool> first = _s.Ask("one");
        _s.Click(_s.Confirm);
        Task<bool> second = _s.Ask("two");
        _s.Click(_s.Cancel);

        Assert.True(_s.Await(first));
        Assert.False(_s.Await(second));
        Assert.Equal("two", _s.Message);
    }

    [Fact]
    public void ACallbackPromptOverAPendingAwaitedOneAnswersBothWithTheSameClick()
    {
        Task<bool> awaited = _s.Ask("first");
        // A callback prompt leaves a pending task in place, so the one Cancel click gives false to
        // the list and to the task.
        _s.Root.show_resource_tishi_dialog_box("second", _answers.Add);

        _s.Click(_s.Cancel);

        Assert.Equal([false], _answers);
        Assert.False(_s.Await(awaited));
    }

    [Fact]
    public void AnAwaitedPromptOverACallbackPromptDropsTheCallback()
    {
        _s.Root.show_resource_tishi_dialog_box("first", _answers.Add);
        // The other way round, the awaited prompt displaces the callback, so Confirm reaches the
        // task alone.
        Task<bool> awaited = _s.Ask("second");

        _s.Click(_s.Confirm);

        Assert.Empty(_answers);
        Assert.True(_s.Await(awaited));
    }

    [Fact]
    public void APromptOpenedByTheAnsweringCallbackWaitsForItsOwnAnswer()
    {
        Task<bool>? next = null;
        // The callback opens the second prompt while the first click is still being handled. That
        // click must neither hide the new prompt nor answer it, so the box is still up and the
        // task pending after three frames.
        _s.Root.show_resource_tishi_dialog_box("first", _ => next = _s.Ask("second"));

        _s.Click(_s.Confirm);
        _s.T.Host.RunFrames(3);

        Assert.True(_s.BoxObject.ActiveSelf);
        Assert.False(next!.IsCompleted);
        _s.Click(_s.Cancel);
        Assert.False(_s.Await(next));
    }

    [Fact]
    public void AnAwaitedPromptWithoutABoxFaultsItsTask()
    {
        _s.Root.tishi_dialog_box = null;

        // The failure comes back in the task, not as an exception from the call; Exception wraps
        // it in an AggregateException, hence InnerException.
        Task<bool> awaited = _s.Root.show_resource_tishi_dialog_box_async("m");

        Assert.IsType<InvalidOperationException>(awaited.Exception?.InnerException);
    }
}
