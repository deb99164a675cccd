#!/usr/bin/env bash
# Whole-process memory of play: plays LEVELS levels with the built-in player headless (twice) and in a window.
#   peak:   the process's largest resident set over a plain run (as a player's machine sees it)
#   window: the same in a 540 x 960 window under Xvfb (Mesa's software GL included); skipped without xvfb-run
#   growth: the managed heap after a full collection at each level's end (--memory), as a least-squares slope over
#           the levels after the first tenth, which still warm caches up
# Usage: bench/memory.sh [LEVELS]   (default 10; 100 for the long-play figure)
#        SPINFORM_MEMORY_WINDOW=0 bench/memory.sh ...   headless only
set -euo pipefail
LEVELS="${1:-10}"
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

dotnet build "$ROOT/app/App.csproj" -c Release -v quiet -clp:ErrorsOnly -o "$WORK/bin" >/dev/null
APP=("dotnet" "$WORK/bin/Spinform.dll" --headless --autoplay "$LEVELS")

/usr/bin/time -f "%M" -o "$WORK/peak" "${APP[@]}" --data-dir "$WORK/peak-data" >/dev/null 2>"$WORK/peak-err" || { cat "$WORK/peak-err" >&2; exit 1; }
"${APP[@]}" --memory --data-dir "$WORK/growth-data" >"$WORK/levels" 2>"$WORK/growth-err" || { cat "$WORK/growth-err" >&2; exit 1; }

window_kb=0
if [ "${SPINFORM_MEMORY_WINDOW:-1}" != 0 ] && command -v xvfb-run >/dev/null; then
    /usr/bin/time -f "%M" -o "$WORK/window-peak" xvfb-run -a -s '-screen 0 1920x1080x24' \
        dotnet "$WORK/bin/Spinform.dll" --autoplay "$LEVELS" --data-dir "$WORK/window-data" >/dev/null 2>"$WORK/window-err" \
        || { cat "$WORK/window-err" >&2; exit 1; }
    window_kb=$(tail -n 1 "$WORK/window-peak")
fi

awk -v levels="$LEVELS" -v peak_kb="$(tail -n 1 "$WORK/peak")" -v window_kb="$window_kb" '
/^level [0-9]+ .* heap MB / {
    for (i = 1; i <= NF; i++) {
        if ($i == "level") n = $(i + 1)
        if ($i == "heap") heap[n] = $(i + 2)
        if ($i == "ws") ws[n] = $(i + 2)
    }
    count++
}
END {
    if (count < levels) { printf "only %d of %d levels played\n", count, levels; exit 1 }
    first = int(levels / 10) + 1
    if (first > levels - 1) first = 1
    sx = sy = sxx = sxy = m = 0
    for (k = first; k <= levels; k++) { m++; sx += k; sy += heap[k]; sxx += k * k; sxy += k * heap[k] }
    slope = (m > 1) ? (m * sxy - sx * sy) / (m * sxx - sx * sx) : 0
    printf "levels %d, peak MB %.1f, heap MB after level %d %.1f, after level %d %.1f, growth MB per level %.3f (levels %d-%d)\n",
        levels, peak_kb / 1024, first, heap[first], levels, heap[levels], slope, first, levels
    if (window_kb > 0) printf "window: levels %d, peak MB %.1f\n", levels, window_kb / 1024
}' "$WORK/levels"
