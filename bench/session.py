#!/usr/bin/env python3
"""A scripted session through every screen of the real game under a private Xvfb, driven by xdotool:
solo plays of every mode, history tabs and periods, the ranking with refresh and its share, versus
matches and their share, share previews and the share sheet (copy image, copy text, save), the overall
result, the menu, help, settings changes and the language switch (every other round in Japanese), with
the app cards on.

Every 10 s it samples the game's resident memory (/proc: all, anonymous, file-backed) and its managed
heap, Skia's caches and the C heap (the game prints them with QUIVERLIGHT_FRAME_STATS=worst, as it
prints the slowest frame of every second); at minutes 1, 5, every 10th and the end it notes the
resident memory by kind (/proc/PID/smaps). At the end it prints the memory table, one row a minute,
and the worst frame per screen; the out folder keeps the game's log, memory.csv, memory-map.md and marks.tsv (when each screen was reached).

usage: python3 bench/session.py [--display N] [--minutes M] [--exe PATH] [--shots DIR] [--out DIR] [--env KEY=VALUE]
                               [--service PORT [--players N] [--service-dll PATH]]
  --shots DIR     saves a picture of the window after each step of the first two rounds (to check the clicks)
  --service PORT  the ranking on a leaderboard service of the repo's own build on 127.0.0.1:PORT, seeded with
                  N sample players a board (dotnet build -c Release src/Quiverlight.Leaderboard first)
"""
import argparse
import os
import re
import shutil
import signal
import subprocess
import sys
import tempfile
import threading
import time

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(HERE)

# Where the controls are in the default 540 x 960 window, with the app-card strip shown (it lifts the
# shell screens, not the result panel or the versus screens).
P = {
    "consent_yes": (370, 678),
    "title_start": (270, 524), "title_ranking": (270, 622), "title_exam": (170, 706), "title_versus": (370, 706),
    "title_menu": (456, 52), "title_settings": (84, 52),
    "mode_normal": (268, 290), "mode_random": (268, 474), "mode_three": (268, 660),
    "mode_hist_normal": (416, 367), "mode_back": (81, 68),
    "target_normal": (270, 488),
    "result_retry": (270, 568), "result_share": (168, 680), "result_title": (370, 680),
    "preview_share": (267, 699), "preview_close": (267, 800),
    "hist_tab": [(104, 98), (268, 98), (432, 98)], "hist_period": [(278, 357), (365, 357), (451, 357)],
    "hist_back": (88, 42),
    "rank_refresh": (454, 68), "rank_tab": [(98, 141), (268, 141), (439, 141)], "rank_back": (83, 68),
    "vs_first_to_1": (113, 384), "vs_start": (268, 891), "vs_back": (85, 65),
    "vsres_again": (259, 647), "vsres_share": (162, 826), "vsres_title": (355, 826),
    "exam_share": (269, 699), "exam_title": (269, 793),
    "sheet_copy_image": (145, 670), "sheet_copy_text": (372, 670), "sheet_save": (145, 753),
    "rank_share": (133, 794),
    "menu_help": (259, 393),
    "set_language": [(259, 289), (407, 289)], "set_sound_off": (193, 462), "set_sound_on": (94, 462),
    "set_volume_down": (292, 462), "set_volume_up": (441, 462),
}


WORST_FRAME = re.compile(r"frame-worst t=(\d+) frame-ms=([\d.]+) tick-ms=([\d.]+) render-ms=([\d.]+)")


def worst_frame(line):
    """(unix second, frame ms, tick ms, render ms) of a QUIVERLIGHT_FRAME_STATS=worst line, else None."""
    m = WORST_FRAME.search(line)
    return (int(m.group(1)), float(m.group(2)), float(m.group(3)), float(m.group(4))) if m else None


JIT = re.compile(r"jit-main-ms=([\d.]+) jit-all-ms=([\d.]+)")


def frame_jit(line):
    """(main thread's, whole process's) compiling ms during the worst frame of a frame-worst line; (nan, nan) when absent."""
    m = JIT.search(line)
    return (float(m.group(1)), float(m.group(2))) if m else (float("nan"), float("nan"))


def visits(marks):
    """Each mark with its visit number: 1 for the first time the label is entered, 2 the next, and so on
    (a mark repeating the label it follows stays in the same visit)."""
    count, out, last = {}, [], None
    for when, label in marks:
        if label != last:
            count[label] = count.get(label, 0) + 1
        out.append((when, label, count[label]))
        last = label
    return out


