#!/usr/bin/env bash
# Plays N levels in the window under Xvfb (Mesa llvmpipe) at 540 x 960 and at 1920 x 1080 full screen, and prints
# per stage: fps (frames over wall time, and 1000 / p99 frame time), frame CPU median and p99, then the peak memory
# of each run and the idle CPU of a returning player's start screen (10 s to 25 s after launch).
# usage: bench/perf.sh [--gl-threads N] [--cores LIST] [--screen WxH] [LEVELS] [TREE ...]
#   --gl-threads N  Mesa's rasterizer threads (LP_NUM_THREADS), as on a weak laptop; the runs are then held to
#                   --cores (default 0-3) with taskset
#   --screen WxH    the virtual screen, and so the full-screen size (default 1920x1080)
# Each TREE is a checkout of the game (default: this one); given two or more, their runs alternate so that every
# tree meets the same machine load, and the tables come out side by side.
set -euo pipefail
gl_threads='' cores='' size=1920x1080
while [ $# -gt 0 ]; do
    case "$1" in
        --gl-threads) gl_threads=$2; shift 2 ;;
        --cores) cores=$2; shift 2 ;;
        --screen) size=$2; shift 2 ;;
        *) break ;;
    esac
done
[[ "$size" =~ ^[0-9]+x[0-9]+$ ]] || { echo "--screen wants WIDTHxHEIGHT, not '$size'" >&2; exit 2; }
levels=${1:-3}
shift || true
trees=("$@")
[ ${#trees[@]} -eq 0 ] && trees=("$(dirname "$0")/..")
out=$(mktemp -d /tmp/spinform-perf.XXXX)
screen="-screen 0 ${size}x24"
# The weak machine: few rasterizer threads on few cores.
limit=()
if [ -n "$gl_threads" ]; then
    export LP_NUM_THREADS=$gl_threads
    limit=(taskset -c "${cores:-0-3}")
elif [ -n "$cores" ]; then
    limit=(taskset -c "$cores")
fi
names=()
for i in "${!trees[@]}"; do
    t=$(cd "${trees[$i]}" && pwd)
    dotnet build "$t/app/App.csproj" -c Release -v quiet -clp:ErrorsOnly -o "$out/bin$i" >/dev/null
    names+=("$(basename "$t")")
done

play() { # tree index, run name, extra flags...
    local i=$1 name=$2; shift 2
    local data="$out/data$i-$name"
    mkdir -p "$data"
    "${limit[@]}" xvfb-run -a -s "$screen" "$out/bin$i/Spinform" --data-dir "$data" --autoplay "$levels" --stats --perf "$out/$i-$name.csv" "$@" \
        >"$out/$i-$name.log" 2>"$out/$i-$name.err" || echo "tree $i $name run failed (see $out/$i-$name.err)" >&2
}

idle() { # tree index
    local i=$1
    "${limit[@]}" xvfb-run -a -s "$screen" bash -c '
        "$0" --data-dir "$1" --frames 100000 >/dev/null 2>&1 & pid=$!
        sleep 10
        a=$(awk "{print \$14+\$15}" /proc/$pid/stat); ma=$(awk "{print \$14+\$15}" /proc/$pid/task/$pid/stat)
        sleep 15
        b=$(awk "{print \$14+\$15}" /proc/$pid/stat); mb=$(awk "{print \$14+\$15}" /proc/$pid/task/$pid/stat)
        threads=$(ls /proc/$pid/task | wc -l)
        kill $pid 2>/dev/null; wait $pid 2>/dev/null || true
        echo "$a $b $ma $mb $(getconf CLK_TCK) $threads" > "$2"
    ' "$out/bin$i/Spinform" "$out/data$i-window" "$out/$i-idle.txt" || true
}

for i in "${!trees[@]}"; do play "$i" window; done
for i in "${!trees[@]}"; do play "$i" full --fullscreen; done
for i in "${!trees[@]}"; do idle "$i"; done

echo "screen $size${gl_threads:+, $gl_threads GL threads on cores ${cores:-0-3}}, load $(cut -d' ' -f1-3 /proc/loadavg)"
python3 - "$out" "$size" "${names[@]}" <<'PY'
import csv, sys, statistics, pathlib
out = pathlib.Path(sys.argv[1]); size = sys.argv[2].replace("x", " x "); names = sys.argv[3:]
def pct(v, q):
    s = sorted(v); return s[max(0, min(len(s) - 1, -(-int(q * len(s) * 1000) // 1000) - 1))]
order = ["StartScreen", "mould", "stamp", "bake", "paint", "LevelCompleteScreen"]
def table(i, name):
    path = out / f"{i}-{name}.csv"
    if not path.exists():
        return {}, "no record"
    by = {}
    for r in list(csv.DictReader(open(path)))[1:]:  # the first frame's wall time includes the start
        by.setdefault(r["stage"], []).append((float(r["cpu_ms"]), float(r["frame_ms"])))
    rows = {}
    for stage, v in by.items():
        if len(v) < 30:
            continue
        cpu = [c for c, _ in v]; frame = [f for _, f in v]
        rows[stage] = f"{1000 * len(frame) / sum(frame):5.1f} {1000 / pct(frame, .99):5.1f} {statistics.median(cpu):6.2f} {pct(cpu, .99):6.2f}"
    log = out / f"{i}-{name}.log"
    stats = [l for l in log.read_text().splitlines() if l.startswith("frames ")] if log.exists() else []
    return rows, (stats[-1] if stats else "no stats line")
for name, label in (("window", "540 x 960 window"), ("full", f"{size} full screen")):
    tables = [table(i, name) for i in range(len(names))]
    print(f"\n{label}: fps, fps at the p99 frame, CPU ms median, CPU ms p99")
    for n, (_, stats) in zip(names, tables):
        print(f"  {n}: {stats}")
    print(f"{'stage':20}" + "".join(f" | {n[:27]:27}" for n in names))
    stages = sorted({s for rows, _ in tables for s in rows}, key=lambda s: (order.index(s) if s in order else 99, s))
    for stage in stages:
        print(f"{stage:20}" + "".join(f" | {rows.get(stage, '-'):27}" for rows, _ in tables))
print("\nidle start screen (cores in total, game thread, threads)")
for i, n in enumerate(names):
    p = out / f"{i}-idle.txt"
    v = p.read_text().split() if p.exists() else []
    if len(v) != 6:
        print(f"  {n}: not measured"); continue
    a, b, ma, mb, hz, threads = map(float, v)
    print(f"  {n}: {(b - a) / hz / 15:.2f} cores, game thread {(mb - ma) / hz / 15 * 100:.0f} %, {int(threads)} threads")
print(f"records in {out}")
PY
