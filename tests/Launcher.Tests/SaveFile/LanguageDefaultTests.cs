/*
 * Checks that constructing a save_data derives text and language numbers from the device language
 * and stores them both in Setting and in the account. These are statics, so Dispose resets them
 * after each row.
 */
using Engine.Storage;
using Launcher.Tests.Support;

namespace Launcher.Tests.SaveFile;

public sealed class LanguageDefaultTests : IDisposable
{
    public void Dispose() => LauncherStatics.Reset();

    [Theory]
    [InlineData(DeviceLanguage.ChineseSimplified, 0, 0)]
    [InlineData(DeviceLanguage.Chinese, 0, 0)]
    [InlineData(DeviceLanguage.ChineseTraditional, 1, 0)]
    [InlineData(DeviceLanguage.Japanese, 3, 1)]
    [InlineData(DeviceLanguage.Korean, 4, 1)]
    [InlineData(DeviceLanguage.French, 6, 1)]
    [InlineData(DeviceLanguage.German, 5, 1)]
    [InlineData(DeviceLanguage.Spanish, 2, 1)]
    [InlineData(DeviceLanguage.Unknown, 2, 1)]
    public void ANewAccountTakesItsLanguagesFromTheDeviceLanguage(DeviceLanguage device, int text, int language)
    {
        // Must be set before the constructor runs, which reads it. Spanish and Unknown share 2 and
        // 1.
        ConfigData.m_sys_language = device;

        var account = new save_data();

        Assert.Equal((text, language), (Setting.TextLanguage, Setting.Language));
        Assert.Equal((text, language), (account.m_text_language, account.m_language));
    }
}
