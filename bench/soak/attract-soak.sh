#!/usr/bin/env bash
# Attract-mode soak: plays a level again and again in a real window and samples resident memory once a minute.
#   bench/soak/attract-soak.sh [MINUTES=30] [LEVEL=1-5]
# Needs a display (run under xvfb-run -a -s "-screen 0 1280x720x24" on a machine without one). Prints one line per
# sample (`minute N: rss X MiB`), then the spread of the samples from minute 2 on (a game of 1-5 in attract mode
# lasts about 26 s, so by then the first restart is behind) and whether it stays within 5 MiB. Exits 1 when not.
set -euo pipefail
minutes=${1:-30}
level=${2:-1-5}
root=$(cd "$(dirname "$0")/../.." && pwd)
bin=$(mktemp -d /tmp/deadcircle-soak-bin.XXXX)
data=$(mktemp -d /tmp/deadcircle-soak-data.XXXX)
trap 'kill "$pid" 2>/dev/null || true; rm -rf "$bin" "$data"' EXIT

dotnet build "$root/src/DeadCircle.Desktop" -c Release -p:DeadCircleReadyToRun=false -o "$bin" -nologo -v quiet >/dev/null
"$bin/DeadCircle" --level "$level" --autoplay --seed 0 --data-dir "$data" >/dev/null 2>&1 &
pid=$!

rss_mib() { awk '/^VmRSS:/ { printf "%.1f", $2 / 1024 }' "/proc/$pid/status"; }

samples=()
for ((m = 1; m <= minutes; m++)); do
  sleep 60
  kill -0 "$pid" 2>/dev/null || { echo "the game exited after $((m - 1)) minutes" >&2; exit 1; }
  rss=$(rss_mib)
  echo "minute $m: rss $rss MiB"
  samples+=("$rss")
done

if (( minutes < 3 )); then echo "run at least 3 minutes to compare samples after the first restart"; exit 1; fi
printf '%s\n' "${samples[@]:1}" | awk '
  NR == 1 { lo = $1; hi = $1 } { if ($1 < lo) lo = $1; if ($1 > hi) hi = $1; last = $1 }
  END {
    spread = hi - lo
    printf "from minute 2: %.1f to %.1f MiB (spread %.1f MiB over %d samples), last %.1f MiB: %s\n",
      lo, hi, spread, NR, last, spread <= 5 ? "flat within 5 MiB" : "NOT flat"
    exit spread <= 5 ? 0 : 1
  }'
