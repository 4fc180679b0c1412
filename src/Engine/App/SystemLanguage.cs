namespace Engine;

/// <summary>The device's language as the platform names it.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Portuguese,
    Russian,
    Italian,
    Thai,
    Vietnamese,
    Indonesian,
    Arabic,
}
