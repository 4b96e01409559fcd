using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Tests;

namespace Quiverlight.Bench;

/// <summary>
/// The main thread's work in the history screen's busy frames on the sample history at 720 × 1280: the
/// opening, a tab switch and a period change, each timed as update (tick) and draw.
/// `historyframes LANG ROUNDS`; the first round runs cold (first opening in the process), the rest warm.
/// </summary>
public static class HistoryFrameProbe
{
    public static int Run(string lang, int rounds)
    {
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization();
        Services.Device = new FixedDeviceInfo { SystemLanguage = lang == "ja" ? "ja-JP" : "en-US" };
        var fixedClock = new FixedClock(HistorySample.Now, TimeZoneInfo.Utc);
        Services.Clock = fixedClock;
        HistoryStore.ClearCache();
        HistorySample.Write(fixedClock, GameMode.Normal, GameMode.Random, GameMode.ThreeTimes);
        using var probe = new BusyFrames();
        var app = GameApp.Create(probe.Scene);

        // The action runs inside the tick, as a click does.
        void Timed(string what, bool cold, Action action)
        {
            probe.Add(what, cold, probe.Frame(action));
            probe.Frames(5);
        }

        probe.Frames(10);
        var history = app.History;
        for (int round = 0; round < rounds; round++)
        {
            bool cold = round == 0;
            app.Title.OnClick_startButton();
            probe.Frames(5);
            Timed("opening", cold, () => app.SelectGameMode.OnClick_historyButton(GameMode.Normal));
            foreach (int tab in new[] { 1, 2, 0 })
            {
                Timed("tab switch", cold, () => history.OnClickTab(tab));
                foreach (int period in new[] { 1, 2, 0 })
                    Timed("period change", cold, () => history.OnClickPeriod(period));
            }
            Timed("back", cold, history.OnClickBack);
            app.UI.ShowUI(Step.Title, true);
            probe.Frames(5);
        }

        probe.Print($"history frames, {lang}, 720 x 1280, {rounds} rounds");
        return 0;
    }
}
