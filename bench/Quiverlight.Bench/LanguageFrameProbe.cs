using Quiverlight.App;
using Quiverlight.Platform;
using Quiverlight.Tests;

namespace Quiverlight.Bench;

/// <summary>
/// `languageframes ROUNDS`: the language switched on the settings screen, English to Japanese and back, at
/// 720 × 1280: the frame of the press and the frames after it until nothing changes, as update (tick) and draw.
/// </summary>
public static class LanguageFrameProbe
{
    public static int Run(int rounds)
    {
        TestServices.UseDefaults();
        Services.Localization = new DesktopLocalization();
        Services.Device = new FixedDeviceInfo { SystemLanguage = "en-US" };
        using var probe = new BusyFrames();
        var app = GameApp.Create(probe.Scene);
        probe.Frames(10);
        app.UI.ShowUI(Step.Settings, true);
        probe.Frames(10);
        for (int round = 0; round < rounds; round++)
        {
            bool cold = round < 2;
            foreach (int choice in new[] { 2, 1 })
            {
                string to = choice == 2 ? "ja" : "en";
                probe.Add("press to " + to, cold, probe.Frame(() => app.Settings.OnClick_language(choice)));
                for (int i = 1; i <= 4; i++) probe.Add($"frame {i} after, {to}", cold, probe.Frame());
                probe.Frames(10);
            }
        }
        probe.Print($"language frames, 720 x 1280, {rounds} rounds (cold: the first switch each way)");
        return 0;
    }
}
