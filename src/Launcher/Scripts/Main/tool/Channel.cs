/// <summary>Distribution channel of the build.</summary>
public enum Channel
{
    /// <summary>
    /// Values are written out, so reordering names changes none; give a new channel an unused
    /// number, since C# accepts duplicates.
    /// </summary>
    INNERWEB = 0,
    INNERWEBNEW = 1,
    LuanZangGang = 2,
    TAPTAP = 3,
    TAPHYKB = 4,
    TAPCS = 5,
    GWTEST = 6,
    GWGJ = 7,
    Google = 8,
    Googlecs = 9,
    AppleChina = 10,
    AppleGlobal = 11,
    UWP = 12,
    Steam = 13,
    ZHUBO = 14,
    HUNFU = 15,
    TAPPC = 16,
    ONESTORE = 17,
    STOVE = 18,
}
