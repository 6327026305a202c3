using Engine.Storage;

public partial class Setting
{
    /// <summary>0 on a Chinese device, 1 on any other.</summary>
    public static int Language => ConfigData.m_sys_language switch
    {
        DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified or DeviceLanguage.ChineseTraditional => 0,
        _ => 1,
    };

    /// <summary>The text language index of a new account; plus 1 it is the <see cref="e_language"/> value.</summary>
    public static int TextLanguage => ConfigData.m_sys_language switch
    {
        DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified => 0,
        DeviceLanguage.ChineseTraditional => 1,
        DeviceLanguage.Japanese => 3,
        DeviceLanguage.Korean => 4,
        // As older builds stored them; which text-table column each one reads is the tables' concern.
        DeviceLanguage.French => 6,
        DeviceLanguage.German => 5,
        _ => 2,
    };
}
