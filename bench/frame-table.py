#!/usr/bin/env python3
"""The frame benchmark's results as one table, a row per step with English and Japanese side by side.

Usage: python3 bench/frame-table.py REPORT.csv [AFTER.csv]
REPORT.csv is BenchmarkDotNet's FrameBenchmark-report.csv; with a second report, the two are shown
before and after in one table.
"""
import csv
import sys


def load(path):
    rows = {}
    for r in csv.DictReader(open(path, encoding="utf-8")):
        rows[(r["Screen"], r["Lang"])] = (us(r["Median"]), r["Allocated"])
    return rows


def us(text):
    text = text.replace(",", "").strip()
    value, unit = text.split()
    scale = {"ns": 0.001, "μs": 1.0, "us": 1.0, "ms": 1000.0}[unit]
    return float(value) * scale


def cell(rows, screen, lang):
    if (screen, lang) not in rows:
        return "–", "–"
    median, allocated = rows[(screen, lang)]
    return f"{median:.0f}", allocated


def main():
    reports = [load(p) for p in sys.argv[1:3]]
    screens = []
    for rows in reports:
        for screen, _ in rows:
            if screen not in screens:
                screens.append(screen)
    # The floor first, then the steps in the order the game lists them.
    screens.sort(key=lambda s: (s != "Floor",))
    head = ["Step"]
    for label in (["before", "after"] if len(reports) == 2 else [""]):
        for lang in ("EN", "JA"):
            head += [f"{lang} {label} µs".replace("  ", " "), f"{lang} {label} alloc".replace("  ", " ")]
    print("| " + " | ".join(head) + " |")
    print("|" + "---|" * len(head))
    for screen in screens:
        row = [screen]
        for rows in reports:
            for lang in ("en", "ja"):
                row += cell(rows, screen, lang)
        print("| " + " | ".join(row) + " |")


if __name__ == "__main__":
    main()
