/*
 * Checks what the kit reads from and writes to the host's preference store: the sound volume, the
 * language, and the values UISavedOption keeps for toggles, progress bars, popup lists and toggle
 * groups. Values are stored before the first read or before the component wakes, since that is
 * when they are picked up. Each test then changes the control and looks at the store again. The
 * key is a fixed prefix plus the object's name, unless keyName is set.
 */
using System.Text;
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Hooks;

/// <summary>The kit's sound volume and language in the preference store, and controls that keep their value there.</summary>
public sealed class PreferenceTests : IDisposable
{
    private readonly LauncherTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_sound_volume_is_1_until_one_is_stored_and_a_changed_volume_is_stored()
    {
        // Neither reading the default nor writing the same value creates the key; only a real
        // change does.
        Assert.Equal(1f, PlenixTools.soundVolume);
        Assert.False(_t.Host.Preferences.HasKey("Sound"));
        PlenixTools.soundVolume = 1f;
        Assert.False(_t.Host.Preferences.HasKey("Sound"));

        PlenixTools.soundVolume = 0.25f;

        Assert.Equal(0.25f, _t.Host.Preferences.GetFloat("Sound"));
        Assert.Equal(0.25f, PlenixTools.soundVolume);
    }

    [Fact]
    public void A_stored_volume_is_read_once_and_kept()
    {
        _t.Host.Preferences.SetFloat("Sound", 0.4f);
        Assert.Equal(0.4f, PlenixTools.soundVolume);
        // The volume was cached by the first read, so a later write straight to the store is not
        // seen.
        _t.Host.Preferences.SetFloat("Sound", 0.9f);
        Assert.Equal(0.4f, PlenixTools.soundVolume);
    }

    [Theory]
    [InlineData(null, "English", "Start")]
    [InlineData("French", "French", "Démarrer")]
    public void The_language_comes_from_the_store_and_selects_its_dictionary(string? stored, string expected, string start)
    {
        if (stored is not null)
        {
            _t.Host.Preferences.SetString("Language", stored);
        }

        var loaded = new List<string>();
        // The loader has to be in place before the language is first read. It logs each name it is
        // asked for, so the last assertion can show that repeated reads load the dictionary once.
        Localization.loadFunction = name =>
        {
            loaded.Add(name);
            // The French data also covers a comment line and spaces around the equals sign,
            // neither of which may end up in the key or the text.
            return name == "French" ? Encoding.UTF8.GetBytes("// comment\nstart = Démarrer\nquit=Quitter\n") : Encoding.UTF8.GetBytes("start = Start\n");
        };

        Assert.Equal(expected, Localization.language);
        Assert.Equal(expected, Localization.language);
        Assert.Equal(start, Localization.Get("start"));
        Assert.Equal("missing", Localization.Get("missing"));
        Assert.Equal(new[] { expected }, loaded);
    }

    /// <summary>
    /// Components added to an inactive object do not wake until it is activated. The control from
    /// before is thus already in place when T wakes and looks for it. The callback runs before this
    /// method returns, so variables it assigns can be used straight afterwards.
    /// </summary>
    private static T Waking<T>(string name, Action<SceneObject> before)
        where T : Component
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        before(obj);
        T c = obj.AddComponent<T>()!;
        obj.SetActive(true);
        return c;
    }

    [Fact]
    public void A_toggle_gets_its_saved_state_back_and_saves_each_change()
    {
        _t.Host.Preferences.SetInt("Plenix State: sound_on", 1);
        UIToggle toggle = null!;
        Waking<UISavedOption>("sound_on", o => toggle = o.AddComponent<UIToggle>()!);
        _t.Host.RunFrame();
        Assert.True(toggle.value);

        toggle.value = false;

        // The fallback of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, _t.Host.Preferences.GetInt("Plenix State: sound_on", -1));
    }

    [Fact]
    public void A_progress_bar_under_its_own_key_gets_its_value_back_and_saves_each_change()
    {
        _t.Host.Preferences.SetFloat("volume", 0.3f);
        UIProgressBar bar = null!;
        UISavedOption option = Waking<UISavedOption>("bar", o =>
        {
            bar = o.AddComponent<UIProgressBar>()!;
        });
        // The option has already woken under the key made from its name. Switching it off and on
        // makes it read again, now under "volume".
        option.keyName = "volume";
        option.Enabled = false;
        option.Enabled = true;
        _t.Host.RunFrame();
        Assert.Equal(0.3f, bar.value);

        bar.value = 0.8f;

        Assert.Equal(0.8f, _t.Host.Preferences.GetFloat("volume"));
    }

    [Fact]
    public void A_popup_list_gets_its_selection_back_and_saves_each_change()
    {
        _t.Host.Preferences.SetString("Plenix State: quality", "High");
        UIPopupList list = null!;
        Waking<UISavedOption>("quality", o => list = o.AddComponent<UIPopupList>()!);
        // No frame is needed here: the list has its selection as soon as the object is active.
        Assert.Equal("High", list.value);

        list.value = "Low";

        Assert.Equal("Low", _t.Host.Preferences.GetString("Plenix State: quality"));
    }

    [Fact]
    public void A_group_of_child_toggles_saves_the_checked_name_when_disabled_and_checks_it_when_enabled()
    {
        var tabs = new SceneObject("tabs");
        // Select is lazy, so ToArray is what creates the children, and they exist before the
        // option is added to their parent.
        UIToggle[] toggles = new[] { "first", "second", "third" }.Select(n =>
        {
            UIToggle t = KitBuilder.Add<UIToggle>(n, tabs.Transform);
            t.group = 4;
            return t;
        }).ToArray();
        UISavedOption option = tabs.AddComponent<UISavedOption>()!;
        _t.Host.RunFrame();
        toggles[1].value = true;

        // For a group, the name of the checked child is saved when the option is disabled.
        option.Enabled = false;
        Assert.Equal("second", _t.Host.Preferences.GetString("Plenix State: tabs"));

        // This change happens while the option is off, so the store keeps "second". Enabling
        // checks that child again, and the group switches the third one off.
        toggles[2].value = true;
        option.Enabled = true;
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.value));
    }

    [Fact]
    public void A_group_of_child_toggles_with_nothing_stored_keeps_the_child_it_has_checked()
    {
        var tabs = new SceneObject("tabs");
        // The parent stays inactive until the option is added, so toggles and option wake together
        // with nothing stored. The second child's startsActive must then decide the result.
        tabs.SetActive(false);
        UIToggle[] toggles = new[] { "first", "second", "third" }.Select(n =>
        {
            UIToggle t = KitBuilder.Add<UIToggle>(n, tabs.Transform);
            t.group = 4;
            t.startsActive = n == "second";
            return t;
        }).ToArray();
        tabs.AddComponent<UISavedOption>();

        tabs.SetActive(true);
        _t.Host.RunFrame();

        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.value));
        Assert.Equal("", _t.Host.Preferences.GetString("Plenix State: tabs"));
    }
}
