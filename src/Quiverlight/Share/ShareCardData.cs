using Quiverlight.App;

namespace Quiverlight.Share;

/// <summary>The model of a share card. Not built yet: it only carries what the result panel hands over.</summary>
public sealed record ShareCardData(GameMode Mode, int ScoreMs, bool IsNewRecord)
{
    public static ShareCardData ForResult(GameMode mode, int scoreMs, bool isNewRecord) => new(mode, scoreMs, isNewRecord);
}
