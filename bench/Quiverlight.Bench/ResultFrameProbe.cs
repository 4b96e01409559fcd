using Quiverlight.App;
using Quiverlight.Engine;
using Quiverlight.History;
using Quiverlight.Platform;
using Quiverlight.Solo;
using Quiverlight.Tests;

namespace Quiverlight.Bench;

/// <summary>
/// `resultframes LANG ROUNDS`: solo plays of each mode at 720 × 1280 with the game's own stores (settings in
/// SQLite, history written behind), and what the main thread pays in the frame of the press and in the frame
/// the result panel opens in, as update (tick) and draw. The first play of each mode runs cold, the rest warm.
/// </summary>
public static class ResultFrameProbe
{
    public static int Run(string lang, int rounds)
    {
        using var services = new ProbeServices("resultframes", lang);
        using var probe = new BusyFrames();
        var app = GameApp.Create(probe.Scene);

        probe.Frames(10);
        var game = app.Game;
        var result = app.Result;
        var modes = new[] { GameMode.Normal, GameMode.Random, GameMode.ThreeTimes };
        for (int round = 0; round < rounds; round++)
        {
            foreach (var mode in modes)
            {
                bool cold = round == 0;
                GameState.Mode = mode;
                app.UI.ShowUI(Step.SelectGameMode, true);
                probe.Frames(5);
                game.StartGame();
                int presses = mode == GameMode.ThreeTimes ? 3 : 1;
                for (int f = 0; f < 60 * 60 && !(result.RootUI?.ActiveSelf ?? false); f++)
                {
                    if (game.IsPlaying && game.IsStimulusShown)
                    {
                        // A human's reaction: a quarter of a second after the target.
                        probe.Frames(15);
                        var press = probe.Frame(() => game.OnClick_hitButton());
                        if (--presses == 0) probe.Add("press", cold, press);
                        continue;
                    }
                    var frame = probe.Frame();
                    if (result.RootUI?.ActiveSelf ?? false)
                    {
                        probe.Add("result " + mode, cold, frame);
                        // The same frame drawn whole again: what is left once the panel has been drawn once.
                        probe.Scene.Redraw();
                        probe.Add("again " + mode, cold, probe.Frame());
                    }
                }
                probe.Frames(5);
                result.dismiss();
                app.UI.ShowUI(Step.Title, true);
                probe.Frames(5);
            }
        }

        probe.Print($"result frames, {lang}, 720 x 1280, {rounds} rounds");
        return 0;
    }
}
