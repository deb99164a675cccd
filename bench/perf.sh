#!/usr/bin/env bash
# Plays N levels in the window under Xvfb (Mesa llvmpipe) at 540 x 960 and at 1920 x 1080 full screen, and prints
# per stage: fps (frames over wall time, and 1000 / p99 frame time), frame CPU median and p99, then the peak memory
# of each run and the idle CPU of the start screen.
# usage: bench/perf.sh [LEVELS] [REPO]      (REPO defaults to this checkout; pass another tree to compare)
set -euo pipefail
levels=${1:-3}
repo=$(cd "${2:-$(dirname "$0")/..}" && pwd)
out=$(mktemp -d /tmp/spinform-perf.XXXX)
dotnet build "$repo/app/App.csproj" -c Release -v quiet -clp:ErrorsOnly -o "$out/bin" >/dev/null
app="$out/bin/Spinform"
screen='-screen 0 1920x1080x24'

play() { # name, extra flags...
    local name=$1; shift
    local data="$out/data-$name"
    mkdir -p "$data"
    xvfb-run -a -s "$screen" "$app" --data-dir "$data" --autoplay "$levels" --stats --perf "$out/$name.csv" "$@" \
        >"$out/$name.log" 2>"$out/$name.err" || { echo "$name run failed (see $out/$name.err)" >&2; }
}
play window
play full --fullscreen

# Idle: a returning player's start screen, measured from 10 s to 25 s after launch.
idle_data="$out/data-window"
xvfb-run -a -s "$screen" bash -c '
    "$0" --data-dir "$1" --frames 2400 >/dev/null 2>&1 & pid=$!
    sleep 10
    read -r a < <(awk "{print \$14+\$15}" /proc/$pid/stat); read -r ma < <(awk "{print \$14+\$15}" /proc/$pid/task/$pid/stat)
    sleep 15
    read -r b < <(awk "{print \$14+\$15}" /proc/$pid/stat); read -r mb < <(awk "{print \$14+\$15}" /proc/$pid/task/$pid/stat)
    threads=$(ls /proc/$pid/task | wc -l)
    kill $pid 2>/dev/null; wait $pid 2>/dev/null
    hz=$(getconf CLK_TCK)
    echo "$a $b $ma $mb $hz $threads" > "$2"
' "$app" "$idle_data" "$out/idle.txt"

python3 - "$out" <<'PY'
import csv, sys, statistics, pathlib
out = pathlib.Path(sys.argv[1])
def pct(v, q):
    s = sorted(v); return s[max(0, min(len(s) - 1, -(-int(q * len(s) * 1000) // 1000) - 1))]
order = ["StartScreen", "mould", "stamp", "bake", "paint", "LevelCompleteScreen"]
for name, label in (("window", "540 x 960 window"), ("full", "1920 x 1080 full screen")):
    path = out / f"{name}.csv"
    if not path.exists():
        print(f"{label}: no record"); continue
    rows = list(csv.DictReader(open(path)))[1:]  # the first frame's wall time includes the start
    by = {}
    for r in rows:
        by.setdefault(r["stage"], []).append((float(r["cpu_ms"]), float(r["frame_ms"])))
    print(f"\n{label}  ({(out / (name + '.log')).read_text().strip().splitlines()[-1] if (out / (name + '.log')).exists() else ''})")
    print(f"{'stage':22} {'frames':>7} {'fps':>6} {'fps@p99':>8} {'cpu med':>8} {'cpu p99':>8} {'frame p99':>9}")
    for stage in sorted(by, key=lambda s: (order.index(s) if s in order else 99, s)):
        v = by[stage]
        if len(v) < 30: continue
        cpu = [c for c, _ in v]; frame = [f for _, f in v]
        fps = 1000 * len(frame) / sum(frame)
        print(f"{stage:22} {len(v):7d} {fps:6.1f} {1000 / pct(frame, .99):8.1f} {statistics.median(cpu):8.2f} {pct(cpu, .99):8.2f} {pct(frame, .99):9.2f}")
idle = (out / "idle.txt").read_text().split()
a, b, ma, mb, hz, threads = map(float, idle)
print(f"\nidle start screen: {(b - a) / hz / 15:.2f} cores in total, game thread {(mb - ma) / hz / 15 * 100:.0f} %, {int(threads)} threads")
print(f"records in {out}")
PY
