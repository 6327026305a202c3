namespace Launcher.Tests.Flow;

/// <summary>Prompts show their texts as the text tables hold them; only status lines go through the formatter.</summary>
public sealed class PromptTextTests : IDisposable
{
    private readonly FlowScene _s = new(Channel.TAPTAP);

    public void Dispose() => _s.Dispose();

    public static TheoryData<string, string> Prompts => new()
    {
        { "20903", "{0} servers answered, {{retry}}?" },
        { "21630", "Restart {now}" },
        { "21630", "100%} done {{" },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public void A_prompt_text_with_braces_is_shown_as_it_stands(string id, string text)
    {
        _s.UseTexts((id, text));

        if (id == "20903")
        {
            // Against dead hosts the sixth failure brings the retry prompt.
            _s.Panel.SetActive(true);
            Assert.True(_s.RunUntil(() => _s.PromptShown || _s.Hot.m_web_connectcount == 6, 100_000));
        }
        else
        {
            FlowScene.SetVersion(_s.Data.localGameConfig, "76.2.3");
            FlowScene.SetVersion(_s.Data.tempGameConfig, "76.2.5");
            _s.TakeRecords();
            Directory.CreateDirectory(Util.DataPath);
            LoadDll.AssemblyTolvex = typeof(PromptTextTests).Assembly;
            _s.Hot.finish_update("");
            Assert.True(_s.RunUntil(() => _s.PromptShown));
        }

        Assert.True(_s.PromptShown);
        Assert.Equal(text, _s.PromptText);
    }
}