def first_and_later(frames, marks, fold=None):
    """The worst frame of each label's first visit and of its later ones: frames are (second, frame ms,
    tick ms, render ms, jit main ms); a second belongs to the last mark before its end. fold maps a label
    to the one to report (None drops it)."""
    table, numbered = {}, visits(marks)
    for frame in frames:
        label, visit = "start", 1
        for when, s, n in numbered:
            if when < frame[0] + 1:
                label, visit = s, n
        if fold:
            label = fold(label)
            if label is None:
                continue
        row = table.setdefault(label, [None, None, 0])
        slot = 0 if visit == 1 else 1
        if row[slot] is None or frame[1] > row[slot][1]:
            row[slot] = frame
        row[2] = max(row[2], visit)
    return table


def print_first_and_later(table, title="screen"):
    def cell(f):
        return "–" if f is None else f"{f[1]:.2f} ({f[2]:.2f} / {f[3]:.2f}; jit {f[4]:.2f})"
    print(f"\n| {title} | first visit: worst ms (tick / render; main-thread jit) | later visits: worst ms (tick / render; jit) | visits |\n|---|---|---|---|")
    for label, (first, later, n) in sorted(table.items(), key=lambda kv: -max(f[1] for f in kv[1][:2] if f)):
        print(f"| {label} | {cell(first)} | {cell(later)} | {n} |")


def memory_map(pid):
    """The resident memory of a process by kind, from /proc/PID/smaps, in MB: files by name, the C heap's
    main part and its per-thread arenas (64 MB aligned reservations), thread stacks and other anonymous memory."""
    maps, cur = [], None
    with open(f"/proc/{pid}/smaps") as f:
        for line in f:
            head = re.match(r"([0-9a-f]+)-([0-9a-f]+) (\S+) \S+ \S+ \S+\s*(.*)", line)
            if head:
                cur = {"start": int(head.group(1), 16), "end": int(head.group(2), 16), "perm": head.group(3), "name": head.group(4).strip(), "rss": 0}
                maps.append(cur)
            elif line.startswith("Rss:") and cur is not None:
                cur["rss"] = int(line.split()[1])
    kinds = {}
    def add(kind, kb):
        kinds[kind] = kinds.get(kind, 0) + kb
    arena = 64 << 20
    for i, m in enumerate(maps):
        if not m["rss"]:
            continue
        name = m["name"]
        if name.startswith("/"):
            add("file " + os.path.basename(name), m["rss"])
        elif name == "[heap]":
            add("C heap (main arena)", m["rss"])
        elif name.startswith("[stack"):
            add("stacks", m["rss"])
        elif name:
            add(name, m["rss"])
        elif m["start"] % arena == 0 and i + 1 < len(maps) and maps[i + 1]["start"] == m["end"] and maps[i + 1]["perm"].startswith("---") \
                and maps[i + 1]["end"] - m["start"] == arena:
            add("C heap (thread arenas)", m["rss"])
        elif i + 1 < len(maps) and i > 0 and maps[i - 1]["end"] == m["start"] and maps[i - 1]["perm"].startswith("---") \
                and maps[i - 1]["end"] - maps[i - 1]["start"] <= 64 << 10:
            add("thread stacks (guarded)", m["rss"])
        else:
            add("other anonymous (GC heap, large blocks, pixels)", m["rss"])
    return {k: v / 1024 for k, v in kinds.items()}


def print_memory_map(title, kinds, fh=None):
    lines = [f"\n{title}", "| kind | resident MB |", "|---|---|"]
    big = sorted(kinds.items(), key=lambda kv: -kv[1])
    small = sum(v for _, v in big if v < 1)
    lines += [f"| {k} | {v:.1f} |" for k, v in big if v >= 1]
    lines.append(f"| (smaller ones) | {small:.1f} |")
    print("\n".join(lines), flush=True)
    if fh:
        fh.write("\n".join(lines) + "\n")


