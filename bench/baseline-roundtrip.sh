#!/usr/bin/env bash
# Seeds a fresh leaderboard service with N sample players per board (times drawn from the built-in norm
# tables above the boards' 100 ms floor), runs the baseline collector against it and prints, per mode, how far
# each collected knot lies from that floored table: a board holds no time under 100 ms, so its quantile q is the
# table's quantile q0 + q * (1 - q0), q0 being the table's share under 100 ms. The service runs with its limits
# off (--limits off): the seeder registers every sample player from this one address.
# Usage: bash bench/baseline-roundtrip.sh [N] [PORT]
set -euo pipefail
cd "$(dirname "$0")/.."
n=${1:-5000}
port=${2:-5091}
work=$(mktemp -d)
svc=""
trap '[ -n "$svc" ] && kill "$svc" 2>/dev/null; rm -rf "$work"' EXIT
dotnet build -v q src/Quiverlight.Leaderboard >/dev/null
dotnet build -v q src/Quiverlight.Desktop >/dev/null
dotnet run --no-build --project src/Quiverlight.Leaderboard -- --urls "http://127.0.0.1:$port" --store "sqlite:$work/board.db" --limits off >"$work/service.log" 2>&1 &
svc=$!
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$port/v1/boards" >/dev/null && break; sleep 0.2; done
game=(dotnet run --no-build --project src/Quiverlight.Desktop -- --leaderboard "http://127.0.0.1:$port")
"${game[@]}" --data-dir "$work/seed" --seed-sample "$n" | tail -1
status=0
"${game[@]}" --data-dir "$work/collect" --collect-baseline || status=$?
echo "collector exit code: $status"
python3 - "$work/collect/logs/quiverlight.log" src/Quiverlight/Norms/BaselineTable.cs <<'PY'
import math, re, sys
from statistics import NormalDist
log = open(sys.argv[1], encoding="utf-8").read()
src = open(sys.argv[2], encoding="utf-8").read()
Q = [float(v) for v in re.findall(r"[\d.]+", re.search(r"double\[\] Q\s*=\s*\{(.*?)\};", src, re.S).group(1))]
tables = {m: [int(v) for v in re.findall(r"\d+", re.search(m + r"Ms\s*=\s*\{(.*?)\};", src, re.S).group(1))]
          for m in ("Normal", "Random", "ThreeTimes")}
nd = NormalDist()
FLOOR = 100
clamp = lambda q: max(Q[0], min(Q[-1], q))

def quantile_of(k, ms):  # the game's interpolation in z between knots
    for i, v in enumerate(k):
        if v == ms: return clamp(Q[i])
    if ms < k[0]: return Q[0]
    if ms > k[-1]: return Q[-1]
    for i in range(len(k) - 1):
        if k[i] <= ms <= k[i + 1]:
            if k[i] == k[i + 1]: return clamp(Q[i])
            z0, z1 = nd.inv_cdf(Q[i]), nd.inv_cdf(Q[i + 1])
            return clamp(nd.cdf(z0 + (z1 - z0) * (ms - k[i]) / (k[i + 1] - k[i])))
    return Q[-1]

def ms_at(k, q):
    q = clamp(q)
    if q <= Q[0]: return k[0]
    if q >= Q[-1]: return k[-1]
    z = nd.inv_cdf(q)
    for i in range(len(k) - 1):
        if Q[i] <= q <= Q[i + 1]:
            z0, z1 = nd.inv_cdf(Q[i]), nd.inv_cdf(Q[i + 1])
            return k[i] if z0 == z1 else math.floor((z - z0) / (z1 - z0) * (k[i + 1] - k[i]) + k[i])
    return k[-1]

dumps = re.findall(r"\[Baseline\] (\w+): N=.*?\n.*?ノット\(q,rank,ms\): (.*)", log)
for mode, knots in dumps:
    got = [int(ms) for _, _, ms in re.findall(r"\(([\d.]+),(\d+),(\d+)\)", knots)]
    k = tables[mode]
    under = quantile_of(k, FLOOR) if k[0] < FLOOR else 0.0
    want = [max(FLOOR, ms_at(k, under + q * (1 - under))) for q in Q]
    diffs = [g - w for g, w in zip(got, want)]
    body = diffs[3:-3]
    worst = max(range(len(diffs)), key=lambda i: abs(diffs[i]))
    print(f"{mode:10s} {100 * under:.1f} % of the table under {FLOOR} ms; largest knot difference {diffs[worst]:+d} ms at knot {worst + 1} "
          f"({want[worst]} -> {got[worst]}); knots 0.01..0.97: largest {max(body, key=abs):+d} ms, "
          f"mean |diff| {sum(map(abs, body)) / len(body):.1f} ms")
PY
exit 0
