/*
 * Checks UILabel's palette colours, its progress handlers, its translation fields and its redraw
 * after the application resumes. Labels are built through KitBuilder and changed through their
 * properties, and UIKit.UpdatePanels draws them where a test needs it. The constructor sets the
 * culture to en-US for the formatted texts, and Dispose puts the earlier one back.
 */
using System.Globalization;
using Engine.Hosting;
using Engine.Rendering;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Hooks;

/// <summary>The label palette, the progress texts and the redraw after a resume.</summary>
public sealed class PaletteTests : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor body, so this holds the culture from before the
    /// change.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly LauncherTestHost _t = new();

    public PaletteTests()
    {
        // As the text tables set it at start-up.
        CultureInfo.CurrentCulture = CultureInfo.CreateSpecificCulture("en-US");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _t.Dispose();
    }

    /// <summary>
    /// Its alpha of 0.5 differs from the palette's 1, so a palette write shows in the alpha as well
    /// as in the colour.
    /// </summary>
    private static readonly Color Own = new(0.2f, 0.4f, 0.6f, 0.5f);

    /// <summary>
    /// The ranges skip the leading "#" and take two digits per channel: "#ffd200" gives 1, 210 /
    /// 255 = 0.8235 and 0.
    /// </summary>
    private static Color Html(string hex) => new(
        Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f, 1f);

    /// <summary>
    /// A null colour means that the label keeps its own. This covers 0 and also 13, which is past
    /// the last entry; the cast to the enum accepts any number, so the label has to cope with it.
    /// </summary>
    [Theory]
    [InlineData(1, "#ffffff")]
    [InlineData(2, "#0bdefd")]
    [InlineData(3, "#0bdefd")]
    [InlineData(4, "#a4deff")]
    [InlineData(5, "#a4deff")]
    [InlineData(6, "#78ff00")]
    [InlineData(7, "#fe0101")]
    [InlineData(8, "#ffd200")]
    [InlineData(9, "#6fd1ff")]
    [InlineData(10, "#98dcff")]
    [InlineData(11, "#387db0")]
    [InlineData(12, "#387db0")]
    [InlineData(0, null)]
    [InlineData(13, null)]
    public void A_palette_entry_sets_its_colour_with_alpha_1_whenever_the_text_is_prepared(int entry, string? hex)
    {
        UILabel label = KitBuilder.Add<UILabel>("label");
        label.color = Own;
        label.colorChooseMethod = (ColorChoose)entry;

        // The colour is set before the palette choice, and this write makes the label prepare its
        // text, which replaces Own for entries 1 to 12.
        label.text = "changed";

        Assert.Equal(hex is null ? Own : Html(hex), label.color);
    }

    [Fact]
    public void A_faded_palette_label_is_opaque_again_after_its_text_changes_and_when_it_is_drawn()
    {
        UIPanel panel = KitBuilder.Add<UIPanel>("panel");
        UILabel label = KitBuilder.Add<UILabel>("label", panel.Transform);
        label.colorChooseMethod = ColorChoose.反面向数值fe0101;
        label.alpha = 0.3f;
        label.text = "-20";
        Assert.Equal(1f, label.alpha);

        // The second fade is followed by no text change, so here the drawing pass alone has to
        // restore the colour and alpha.
        label.alpha = 0.3f;
        UIKit.For(_t.Host).UpdatePanels();
        Assert.Equal(Html("#fe0101"), label.color);
        Assert.Equal(1f, label.CalculateFinalAlpha(-1));
    }

    /// <summary>
    /// Halves round to the even number: 12.5 becomes 12 and 13.5 becomes 14. The first row leaves
    /// the progress text unchecked, as 0.125 lies exactly between 0.12 and 0.13.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%", null)]
    [InlineData(0.135f, "14%", "0.14")]
    [InlineData(0.5f, "50%", "0.50")]
    [InlineData(0f, "0%", "0.00")]
    public void Progress_handlers_show_the_bar_value_while_its_callbacks_run(float value, string percent, string? progress)
    {
        UIProgressBar bar = KitBuilder.Add<UIProgressBar>("bar");
        UILabel percentLabel = KitBuilder.Add<UILabel>("percent");
        UILabel progressLabel = KitBuilder.Add<UILabel>("progress");
        bar.onChange.Add(new MethodBinding(percentLabel, nameof(UILabel.SetCurrentPercent)));
        bar.onChange.Add(new MethodBinding(progressLabel, nameof(UILabel.SetCurrentProgress)));
        _t.Host.RunFrame();
        // The bar runs its callbacks on starting too, with its initial value of 1.
        Assert.Equal("100%", percentLabel.text);

        bar.value = value;

        Assert.Equal(percent, percentLabel.text);
        if (progress is not null)
        {
            Assert.Equal(progress, progressLabel.text);
        }
    }

    [Fact]
    public void Progress_handlers_called_outside_a_bar_change_leave_the_text()
    {
        UILabel label = KitBuilder.Add<UILabel>("label");
        label.text = "kept";

        // The handlers take their value from the bar whose callbacks are running. Called directly
        // there is no such bar, so the text stays.
        label.SetCurrentPercent();
        label.SetCurrentProgress();

        Assert.Equal("kept", label.text);
    }

    [Fact]
    public void Writing_the_translation_fields_after_waking_does_not_translate_again()
    {
        // The table does hold this id, so a second translation would replace "before" and be
        // noticed.
        GameModule.AddLauncherMain(("20507", "launcher 20507"));
        UILabel label = KitBuilder.Add<UILabel>("label");
        label.text = "before";

        label.Language = true;
        label.Id = "20507";
        label.Offset = 2f;

        Assert.Equal("before", label.text);
        Assert.Equal((true, "20507", 2f), (label.mLanguage, label.mId, label.mOffset));
    }

    [FontFact]
    public void A_resumed_application_redraws_labels_with_a_dynamic_font()
    {
        // Using declarations are disposed in reverse order, so the font goes before the backend it
        // was loaded with.
        using var backend = new OffscreenBackend(64, 64);
        using UIFont font = KitFonts.Load(backend);
        UIPanel panel = KitBuilder.Add<UIPanel>("panel");
        UILabel label = KitBuilder.Add<UILabel>("label", panel.Transform);
        label.font = font;
        label.text = "resume";
        UIKit kit = UIKit.For(_t.Host);
        kit.UpdatePanels();
        // Clearing the geometry by hand does not mark the label as changed, so the next update
        // leaves it empty. That is the baseline: vertices seen later can only come from the
        // resume, and the pause alone must not bring them back.
        label.geometry.Clear();
        kit.UpdatePanels();
        Assert.False(label.geometry.hasVertices);

        _t.Host.NotifyPause(true);
        kit.UpdatePanels();
        Assert.False(label.geometry.hasVertices);
        _t.Host.NotifyPause(false);
        kit.UpdatePanels();

        Assert.True(label.geometry.hasVertices);
    }
}
