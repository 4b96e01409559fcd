/*
 * Drives the real versus screens with synthetic key events, so each named state is reached through
 * the game's own phases. Run stores the settings, opens the setup, starts a match and then plays
 * as far as the step asks. PlayMatch repeats PlayRound, which turns reaction times into Press
 * calls. All waiting goes through the frame driver, which moves the clock on, so the steps must
 * run in this order.
 */
using Quiverlight.App;
using Quiverlight.Engine.Input;

namespace Quiverlight.Versus;

/// <summary>Plays the versus screens into named states for screenshots, with key presses at chosen moments.</summary>
internal sealed class VsScreenshotDriver
{
    private readonly GameApp mApp;
    private readonly ScreenshotDriver mFrames;

    public VsScreenshotDriver(GameApp app, ScreenshotDriver frames)
    {
        mApp = app;
        mFrames = frames;
    }

    private VsGameController Game => mApp.VsGame;

    public void Run(string step)
    {
        // The suffix picks the player count and is then cut off: "VsGame.Signal.3P" gives 3
        // players and the name "VsGame.Signal". Without a suffix there are 2 players and the name
        // is kept whole.
        int players = step.EndsWith(".3P", StringComparison.Ordinal) ? 3 : step.EndsWith(".4P", StringComparison.Ordinal) ? 4 : 2;
        string name = players == 2 ? step : step[..^3];
        // Stored before the setup opens, because that screen reads the settings when it opens and
        // the match is built from them on start.
        VsSettings.PlayerCount = players;
        VsSettings.WinTarget = 3;
        mApp.UI.ShowUI(App.Step.VsSetup, true);
        Frames(2);
        if (name == "VsSetup") return;

        var keys = VsKeyBindings.Get(players);
        mApp.VsSetup.OnClick_start();
        switch (name)
        {
            case "VsGame.Ready":
                // P1 still holds the key: the round waits for it.
                KeyDown(keys[0], Now);
                Frames(3);
                break;
            case "VsGame.Countdown":
                Seconds(1.2);
                break;
            case "VsGame.Signal":
                UntilSignal();
                Frames(2);
                // From three players on, one of them has already pressed in the picture while the
                // others have not; with two, nobody has.
                if (players >= 3) Press(keys[1], 0.214);
                Frames(3);
                break;
            case "VsGame.RoundResult":
                PlayRound(keys, players switch
                {
                    2 => new[] { 0.247, 0.231 },
                    3 => new[] { 0.262, 0.219, 0.2205 },
                    _ => new[] { 0.284, 0.226, -1, 0.301 },
                });
                Frames(6);
                break;
            case "VsGame.Paused":
                Seconds(3.5);
                Game.OnClick_pauseButton();
                Frames(2);
                break;
            case "VsResult":
                PlayMatch(keys, players);
                break;
        }
    }

    private double Now => mApp.Scene.RealtimeClock.Now;

    /// <summary>A close match: a tie, a false start, and the winner pulling ahead.</summary>
    private void PlayMatch(int[] keys, int players)
    {
        // Rows are rounds, columns are players. With two players, P1 is faster in rounds 1, 4 and
        // 5 and P2 in round 3, so if the 2.5 ms gap of round 2 is a tie, P1 reaches the target of
        // 3 in the last round.
        double[][] rounds = players switch
        {
            2 => new[] { new[] { 0.251, 0.269 }, new[] { 0.240, 0.2425 }, new[] { 0.288, 0.233 }, new[] { 0.221, 0.255 }, new[] { 0.236, 0.244 } },
            3 => new[] { new[] { 0.251, 0.269, 0.301 }, new[] { 0.272, 0.2405, 0.258 }, new[] { 0.219, 0.262, -1 }, new[] { 0.233, 0.247, 0.239 }, new[] { 0.228, 0.310, 0.262 } },
            _ => new[] { new[] { 0.251, 0.269, 0.301, 0.281 }, new[] { 0.272, 0.2405, 0.258, 0.243 }, new[] { 0.219, 0.262, -1, 0.264 }, new[] { 0.233, 0.247, 0.239, 0.246 }, new[] { 0.228, 0.310, 0.262, 0.259 } },
        };
        foreach (var round in rounds)
        {
            // With three or four players P1 is fastest in rounds 1, 3 and 4, so the fifth row may
            // not be needed.
            if (Game.CurrentPhase == VsGameController.Phase.Idle) break;
            PlayRound(keys, round);
            // Waits slightly longer than the result is shown, so the next PlayRound does not begin
            // inside the old result.
            Seconds(VsGameController.RoundResultSec + 0.1);
        }
        Frames(3);
    }

    /// <summary>Each player presses at the given seconds after the signal; a negative time is a press during the wait.</summary>
    private void PlayRound(int[] keys, double[] offsets)
    {
        // Early presses come first, since UntilSignal below would run past the wait they belong
        // to.
        for (int p = 0; p < offsets.Length; p++)
        {
            if (offsets[p] >= 0) continue;
            UntilPhase(VsGameController.Phase.Waiting);
            Frames(10);
            Press(keys[p], -1);
        }
        UntilSignal();
        // Sorted by time because the clock only moves forward: 0.262, 0.219, 0.2205 is pressed as
        // P2, P3, P1.
        var order = Enumerable.Range(0, offsets.Length).Where(p => offsets[p] >= 0).OrderBy(p => offsets[p]);
        foreach (int p in order) Press(keys[p], offsets[p]);
        // Gives the game up to 200 frames to judge the round.
        for (int i = 0; i < 200 && Game.CurrentPhase == VsGameController.Phase.Signaled; i++) Step();
    }

    /// <summary>
    /// A press at <paramref name="afterSignal"/> seconds after the signal (negative: now, during the
    /// wait), stamped exactly; the clock moves on in whole frames until then.
    /// </summary>
    private void Press(int key, double afterSignal)
    {
        double at = afterSignal < 0 ? Now : Game.SignalTime + afterSignal;
        while (Now < at) Step();
        // The stamp is the exact time, not the frame's. When two presses lie closer than a frame,
        // such as 0.219 and 0.2205, the clock may already be past the second, yet its stamp still
        // holds 0.2205.
        KeyDown(key, at);
        Step();
        mApp.Scene.Enqueue(new InputEvent(InputEventKind.KeyUp, Now, Key: Key.Other, KeyCode: key));
        Step();
    }

    private void KeyDown(int key, double at)
        => mApp.Scene.Enqueue(new InputEvent(InputEventKind.KeyDown, at, Key: Key.Other, KeyCode: key));

    private void UntilSignal() => UntilPhase(VsGameController.Phase.Signaled);

    private void UntilPhase(VsGameController.Phase phase)
    {
        // Gives up after 900 steps, so a phase that does not come cannot hang the run; the caller
        // then simply goes on.
        for (int i = 0; i < 60 * 15 && Game.CurrentPhase != phase; i++) Step();
    }

    private void Frames(int n) => mFrames.Frames(n);

    private void Seconds(double s) => mFrames.Seconds(s);

    private void Step() => mFrames.Step();
}
