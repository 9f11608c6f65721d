#!/usr/bin/env bash
# What a shown window costs: runs the app in a real window under Xvfb + openbox, waits WARMUP
# seconds, then reads the process's CPU time from /proc over SECONDS_MEASURED seconds and prints
# cores used, the load average before and after, and the app's own frame count from its exit line.
#
#   tools/window-cost.sh LABEL [app arguments...]
#   env: DLL (default: the Debug build), SCREEN (Xvfb screen, default 1920x1080),
#        WARMUP (default 8), SECONDS_MEASURED (default 30)
#   The wallpaper writes its own log (data/wallpaper.log); its frame line is read from there.
# Needs Xvfb and openbox (installed by .ci/run).
set -uo pipefail
label=$1; shift
here=$(cd "$(dirname "$0")/.." && pwd)
dll=${DLL:-$here/src/Fluidsim/bin/Debug/net10.0/fluidsim.dll}
warmup=${WARMUP:-8}; span=${SECONDS_MEASURED:-30}
out=$(mktemp -d)
exec 3< <(Xvfb -displayfd 1 -screen 0 "${SCREEN:-1920x1080}x24" -nolisten tcp 2>/dev/null)
read -r dn <&3
export DISPLAY=:$dn SDL_AUDIODRIVER=dummy; unset SDL_VIDEODRIVER
openbox >/dev/null 2>&1 & wm=$!
sleep 1
dotnet "$dll" --data-dir "$out/data" "$@" >"$out/app.log" 2>&1 & pid=$!
sleep "$warmup"
load0=$(cut -d' ' -f1 /proc/loadavg)
cpu0=$(awk '{print $14+$15}' "/proc/$pid/stat"); t0=$(date +%s.%N)
sleep "$span"
cpu1=$(awk '{print $14+$15}' "/proc/$pid/stat"); t1=$(date +%s.%N)
load1=$(cut -d' ' -f1 /proc/loadavg)
kill -TERM "$pid"; wait "$pid"
ticks=$(getconf CLK_TCK)
cores=$(echo "($cpu1-$cpu0)/$ticks/($t1-$t0)" | bc -l)
printf '%s: cores=%.3f load=%s..%s %s\n' "$label" "$cores" "$load0" "$load1" \
  "$(cat "$out/app.log" "$out/data/wallpaper.log" 2>/dev/null | grep -i 'frames drawn' | tail -1)"
kill "$wm" 2>/dev/null; pkill -P $$ Xvfb 2>/dev/null
echo "log: $out/app.log"
