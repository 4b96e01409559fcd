#!/usr/bin/env python3
"""The worst main-thread frame of each share action in the real window: opening the share preview (solo result,
overall result, versus), the share sheet and its copy and save buttons, and the overall result's first frame.

It drives the game with the scripted session's own steps (bench/session.py) for a few rounds, with two quiet
seconds before and three after each watched click, and takes the slowest frame the game reports
(QUIVERLIGHT_FRAME_STATS=worst, one line a second) in the seconds after the click.

With --shares N it then makes N shares in a row from the result (preview, share, copy, save, close, a
second or so each) and prints the game's memory lines (resident, managed heap, gen-2 collections) before,
during and after them.

usage: python3 bench/share-frames.py [--display N] [--rounds R] [--shares N] [--exe PATH] [--out DIR] [--shots DIR]
  --shots DIR  saves a picture of the window after each step of the first round (to check the clicks)
"""
import argparse
import math
import os
import re
import subprocess
import sys
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import session  # noqa: E402

# The share sheet's buttons in the default 540 x 960 window, the versus result's bottom row (below
# "Change players") and the solo result panel's.
session.P.update({"sheet_copy_image": (152, 697), "sheet_save": (152, 785),
                  "vsres_share": (162, 826), "vsres_title": (355, 826),
                  # the middle of the success panel's share and title buttons
                  "result_share": (162, 652), "result_title": (355, 652)})

WATCHED = {
    "result_share": "share preview (result)",
    "preview_share": "share sheet open",
    "sheet_copy_image": "sheet: copy image",
    "sheet_save": "sheet: save",
    "title_exam": "overall result, first frame",
    "exam_share": "share preview (overall result)",
    "vsres_share": "share preview (versus)",
}


class RoundsDone(Exception):
    """Ends the session's own loop (which runs for a time) after the rounds asked for."""


class ShareFrames(session.Session):
    def __init__(self, args):
        super().__init__(args)
        self.actions = []  # (wall time of the click, action)

    def click(self, name, index=None, wait=0.6):
        action = WATCHED.get(name) if index is None else None
        if action is None:
            return super().click(name, index, wait)
        time.sleep(2.0)
        self.actions.append((time.time(), action))
        super().click(name, index, max(wait, 3.0))
        self.shot(name)

    def share_from_result(self):
        self.click("result_share"); self.at("share-preview")
        self.click("preview_share"); self.at("share-sheet")
        self.click("sheet_copy_image")
        self.click("sheet_save")
        self.key("Escape", 0.8); self.at("result")

    def find_target(self):
        """Where the orange target shows, from a tenth-size picture of the window; None when it does not."""
        shot = subprocess.run(["import", "-window", self.win, "png:-"], env=self.env, capture_output=True).stdout
        out = subprocess.run(["convert", "png:-", "-scale", "10%", "-depth", "8", "txt:-"], input=shot, capture_output=True).stdout.decode()
        spots = []
        for line in out.splitlines():
            m = re.match(r"(\d+),(\d+): \((\d+),(\d+),(\d+)", line)
            if m:
                x, y, r, g, b = (int(v) for v in m.groups())
                # Above the app-card strip, whose "Open" button is orange too.
                if r > 200 and g < 140 and b < 90 and 5 < y < 84:
                    spots.append((x, y))
        if len(spots) < 4:
            return None
        # The middle of the orange pixels: the target's centre.
        return (sum(x for x, _ in spots) * 10 // len(spots) + 5, sum(y for _, y in spots) * 10 // len(spots) + 5)

    def seen_play(self, mode):
        """A one-target play that clicks the target when it is seen (the random mode's shows anywhere)."""
        self.to_title()
        self.at("title"); self.click("title_start"); self.at("select")
        self.click(mode, wait=0.2); self.at("play:" + mode)
        time.sleep(3.5)  # past the countdown
        end = time.time() + 12
        while time.time() < end:
            spot = self.find_target()
            if spot:
                subprocess.run(["xdotool", "mousemove", "--window", self.win, str(spot[0]), str(spot[1]), "click", "1"], env=self.env)
                break
            time.sleep(0.2)
        time.sleep(1.8)
        self.at("result")

    def solo(self, mode, target):
        if mode == "mode_three":
            return super().solo(mode, target)
        self.seen_play(mode)

    def one_round(self):
        if self.round == 0:
            # The overall result needs a record in every mode.
            self.solo("mode_random", "target_normal")
            self.click("result_title", wait=0.8); self.dismiss_card()
            self.solo("mode_three", "target_normal")
            self.click("result_title", wait=0.8); self.dismiss_card()
        self.solo("mode_normal", "target_normal")
        self.share_from_result()
        self.click("result_title", wait=0.8); self.dismiss_card()
        self.exam()
        self.versus()
        print(f"share-frames: round {self.round + 1} done", flush=True)
        if self.round + 1 >= self.args.rounds:
            self.repeat_shares()
            raise RoundsDone()

    def repeat_shares(self):
        if self.args.shares <= 0:
            return
        plain = super().click
        self.solo("mode_normal", "target_normal")
        time.sleep(12)  # a memory line before the first share
        self.shares_from = time.time()
        for _ in range(self.args.shares):
            plain("result_share", wait=1.2)
            plain("preview_share", wait=1.0)
            plain("sheet_copy_image", wait=0.5)
            plain("sheet_save", wait=0.5)
            self.key("Escape", 0.8)
        self.shares_to = time.time()
        time.sleep(12)

    def report(self):
        if self.args.shares > 0:
            print(f"\n{self.args.shares} shares from {self.shares_from:.0f} to {self.shares_to:.0f} (unix time); the game's memory lines:")
            with open(self.stderr_path) as f:
                for line in f:
                    m = re.search(r"memory t=(\d+) .*", line)
                    if m and self.shares_from - 15 <= int(m.group(1)) <= self.shares_to + 15:
                        print("  " + m.group(0))
        frames = []
        with open(self.stderr_path) as f:
            for line in f:
                frame = session.worst_frame(line)
                if frame:
                    frames.append(frame)
        if self.args.out:
            os.makedirs(self.args.out, exist_ok=True)
            import shutil
            shutil.copy(self.stderr_path, os.path.join(self.args.out, "game.err"))
        worst = {}
        for when, action in self.actions:
            first = math.floor(when)
            seen = [fr for fr in frames if first <= fr[0] <= first + 2]
            if not seen:
                continue
            top = max(seen, key=lambda fr: fr[1])
            worst.setdefault(action, []).append(top)
        print("\n| action | worst frame ms (main thread), each round | its tick ms | its render ms |\n|---|---|---|---|")
        for action in WATCHED.values():
            rows = worst.get(action)
            if not rows:
                print(f"| {action} | – | | |")
                continue
            top = max(rows, key=lambda fr: fr[1])
            print(f"| {action} | {' / '.join(f'{fr[1]:.1f}' for fr in rows)} | {top[2]:.1f} | {top[3]:.1f} |")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--display", type=int, default=158)
    ap.add_argument("--rounds", type=int, default=2)
    ap.add_argument("--shares", type=int, default=0)
    ap.add_argument("--exe", default=os.path.join(session.REPO, "src/Quiverlight.Desktop/bin/Release/net10.0/Quiverlight.Desktop"))
    ap.add_argument("--out")
    ap.add_argument("--env", action="append", default=[])
    ap.add_argument("--shots")
    args = ap.parse_args()
    args.minutes = 24 * 60
    frames = ShareFrames(args)
    try:
        frames.run()
    except RoundsDone:
        frames.report()


if __name__ == "__main__":
    main()
