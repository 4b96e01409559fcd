#!/usr/bin/env python3
"""The idle table per screen: the real game under a private Xvfb, driven to each screen by xdotool (the
same clicks as bench/session.py); on each it measures the game's CPU time (/proc, all threads) from 1 s
after arriving for --seconds, while nothing is touched, and prints one row a screen. The first row is
the first screen after start (the consent question), measured from 1 s after the window appeared.

usage: python3 bench/idle-probe.py [--display N] [--seconds S] [--exe PATH] [--lang en|ja] [--shots DIR]
  --shots DIR  saves a picture of the window on each screen after its measurement (to check the clicks)
"""
import argparse
import os
import sys
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from session import REPO, P, Session  # noqa: E402

TICKS = os.sysconf("SC_CLK_TCK")


class Probe(Session):
    def __init__(self, args):
        args.env, args.out, args.minutes = [], None, 0
        super().__init__(args)
        # No frame statistics: they wake the game once a second to print.
        self.frame_stats = None
        self.rows = []

    def cpu(self):
        with open(f"/proc/{self.game.pid}/stat") as f:
            fields = f.read().rsplit(")", 1)[1].split()
        return (int(fields[11]) + int(fields[12])) / TICKS

    def measure(self, screen, since=None):
        """CPU % of one core from 1 s after arriving (or after `since`) for the probe's seconds."""
        self.at(screen)
        start = (since or time.time()) + 1.0
        time.sleep(max(0.0, start - time.time()))
        a, t0 = self.cpu(), time.time()
        time.sleep(self.args.seconds)
        b, t1 = self.cpu(), time.time()
        pct = (b - a) / (t1 - t0) * 100
        self.rows.append((screen, pct, t0 - self.t0))
        self.shot(screen.replace(" ", "-"))
        print(f"idle-probe: {screen:<14} {pct:5.2f} %  (from {t0 - self.t0:5.1f} s)", flush=True)

    def run(self):
        self.start()
        try:
            self.measure("consent", since=self.t0)
            self.click("consent_yes", wait=0.2)
            self.measure("title")
            self.click("title_start", wait=0.2)
            self.measure("select")
            self.click("mode_hist_normal", wait=0.2)
            self.measure("history")
            self.click("hist_back", wait=0.5)
            self.click("mode_back", wait=0.5)
            self.to_title()
            self.click("title_ranking", wait=0.2)
            self.measure("ranking")
            self.click("rank_back", wait=0.5)
            self.to_title()
            self.click("title_versus", wait=0.2)
            self.measure("vs-setup")
            self.click("vs_back", wait=0.5)
            self.to_title()
            self.click("title_exam", wait=0.2)
            self.measure("exam")
            self.click("exam_title", wait=0.5)
            self.to_title()
            self.click("title_menu", wait=0.2)
            self.measure("menu")
            self.key("Escape", 0.5)
            self.click("title_settings", wait=0.2)
            self.measure("settings")
            self.key("Escape", 0.5)
            self.to_title()
            self.click("title_start", wait=0.5)
            self.click("mode_normal", wait=9.0)
            self.click("target_normal", wait=1.8)
            self.measure("result")
            self.click("result_title", wait=0.5)
            self.dismiss_card()
            self.to_title()
            self.measure("title (again)")
        finally:
            self.finish()
        print(f"\n| screen | CPU % of one core, idle ({self.args.seconds:g} s from 1 s after arriving) |\n|---|---|")
        for screen, pct, _ in self.rows:
            print(f"| {screen} | {pct:.2f} |")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--display", type=int, default=158)
    ap.add_argument("--seconds", type=float, default=10)
    ap.add_argument("--lang", default="en")
    ap.add_argument("--shots")
    ap.add_argument("--exe", default=os.path.join(REPO, "src/Quiverlight.Desktop/bin/Release/net10.0/Quiverlight.Desktop"))
    Probe(ap.parse_args()).run()


if __name__ == "__main__":
    main()
