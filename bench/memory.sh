#!/usr/bin/env bash
# Whole-process memory of headless play: plays LEVELS levels twice with the built-in player.
#   peak:   the process's largest resident set over a plain run (as a player's machine sees it)
#   growth: the managed heap after a full collection at each level's end (--memory), as a least-squares slope over
#           the levels after the first tenth, which still warm caches up
# Usage: bench/memory.sh [LEVELS]   (default 10; 100 for the long-play figure)
set -euo pipefail
LEVELS="${1:-10}"
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

dotnet build "$ROOT/app/App.csproj" -c Release -v quiet -clp:ErrorsOnly -o "$WORK/bin" >/dev/null
APP=("dotnet" "$WORK/bin/Spinform.dll" --headless --autoplay "$LEVELS")

/usr/bin/time -f "%M" -o "$WORK/peak" "${APP[@]}" --data-dir "$WORK/peak-data" >/dev/null 2>"$WORK/peak-err" || { cat "$WORK/peak-err" >&2; exit 1; }
"${APP[@]}" --memory --data-dir "$WORK/growth-data" >"$WORK/levels" 2>"$WORK/growth-err" || { cat "$WORK/growth-err" >&2; exit 1; }

awk -v levels="$LEVELS" -v peak_kb="$(tail -n 1 "$WORK/peak")" '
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
}' "$WORK/levels"
