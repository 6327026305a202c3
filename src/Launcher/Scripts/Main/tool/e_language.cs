/// <summary>Text language; the value is also the column the text tables read.</summary>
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
