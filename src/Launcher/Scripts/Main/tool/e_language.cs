/// <summary>Text language; the value is also the column the text tables read.</summary>
/// <remarks>
/// Saved accounts store German as 5 and French as 6, so a German player reads column 6 and a French player column
/// 7: the tables hold German in column 6 ("de") and French in column 7 ("fr"), whatever the two names below say.
/// </remarks>
public enum e_language
{
    Simplified = 1,
    Tranditional = 2,
    English = 3,
    Japanese = 4,
    Korean = 5,
    French = 6,
    German = 7,
}
