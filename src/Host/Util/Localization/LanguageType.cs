/// <summary>The display language; its number is stored under the "LanguageType" preference and given to scripts.</summary>
public enum LanguageType
{
    None = -1,
    English = 0,
    Spanish = 1,
    ChineseSimplified = 2,
    ChineseTraditional = 3,
    Japanese = 4,
    French = 5,
    German = 6,
    Italian = 7,
    Dutch = 8,
    Russian = 9,
    Arabic = 10,
    Korean = 11,
    Portuguese = 12,
    Thai = 13,
    Indonesian = 14,
}
