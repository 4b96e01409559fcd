#!/usr/bin/env python3
"""The worst main-thread frame of each busy moment in the real window: the first frames after start, the
select screen opening, the settings' and menu's opening, the solo result frame, a history tab switch and period change, the ranking
screen's opening (the frame its board arrives), a ranking tab switch and refresh. Drives the game
under a private Xvfb with xdotool (the clicks of bench/session.py) and reads the slowest frame of each
second that QUIVERLIGHT_FRAME_STATS=worst prints. Each moment is marked just before its click and
given the next 1.5 s; moments of one kind are repeated and the worst of each kind is reported, with
the frame's tick and render. It also prints, per moment, the worst frame of its first time in the
process against its later times (with the main thread's JIT time in that frame, which the game prints
beside the frame stats).

usage: python3 bench/busy-frames.py [--display N] [--exe PATH] [--rounds R] [--out DIR] [--service PORT [--players N]]
"""
import argparse
import os
import sys
import time

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
import session  # noqa: E402


class Busy(session.Session):
    def mark(self, what):
        self.marks.append((time.time(), what))

    def tap(self, name, what, index=None, wait=1.6):
        self.mark(what)
        self.click(name, index, wait=wait)
        self.mark("quiet")

    def solo(self, mode):
        self.to_title()
        self.tap("title_start", "select opening")
        self.click(mode, wait=0.2)
        time.sleep(8.5 if mode != "mode_three" else 8.5)
        if mode == "mode_three":
            for i in range(3):
                if i == 2:
                    self.mark(f"result frame ({mode})")
                self.click("target_normal", wait=0.0)
                # The last attempt's time shows for a second, then the feedback: the panel comes 2 s on.
                time.sleep(5.5 if i < 2 else 4.5)
        else:
            self.mark(f"result frame ({mode})")
            self.click("target_normal", wait=0.0)
            time.sleep(3.0)
        self.mark("quiet")
        self.click("result_title", wait=0.8)
        self.dismiss_card()

    def history(self):
        self.to_title()
        self.click("title_start", wait=1.0)
        self.tap("mode_hist_normal", "history opening")
        for tab in (1, 2, 0):
            self.tap("hist_tab", "history tab switch", tab)
            for period in (1, 2, 0):
                self.tap("hist_period", "history period change", period)
        self.click("hist_back", wait=0.8)
        self.click("mode_back", wait=0.8)

    def ranking(self):
        self.to_title()
        self.tap("title_ranking", "ranking opening", wait=3.0)
        for tab in (1, 2, 0):
            self.tap("rank_tab", "ranking tab switch", tab, wait=2.5)
        self.tap("rank_refresh", "ranking refresh", wait=3.0)
        self.click("rank_back", wait=0.8)

    def menus(self):
        # Twice each: the first opening of the process against a later one.
        for _ in range(2):
            self.to_title()
            self.tap("title_settings", "settings opening", wait=1.2)
            self.key("Escape", 0.8)
            self.tap("title_menu", "menu opening", wait=1.2)
            self.key("Escape", 0.8)

    def run(self):
        self.mark("start (first frames)")
        self.start()
        try:
            time.sleep(2)
            self.mark("quiet")
            self.click("consent_yes", wait=1.0)
            for _ in range(self.args.rounds):
                self.menus()
                for mode in ("mode_normal", "mode_random", "mode_three"):
                    self.solo(mode)
                self.history()
                self.ranking()
        finally:
            self.finish()
        self.report()

    def report(self):
        frames, timed = [], []
        with open(self.stderr_path) as f:
            for line in f:
                frame = session.worst_frame(line)
                if frame:
                    frames.append(frame)
                    timed.append(frame + (session.frame_jit(line)[0],))
        worst, counts, seconds = {}, {}, {}
        for t, frame, tick, render in frames:
            # The second [t, t+1) belongs to the last moment marked before its end.
            what = None
            for when, w in self.marks:
                if when < t + 1:
                    what = w
            if what is None:
                continue
            if what == "quiet":
                # Not hidden: a slow frame between the marked moments (leaving a result for the title, an offer).
                what = "other (between the marked moments)"
            counts[what] = counts.get(what, 0) + 1
            seconds.setdefault(what, []).append(frame)
            if what not in worst or frame > worst[what][0]:
                worst[what] = (frame, tick, render)
        out = self.args.out
        if out:
            os.makedirs(out, exist_ok=True)
            import shutil
            shutil.copy(self.stderr_path, os.path.join(out, "game.err"))
            with open(os.path.join(out, "marks.txt"), "w") as f:
                for when, w in self.marks:
                    f.write(f"{when:.3f} {w}\n")
        # The median of the seconds' worst frames says what is typical; one frame alone carries the machine's noise.
        print("| moment | worst frame ms | its tick ms | its render ms | median of the seconds' worst ms | seconds |\n|---|---|---|---|---|---|")
        for what, (frame, tick, render) in sorted(worst.items(), key=lambda kv: -kv[1][0]):
            v = sorted(seconds[what])
            print(f"| {what} | {frame:.2f} | {tick:.2f} | {render:.2f} | {v[len(v) // 2]:.2f} | {counts[what]} |")
        # The first time of each moment in the process against its later times.
        session.print_first_and_later(session.first_and_later(timed, self.marks, fold=lambda w: None if w == "quiet" else w), "moment")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--display", type=int, default=157)
    ap.add_argument("--rounds", type=int, default=2)
    ap.add_argument("--exe", default=os.path.join(session.REPO, "src/Quiverlight.Desktop/bin/Release/net10.0/Quiverlight.Desktop"))
    ap.add_argument("--out")
    ap.add_argument("--shots")
    ap.add_argument("--env", action="append", default=[])
    ap.add_argument("--service", type=int, help="PORT: the ranking on the repo's own leaderboard service (as bench/session.py)")
    ap.add_argument("--service-dll", default=os.path.join(session.REPO, "src/Quiverlight.Leaderboard/bin/Release/net10.0/Quiverlight.Leaderboard.dll"))
    ap.add_argument("--players", type=int, default=2000)
    a = ap.parse_args()
    a.minutes = 0
    Busy(a).run()


if __name__ == "__main__":
    main()
