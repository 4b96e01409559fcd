"""Pairs the sent presses with the game's judged rounds and prints the gap errors."""
import re
import statistics
import sys

sent = [l.split() for l in open(sys.argv[1]) if l.startswith("round")]
judged = [m.groups() for m in (re.search(r"VsGameController: round \d+ P1=([\d.]+)ms P2=([\d.]+)ms outcome=(\w+)(?: winner=P(\d))?", l)
                               for l in open(sys.argv[2], encoding="utf-8")) if m]
if len(judged) != len(sent):
    print(f"warning: {len(sent)} rounds sent, {len(judged)} judged with two records")
errors, wrong = [], 0
print(f"{'round':>5} {'first':>5} {'sent ms':>8} {'measured ms':>11} {'error ms':>8}  judged")
for i, (s, j) in enumerate(zip(sent, judged)):
    first = s[2].split("=")[1]
    gap_sent = float(s[3].split("=")[1])
    p1, p2, outcome, winner = float(j[0]), float(j[1]), j[2], j[3]
    measured = (p2 - p1) if first == "f" else (p1 - p2)
    err = measured - gap_sent
    errors.append(abs(err))
    expected = "Tie" if gap_sent <= 3.001 else ("P1" if first == "f" else "P2")
    got = "Tie" if outcome == "Tie" else f"P{winner}"
    ok = expected == got
    wrong += 0 if ok else 1
    print(f"{i + 1:>5} {first:>5} {gap_sent:8.3f} {measured:11.3f} {err:8.3f}  {got}{'' if ok else '  WRONG (expected ' + expected + ')'}")
if errors:
    print(f"rounds {len(errors)}, misjudged {wrong}, |error| median {statistics.median(errors):.3f} ms, "
          f"worst {max(errors):.3f} ms, within 1 ms {sum(e <= 1 for e in errors)}/{len(errors)}")
