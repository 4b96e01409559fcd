#!/usr/bin/env bash
# Seeds a fresh leaderboard service with N sample players per board (times drawn from the built-in norm
# tables), runs the baseline collector against it and prints, per mode, how far each collected knot lies
# from the table it was seeded from. Usage: bash bench/baseline-roundtrip.sh [N] [PORT]
set -euo pipefail
cd "$(dirname "$0")/.."
n=${1:-5000}
port=${2:-5091}
work=$(mktemp -d)
svc=""
trap '[ -n "$svc" ] && kill "$svc" 2>/dev/null; rm -rf "$work"' EXIT
dotnet build -v q src/Quiverlight.Leaderboard >/dev/null
dotnet build -v q src/Quiverlight.Desktop >/dev/null
dotnet run --no-build --project src/Quiverlight.Leaderboard -- --urls "http://127.0.0.1:$port" --store "sqlite:$work/board.db" >"$work/service.log" 2>&1 &
svc=$!
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$port/v1/boards" >/dev/null && break; sleep 0.2; done
game=(dotnet run --no-build --project src/Quiverlight.Desktop -- --leaderboard "http://127.0.0.1:$port")
"${game[@]}" --data-dir "$work/seed" --seed-sample "$n" | tail -1
status=0
"${game[@]}" --data-dir "$work/collect" --collect-baseline || status=$?
echo "collector exit code: $status"
python3 - "$work/collect/logs/quiverlight.log" src/Quiverlight/Norms/BaselineTable.cs <<'PY'
import re, sys
log = open(sys.argv[1], encoding="utf-8").read()
src = open(sys.argv[2], encoding="utf-8").read()
tables = {m: [int(v) for v in re.findall(r"\d+", re.search(m + r"Ms\s*=\s*\{(.*?)\};", src, re.S).group(1))]
          for m in ("Normal", "Random", "ThreeTimes")}
dumps = re.findall(r"\[Baseline\] (\w+): N=.*?\n.*?ノット\(q,rank,ms\): (.*)", log)
for mode, knots in dumps:
    got = [int(ms) for _, _, ms in re.findall(r"\(([\d.]+),(\d+),(\d+)\)", knots)]
    want = tables[mode]
    diffs = [g - w for g, w in zip(got, want)]
    body = diffs[3:-3]
    worst = max(range(len(diffs)), key=lambda i: abs(diffs[i]))
    print(f"{mode:10s} largest knot difference {diffs[worst]:+d} ms at knot {worst + 1} "
          f"({want[worst]} -> {got[worst]}); knots 0.01..0.97: largest {max(body, key=abs):+d} ms, "
          f"mean |diff| {sum(map(abs, body)) / len(body):.1f} ms")
PY
exit 0
