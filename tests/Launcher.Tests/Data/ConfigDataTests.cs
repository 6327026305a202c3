/*
 * Checks two starting states of the data classes: the static device language before and after it
 * is read from the host, and the log a new table reader writes to.
 */
using Engine.Storage;
using Launcher.Tests.Support;

namespace Launcher.Tests.Data;

public sealed class ConfigDataTests
{
    [Fact]
    public void TheDeviceLanguageStartsAsSimplifiedChineseUntilTheHostsIsRead()
    {
        using var t = new LauncherTestHost(o => o.Language = DeviceLanguage.Korean);
        Assert.Equal(DeviceLanguage.ChineseSimplified, ConfigData.m_sys_language);

        ConfigData.ReadDeviceLanguage(t.Host);

        Assert.Equal(DeviceLanguage.Korean, ConfigData.m_sys_language);
    }

    [Fact]
    public void TheTableReaderLogsToTheHostByDefault()
    {
        using var t = new LauncherTestHost();
        var reader = new dbcl();

        // A missing key yields "0" and an ordinary log entry, not an exception.
        Assert.Equal("0", reader.get_index(0, 5));
        Assert.Contains(t.Log.Entries, e => e.Message == "not find key 5" && e.Type == Engine.Diagnostics.LogType.Log);
    }
}
