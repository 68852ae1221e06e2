#!/usr/bin/env bash
# Frame times of the windowed game under Xvfb (Mesa's software renderer), as docs/performance.md
# reports them: level 8 on autopilot and a bot-against-bot duel, 60 s each, uncapped, with the render
# scale chosen from the frame times; then the full look against the floor at a fixed factor
# ("-quality compare"). Each at eight rasteriser threads and at llvmpipe's own count. Prints the
# machine's load before each run and the FRAME_STATS, RENDER_SCALE and QUALITY_RATIO lines.
#   tools/measure-frames.sh [runs (3)] [what: all | level | duel | compare | scale (all)] [threads: all | 8 | own (all)]
# "scale" (not part of "all") draws alternate frames at factor 1 and 0.8 ("-scale-compare") and
# prints their SCALE_RATIO: what the render scale buys, measured under one load.
# Every run is bounded by a timeout; a run that fails says so and the others go on.
set -uo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}; what=${2:-all}; threads=${3:-all}
command -v xvfb-run >/dev/null 2>&1 || { echo "measure-frames: xvfb-run is not installed"; exit 3; }
app=src/App/bin/Release/net10.0/Kickabout.dll
timeout 280 dotnet build -c Release src/App >/dev/null || { echo "measure-frames: build failed"; exit 1; }
export KICKABOUT_LAN_SCOPE=loopback
dir="$(mktemp -d)"
trap 'rm -rf "$dir"' EXIT
one() { # label, thread count (own = unset), switches...
  local label=$1 lp=$2; shift 2
  echo "== $label, threads=$lp, $(uptime | sed 's/.*load average/load average/')"
  local env=(); [ "$lp" = own ] || env=(LP_NUM_THREADS="$lp")
  env "${env[@]}" timeout 150 xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" -prefs "$dir/p.txt" "$@" > "$dir/out.log" 2>&1
  local rc=$?
  [ "$rc" -eq 0 ] || echo "   run failed: exit $rc"
  grep -E '^(FRAME_STATS|RENDER_SCALE|QUALITY_RATIO|SCALE_RATIO)' "$dir/out.log" | sed 's/^/   /'
}
for lp in 8 own; do
  [ "$threads" = all ] || [ "$threads" = "$lp" ] || continue
  for r in $(seq 1 "$runs"); do
    if [ "$what" = all ] || [ "$what" = level ]; then one "level 8, run $r" "$lp" -level 8 -autopilot -uncapped -quit-after 60; fi
    if [ "$what" = all ] || [ "$what" = duel ]; then one "duel, run $r" "$lp" -duel -duelbot -uncapped -quit-after 60; fi
    if [ "$what" = scale ]; then
      one "level 8 at 1 and 0.8, run $r" "$lp" -level 8 -autopilot -uncapped -quit-after 60 -scale-compare 0.8
      one "duel at 1 and 0.8, run $r" "$lp" -duel -duelbot -uncapped -quit-after 60 -scale-compare 0.8
    fi
    if [ "$what" = all ] || [ "$what" = compare ]; then
      one "level 8 compare, run $r" "$lp" -level 8 -autopilot -uncapped -quit-after 60 -quality compare
      one "duel compare, run $r" "$lp" -duel -duelbot -uncapped -quit-after 60 -quality compare
    fi
  done
done
