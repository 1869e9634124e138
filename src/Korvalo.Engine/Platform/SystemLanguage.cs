namespace Korvalo.Engine;

/// <summary>Languages the platform can report. Unknown covers every language the game has no texts for.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Japanese,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Korean,
    French,
    German,
    Spanish,
}
