namespace Quiverlight.App;

/// <summary>Texts that several tables carry under their own keys, translated once.</summary>
public static class SharedTexts
{
    public static readonly TextTable.Row Back = new("< Back", "< もどる");

    // Mode names: the same on the mode selection, the result panel and the ranking and history tabs.
    public static readonly TextTable.Row ModeNormal = new("One-shot", "一発勝負");
    public static readonly TextTable.Row ModeRandom = new("Random", "ランダム");
    public static readonly TextTable.Row ModeThreeTimes = new("3 in a row", "3連続");
}
