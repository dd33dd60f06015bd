#!/usr/bin/env bash
# Attract-mode soak: plays a level again and again in a real window and samples resident memory once a minute.
#   bench/soak/attract-soak.sh [MINUTES=30] [LEVEL=1-5]
# Needs a display (run under xvfb-run -a -s "-screen 0 1280x720x24" on a machine without one).
# It measures the build a player runs (README: dotnet run -c Release, which compiles ahead of time); set
# SOAK_READY_TO_RUN=false for a plain-IL build instead. DEADCIRCLE_MEMORY_TRACE=1 in the environment reaches the game
# and puts its memory lines (a few frames into each level and once a minute) in the log, kept as SOAK_LOG if set.
# Each minute's sample is the median of five reads a second apart, so a read that lands in the second or so while a
# level is being built (the old one still loaded beside it) does not stand for the minute; the highest single read is
# printed too. Prints one line per sample (`minute N: rss X MiB`), then the spread of the samples taken after the
# first restart (the log's second "scene ... loaded in" line: for 1-5 about 40 s in, a game of about 26 s plus its
# briefing and result screen, so from minute 1 on) and whether it stays within 5 MiB. Exits 1 when not.
set -euo pipefail
minutes=${1:-30}
level=${2:-1-5}
root=$(cd "$(dirname "$0")/../.." && pwd)
bin=$(mktemp -d /tmp/deadcircle-soak-bin.XXXX)
data=$(mktemp -d /tmp/deadcircle-soak-data.XXXX)
pid=
cleanup() {
  if [[ -n $pid ]]; then kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; fi
  if [[ -n ${SOAK_LOG:-} && -f $data/DeadCircle.log ]]; then cp "$data/DeadCircle.log" "$SOAK_LOG"; fi
  rm -rf "$bin" "$data"
}
trap cleanup EXIT

dotnet build "$root/src/DeadCircle.Desktop" -c Release -p:DeadCircleReadyToRun="${SOAK_READY_TO_RUN:-true}" -o "$bin" -nologo -v quiet >/dev/null
"$bin/DeadCircle" --level "$level" --autoplay --seed 0 --data-dir "$data" >/dev/null 2>&1 &
pid=$!
started=$SECONDS

rss_kib() { awk '/^VmRSS:/ { print $2 }' "/proc/$pid/status"; }
loads() { grep -c '^scene .* loaded in' "$data/DeadCircle.log" 2>/dev/null || true; }

samples=()
restarted=0 restarted_at= first_after= peak=0
for ((m = 1; m <= minutes; m++)); do
  while ((SECONDS < started + 60 * m - 2)); do
    sleep 1
    if ((!restarted)); then
      n=$(loads)
      if ((${n:-0} >= 2)); then restarted=1; restarted_at=$((SECONDS - started)); fi
    fi
  done
  kill -0 "$pid" 2>/dev/null || { echo "the game exited after $((m - 1)) minutes" >&2; exit 1; }
  reads=()
  for ((r = 0; r < 5; r++)); do
    kib=$(rss_kib)
    reads+=("$kib")
    ((kib > peak)) && peak=$kib
    ((r < 4)) && sleep 1
  done
  median=$(printf '%s\n' "${reads[@]}" | sort -n | sed -n 3p)
  rss=$(awk -v k="$median" 'BEGIN { printf "%.1f", k / 1024 }')
  echo "minute $m: rss $rss MiB"
  samples+=("$rss")
  if ((restarted)) && [[ -z $first_after ]]; then first_after=$m; fi
done

if [[ -z $first_after ]]; then echo "the level never restarted in $minutes minutes"; exit 1; fi
if ((minutes - first_after < 2)); then echo "run longer: fewer than three samples after the first restart"; exit 1; fi
echo "first restart seen by $restarted_at s; highest single read $(awk -v k="$peak" 'BEGIN { printf "%.1f", k / 1024 }') MiB"
printf '%s\n' "${samples[@]:first_after-1}" | awk -v from="$first_after" '
  NR == 1 { lo = $1; hi = $1 } { if ($1 < lo) lo = $1; if ($1 > hi) hi = $1; last = $1 }
  END {
    spread = hi - lo
    printf "from minute %d (after the first restart): %.1f to %.1f MiB (spread %.1f MiB over %d samples), last %.1f MiB: %s\n",
      from, lo, hi, spread, NR, last, spread <= 5 ? "flat within 5 MiB" : "NOT flat"
    exit spread <= 5 ? 0 : 1
  }'
