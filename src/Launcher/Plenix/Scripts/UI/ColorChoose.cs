/// <summary>The palette of interface text colours a label can apply to itself; each name ends in its colour.</summary>
public enum ColorChoose
{
    Initail = 0,
    White = 1,
    三级界面标题0bdefd = 2,
    一般界面的标题类文字0bdefd = 3,
    二级界面标题a4deff = 4,
    玩家名称道具名称a4deff = 5,
    等级时间倒计时正向数值78ff00 = 6,
    反面向数值fe0101 = 7,
    战斗力ffd200 = 8,
    界面普通文字6fd1ff = 9,
    页签标题选择状态98dcff = 10,
    页签标题未选择状态387db0 = 11,
    说明性文字387db0 = 12,
}
