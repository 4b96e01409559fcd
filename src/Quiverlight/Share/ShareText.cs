using Quiverlight.App;

namespace Quiverlight.Share;

/// <summary>Share texts. Not built yet: the request is recorded and the text is empty.</summary>
public static class ShareText
{
    public static List<(GameMode Mode, int ScoreMs)> Requests { get; } = new();

    public static string ForResult(GameMode mode, int scoreMs)
    {
        Requests.Add((mode, scoreMs));
        return "";
    }
}