class Session:
    def __init__(self, args):
        self.args = args
        self.work = tempfile.mkdtemp(prefix="quiverlight-session-")
        self.screen = "start"
        self.marks = []  # (wall time, screen)
        self.languages = [(0, getattr(args, "lang", "en"))]  # (wall time, the language from then on)
        self.round = 0
        self.round_starts = []  # wall time each round began
        self.win = None
        self.game = None
        self.xvfb = None
        self.service = None
        self.stderr_path = os.path.join(self.work, "game.err")
        self.mem = []  # (elapsed s, rss MB, anonymous MB, file-backed MB, threads)
        self.stop = False
        self.maps = {}  # minute -> resident memory by kind
        self.end = None
        self.env = dict(os.environ, DISPLAY=f":{args.display}")
        self.env.pop("WAYLAND_DISPLAY", None)
        self.frame_stats = "worst"

    # ---- the game and the display ----
    def start_service(self):
        """A leaderboard service of our own on loopback with a seeded sample board, so the ranking shows a
        populated board (top list, neighbours, distribution) as it would online."""
        dll = self.args.service_dll
        url = f"http://127.0.0.1:{self.args.service}"
        self.service = subprocess.Popen(["dotnet", dll, "--urls", url, "--store", "sqlite:" + os.path.join(self.work, "board.db"), "--limits", "off"],
                                        stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, cwd=self.work)
        for _ in range(100):
            try:
                import urllib.request
                urllib.request.urlopen(url + "/health", timeout=1)
                break
            except Exception as e:  # 404 is an answer too
                if getattr(e, "code", None):
                    break
                time.sleep(0.2)
        subprocess.run([self.args.exe, "--leaderboard", url, "--seed-sample", str(self.args.players), "--data-dir", os.path.join(self.work, "seed")],
                       env=self.env, check=True, stdout=subprocess.DEVNULL)
        return url

    def start(self):
        self.xvfb = subprocess.Popen(["Xvfb", f":{self.args.display}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(1)
        extra = dict(e.split("=", 1) for e in self.args.env)
        env = dict(self.env, **extra, SDL_AUDIO_DRIVER="dummy", XDG_DATA_HOME=os.path.join(self.work, "xdg"),
                   XDG_PICTURES_DIR=os.path.join(self.work, "pictures"))
        if self.frame_stats:
            env["QUIVERLIGHT_FRAME_STATS"] = self.frame_stats
        self.err = open(self.stderr_path, "w")
        board = ["--leaderboard", self.start_service()] if getattr(self.args, "service", None) else []
        self.game = subprocess.Popen([self.args.exe, "--lang", getattr(self.args, "lang", "en"), "--data-dir", os.path.join(self.work, "data")] + board,
                                     env=env, stdout=subprocess.DEVNULL, stderr=self.err)
        for _ in range(100):
            out = subprocess.run(["xdotool", "search", "--name", "^Quiverlight$"], env=self.env, capture_output=True, text=True).stdout.split()
            if out:
                self.win = out[0]
                break
            time.sleep(0.1)
        if not self.win:
            sys.exit("session: the window did not appear")
        self.t0 = time.time()
        threading.Thread(target=self.sample, daemon=True).start()

    def sample(self):
        while not self.stop:
            try:
                with open(f"/proc/{self.game.pid}/status") as f:
                    status = f.read()
                rss = int(re.search(r"VmRSS:\s+(\d+)", status).group(1)) / 1024
                threads = int(re.search(r"Threads:\s+(\d+)", status).group(1))
                # What is resident: the process's own memory (heaps, pixels) against mapped files (code, fonts).
                with open(f"/proc/{self.game.pid}/smaps_rollup") as f:
                    rollup = f.read()
                anon = int(re.search(r"Anonymous:\s+(\d+)", rollup).group(1)) / 1024
                self.mem.append((time.time() - self.t0, rss, anon, rss - anon, threads))
                minute = int(self.mem[-1][0] // 60)
                if minute in (1, 5) or (minute % 10 == 0 and minute > 0):
                    if minute not in self.maps:
                        self.maps[minute] = memory_map(self.game.pid)
            except (OSError, AttributeError):
                return
            time.sleep(10)

    def finish(self):
        self.stop = True
        if self.game and self.game.poll() is None:
            self.maps["end"] = memory_map(self.game.pid)
        for p in (self.game, self.xvfb, self.service):
            if p and p.poll() is None:
                p.terminate()
                try:
                    p.wait(5)
                except subprocess.TimeoutExpired:
                    p.kill()
        self.err.close()

    # ---- input ----
    def at(self, screen):
        # The session lasts the minutes asked for, ending in the middle of a round if need be.
        if self.end and time.time() >= self.end:
            raise SystemExit(f"session: {self.args.minutes:g} minutes are up in round {self.round + 1}")
        self.screen = screen
        self.marks.append((time.time(), screen))

    def click(self, name, index=None, wait=0.6):
        x, y = P[name] if index is None else P[name][index]
        subprocess.run(["xdotool", "mousemove", "--window", self.win, str(x), str(y), "click", "1"], env=self.env)
        time.sleep(wait)

    def key(self, k, wait=0.6):
        subprocess.run(["xdotool", "mousemove", "--window", self.win, "270", "20", "key", k], env=self.env)
        time.sleep(wait)

    def shot(self, name):
        if self.args.shots and self.round < 2:
            os.makedirs(self.args.shots, exist_ok=True)
            subprocess.run(["import", "-window", self.win, os.path.join(self.args.shots, f"{self.round}-{len(self.marks):02d}-{name}.png")], env=self.env)

    def pixel(self, x, y):
        out = subprocess.run(["import", "-window", self.win, "-crop", f"1x1+{x}+{y}", "-format", "%[fx:int(255*r)] %[fx:int(255*g)] %[fx:int(255*b)]", "info:"],
                             env=self.env, capture_output=True, text=True).stdout.split()
        return tuple(int(v) for v in out) if len(out) == 3 else (0, 0, 0)

    def find_mark(self):
        """Where the orange mark of a play is in the window (its middle), or None."""
        raw = subprocess.run(["import", "-window", self.win, "-depth", "8", "rgb:-"], env=self.env, capture_output=True).stdout
        w, h = self.size
        if len(raw) < w * h * 3:
            return None
        xs, ys = [], []
        for y in range(60, h - 80, 6):  # clear of the header and the app-card strip
            row = y * w * 3
            for x in range(0, w, 6):
                r, g, b = raw[row + 3 * x], raw[row + 3 * x + 1], raw[row + 3 * x + 2]
                if r > 200 and 50 < g < 130 and b < 70:
                    xs.append(x); ys.append(y)
        if len(xs) < 4:
            return None
        return sum(xs) // len(xs), sum(ys) // len(ys)

    def dismiss_card(self):
        """Back on the title after a play, a full-screen app card or the rating question may show: Escape closes either."""
        r, g, b = self.pixel(10, 10)
        icon = self.pixel(270, 480)
        # The page is light: a dimmed corner is a question over it; else the card's dark icon.
        if r < 180 or (icon[2] < 120 and icon[0] < 100):
            self.at("card")
            time.sleep(2.2)
            self.key("Escape", 1.0)
            return True
        return False

    def card_showing(self):
        """A full-screen app card: a light page (not dimmed) with the card's dark icon in the middle."""
        icon = self.pixel(270, 480)
        return self.pixel(10, 10)[0] >= 180 and icon[0] < 100 and icon[2] < 120

    def enter(self, button, screen, wait=0.6):
        """From the title to one of its screens; an app card that comes up on the way is closed first. The
        screen's frames count from the click, so a slow opening is its own, not the title's."""
        self.to_title()
        self.at("title"); self.click(button, wait=0); self.at(screen); time.sleep(wait)
        if self.dismiss_card():
            self.to_title()
            self.at("title"); self.click(button, wait=0); self.at(screen); time.sleep(wait)

    def to_title(self):
        """Back on the title, whatever is open: Escape closes a dialog, a card, a panel or a screen."""
        for _ in range(5):
            r, g, b = self.pixel(*P["title_start"])
            if r > 200 and g < 140 and b < 90 and self.pixel(10, 10)[0] > 180:
                return
            time.sleep(2.2)  # a card's close works after 2 s
            self.key("Escape", 1.0)

    # ---- the screens ----
    def solo(self, mode, target):
        self.enter("title_start", "select"); self.shot("select")
        self.click(mode, wait=0.2)
        # A break card may come between the choice and the play; the play starts once it is closed.
        time.sleep(0.8)
        if self.dismiss_card():
            time.sleep(0.5)
        self.at("play:" + mode)
        if mode == "mode_three":
            time.sleep(8.5)
            for _ in range(3):
                self.click("target_normal", wait=0.0)
                time.sleep(5.5)
        elif mode == "mode_random":
            # The mark shows at a random place after the (orange) countdown and a random wait: look for it,
            # then click it.
            time.sleep(4.0)
            for _ in range(60):
                spot = self.find_mark()
                if spot:
                    time.sleep(0.25)  # a human's reaction: a click within 100 ms is a false start
                    subprocess.run(["xdotool", "mousemove", "--window", self.win, str(spot[0]), str(spot[1]), "click", "1"], env=self.env)
                    break
                time.sleep(0.2)
        else:
            time.sleep(9.0)
            self.click(target, wait=0.0)
        time.sleep(1.8)
        # The break card can also come between a play and its result.
        if self.card_showing():
            self.at("card")
            time.sleep(2.2)
            self.key("Escape", 1.0)
        self.at("result"); self.shot("result-" + mode)

    def share_from_result(self):
        self.click("result_share", wait=1.0); self.at("share-preview"); self.shot("preview")
        self.sheet()
        self.click("preview_close", wait=0.8); self.at("result")

    def sheet(self):
        """From a share preview: the sheet, its copies to the clipboard and the saved picture, then back."""
        self.click("preview_share", wait=1.0); self.at("share-sheet"); self.shot("sheet")
        self.click("sheet_copy_image", wait=1.0)
        self.click("sheet_copy_text", wait=0.8)
        self.click("sheet_save", wait=1.2); self.shot("sheet-saved")
        self.key("Escape", 0.8); self.at("share-preview")

    def history(self):
        self.enter("title_start", "select")
        self.click("mode_hist_normal", wait=1.0); self.at("history"); self.shot("history")
        for tab in range(3):
            self.click("hist_tab", tab, wait=0.8)
            for period in (1, 2, 0):
                self.click("hist_period", period, wait=0.8)
        for _ in range(4):
            subprocess.run(["xdotool", "mousemove", "--window", self.win, "270", "700", "click", "5"], env=self.env)
            time.sleep(0.2)
        self.shot("history-scrolled")
        self.click("hist_back", wait=0.8); self.at("select")
        self.click("mode_back", wait=0.8); self.at("title")

    def ranking(self):
        self.enter("title_ranking", "ranking", wait=2.5); self.shot("ranking")
        for tab in (1, 2, 0):
            self.click("rank_tab", tab, wait=1.5)
        self.click("rank_refresh", wait=3.0); self.shot("ranking-refreshed")
        self.click("rank_share", wait=1.0); self.at("share-preview"); self.shot("rank-preview")
        self.click("preview_close", wait=0.8); self.at("ranking")
        self.click("rank_back", wait=0.8); self.at("title")

    def versus(self):
        self.enter("title_versus", "vs-setup", wait=1.0); self.shot("vs-setup")
        self.click("vs_first_to_1", wait=0.4); self.shot("vs-first-to-1")
        self.click("vs_start", wait=0.2)
        for match in range(2):
            self.at("vs-game")
            # Presses after each flash until the match is over (the result's orange "Play again" shows).
            for _ in range(8):
                subprocess.run([self.xpress, str(self.px), str(self.py), "1", "30"], env=self.env, capture_output=True, timeout=20)
                time.sleep(2.5)
                r, g, b = self.pixel(*P["vsres_again"])
                if r > 200 and g < 140 and b < 90:
                    break
            self.at("vs-result"); self.shot("vs-result")
            if match == 0:
                self.click("vsres_share", wait=1.0); self.at("share-preview"); self.shot("vs-preview")
                self.sheet()
                self.click("preview_close", wait=0.8); self.at("vs-result")
                self.dismiss_card()
                self.click("vsres_again", wait=0.2)
        self.click("vsres_title", wait=1.0)
        self.dismiss_card()
        self.at("title")

    def exam(self):
        self.enter("title_exam", "exam", wait=1.0); self.shot("exam")
        self.click("exam_share", wait=1.0); self.at("share-preview")
        self.click("preview_close", wait=0.8); self.at("exam")
        self.click("exam_title", wait=0.8); self.at("title")

    def menus(self):
        self.to_title()
        self.at("title"); self.click("title_menu", wait=0.8); self.at("menu"); self.shot("menu")
        self.click("menu_help", wait=1.0); self.at("help"); self.shot("help")
        for _ in range(3):
            subprocess.run(["xdotool", "mousemove", "--window", self.win, "270", "600", "click", "5"], env=self.env)
            time.sleep(0.2)
        self.key("Escape", 0.8); self.at("title")
        self.enter("title_settings", "settings", wait=0.8); self.shot("settings")
        self.click("set_sound_off", wait=0.5); self.click("set_volume_down", wait=0.4)
        self.click("set_volume_up", wait=0.4); self.click("set_sound_on", wait=0.5)
        # Every other round in Japanese: the switch itself, and the other script's glyphs in every cache.
        self.click("set_language", (self.round + 1) % 2, wait=1.5); self.shot("settings-language")
        self.languages.append((time.time(), ("en", "ja")[(self.round + 1) % 2]))
        self.key("Escape", 0.8); self.at("title")

    def one_round(self):
        self.solo("mode_normal", "target_normal")
        self.share_from_result()
        self.click("result_title", wait=0.8); self.dismiss_card()
        self.solo("mode_random", "target_normal")
        self.click("result_title", wait=0.8); self.dismiss_card()
        self.solo("mode_three", "target_normal")
        self.click("result_title", wait=0.8); self.dismiss_card()
        self.history()
        self.ranking()
        self.versus()
        self.exam()
        self.menus()
        self.at("title-idle")
        time.sleep(5)

    def run(self):
        self.xpress = os.path.join(self.work, "xpress")
        subprocess.run(["gcc", "-O2", "-o", self.xpress, os.path.join(HERE, "versus-timing", "xpress.c"), "-lX11", "-lXtst"], check=True)
        self.px, self.py = None, None
        self.start()
        try:
            geo = subprocess.run(["xdotool", "getwindowgeometry", "--shell", self.win], env=self.env, capture_output=True, text=True).stdout
            g = dict(line.split("=") for line in geo.split())
            self.px, self.py = int(g["X"]) + 8, int(g["Y"]) + int(g["HEIGHT"]) // 2 + 42
            self.size = int(g["WIDTH"]), int(g["HEIGHT"])
            time.sleep(2)
            self.at("consent"); self.shot("consent")
            self.click("consent_yes", wait=1.0)
            self.end = self.t0 + self.args.minutes * 60
            while True:
                self.round_starts.append(time.time())
                self.one_round()
                self.round += 1
                print(f"session: round {self.round} done at {(time.time() - self.t0) / 60:.1f} min, rss {self.mem[-1][1] if self.mem else 0:.0f} MB", flush=True)
        except SystemExit as stopped:
            print(stopped, flush=True)
        finally:
            self.finish()
        self.report()

    # ---- the report ----
    def report(self):
        frames, heaps, timed = [], [], []
        with open(self.stderr_path) as f:
            for line in f:
                frame = worst_frame(line)
                if frame:
                    frames.append(frame)
                    timed.append(frame + (frame_jit(line)[0],))
                m = re.search(r"memory t=(\d+) rss-mb=([\d.]+) gc-heap-mb=([\d.]+) gc-committed-mb=([\d.]+) gen2=(\d+)", line)
                if m:
                    native = dict((k, float(v)) for k, v in re.findall(r"(skia-cache-mb|font-cache-mb|malloc-used-mb|malloc-free-mb|malloc-mapped-mb)=([\d.]+)", line))
                    heaps.append((int(m.group(1)) - self.t0, float(m.group(2)), float(m.group(3)), float(m.group(4)), int(m.group(5)), native))
        out = self.args.out or self.work
        os.makedirs(out, exist_ok=True)
        # Without --out the log is already where it would be copied to.
        kept = os.path.join(out, "game.err")
        if os.path.abspath(self.stderr_path) != os.path.abspath(kept):
            shutil.copy(self.stderr_path, kept)
        print(f"\nsession: {self.round} rounds in {self.args.minutes} min; log in {out}")
        with open(os.path.join(out, "memory.csv"), "w") as f:
            f.write("seconds,rss_mb,anonymous_mb,file_mb,threads\n")
            for row in self.mem:
                f.write("%.0f,%.1f,%.1f,%.1f,%d\n" % row)
        print("\n| minute | RSS MB (sampled) | anonymous MB | file MB | GC heap MB | GC committed MB | gen-2 collections "
              "| Skia cache MB | glyph cache MB | C heap in use MB | C heap free MB |\n|---|---|---|---|---|---|---|---|---|---|---|")
        for minute in range(int(self.args.minutes) + 1):
            rows = [m for m in self.mem if minute * 60 <= m[0] < (minute + 1) * 60]
            hp = [h for h in heaps if minute * 60 <= h[0] < (minute + 1) * 60]
            if not rows and not hp:
                continue
            top = max(rows, key=lambda m: m[1]) if rows else (0, float("nan"), float("nan"), float("nan"), 0)
            native = hp[-1][5] if hp else {}
            cells = " | ".join(f"{native[k]:.1f}" if k in native else "-" for k in ("skia-cache-mb", "font-cache-mb", "malloc-used-mb", "malloc-free-mb"))
            print(f"| {minute} | {top[1]:.0f} | {top[2]:.0f} | {top[3]:.0f} | {hp[-1][2] if hp else float('nan'):.1f} | "
                  f"{hp[-1][3] if hp else float('nan'):.1f} | {hp[-1][4] if hp else '-'} | {cells} |")
        with open(os.path.join(out, "memory-map.md"), "w") as fh:
            for minute, kinds in self.maps.items():
                print_memory_map(f"resident memory by kind at minute {minute}", kinds, fh)
        # When each screen was reached (wall time, as the game's frame-slow lines give it): a slow frame's moment.
        with open(os.path.join(out, "marks.tsv"), "w") as fh:
            for when, screen in self.marks:
                fh.write(f"{when:.3f}\t{screen}\n")
        # A frame belongs to the screen the script was on at that second. The first two rounds (one in each
        # language) are kept apart from the later ones, which show what a moment costs once it is no longer the
        # first of the process in that language.
        worst, later = {}, {}
        for t, frame, tick, render in frames:
            screen = "start"
            for when, s in self.marks:
                if when <= t + 1:
                    screen = s
            w = worst.get(screen)
            if w is None or frame > w[0]:
                worst[screen] = (frame, tick, render)
            if sum(1 for r in self.round_starts if r <= t) >= 3:
                w = later.get(screen)
                if w is None or frame > w[0]:
                    later[screen] = (frame, tick, render)
        print("\n| screen | worst frame ms (main thread) | its tick ms | its render ms | rounds 3+: worst ms | its tick | its render |"
              "\n|---|---|---|---|---|---|---|")
        for screen, (frame, tick, render) in sorted(worst.items(), key=lambda kv: -kv[1][0]):
            l = later.get(screen)
            rest = f"{l[0]:.2f} | {l[1]:.2f} | {l[2]:.2f}" if l else "- | - | -"
            print(f"| {screen} | {frame:.2f} | {tick:.2f} | {render:.2f} | {rest} |")
        # What is slow only the first time a screen shows (start-up work, first drawings) against its later visits.
        # A screen's first visit in each language: the other language's texts are new glyphs.
        def in_language(when, screen):
            lang = [l for t, l in self.languages if t <= when][-1]
            return screen if lang == "en" else f"{screen} ({lang})"
        print_first_and_later(first_and_later(timed, [(w, in_language(w, s)) for w, s in self.marks]))

def main():
    # Stopped early (kill PID), the session still closes the game and prints what it measured so far.
    signal.signal(signal.SIGTERM, lambda *_: sys.exit("session: stopped early"))
    signal.signal(signal.SIGINT, lambda *_: sys.exit("session: stopped early"))
    ap = argparse.ArgumentParser()
    ap.add_argument("--display", type=int, default=157)
    ap.add_argument("--minutes", type=float, default=30)
    ap.add_argument("--exe", default=os.path.join(REPO, "src/Quiverlight.Desktop/bin/Release/net10.0/Quiverlight.Desktop"))
    ap.add_argument("--shots")
    ap.add_argument("--out")
    ap.add_argument("--env", action="append", default=[], help="KEY=VALUE for the game's environment")
    ap.add_argument("--service", type=int, help="PORT: run the repo's leaderboard service there with a sample board")
    ap.add_argument("--service-dll", default=os.path.join(REPO, "src/Quiverlight.Leaderboard/bin/Release/net10.0/Quiverlight.Leaderboard.dll"))
    ap.add_argument("--players", type=int, default=2000, help="players on each sample board")
    Session(ap.parse_args()).run()


if __name__ == "__main__":
    main()
