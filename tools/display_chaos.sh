#!/usr/bin/env bash
# Launches the windowed game many times at once against X displays that come and go, and tallies
# how each launch ended. Every launch must end with exit 0 (it ran its frames) or exit 2 with one
# line on stderr; anything else (a crash, a trace, a hang) is listed.
#
#   tools/display_chaos.sh [launches=100] [displays=4] [frames=30]
#
# Needs Xvfb and a built game (dotnet build; GAME=path runs another build). Uses displays :140 up;
# leaves nothing running.
set -u
launches=${1:-100}
displays=${2:-4}
frames=${3:-30}
root=$(cd "$(dirname "$0")/.." && pwd)
game=${GAME:-"$root/src/SurgeRunner/bin/Release/net10.0/SurgeRunner"}
[ -x "$game" ] || { echo "build the game first: dotnet build" >&2; exit 1; }
work=$(mktemp -d /tmp/surge-display-chaos.XXXXXX)
base=140

# The displays come and go while the launches run: one at a time is stopped, then started again.
# This loop owns every server it starts and stops them all, by process id, when it is told to end.
(
  declare -A pid
  start() { Xvfb ":$1" -screen 0 640x1024x24 -nolisten tcp >/dev/null 2>&1 & pid[$1]=$!; }
  stop() { [ -n "${pid[$1]:-}" ] && kill "${pid[$1]}" 2>/dev/null && wait "${pid[$1]}" 2>/dev/null; pid[$1]=""; }
  ending=0
  trap 'ending=1' TERM
  for ((d = 0; d < displays; d++)); do start $((base + d)); done
  sleep 1
  touch "$work/ready"
  while [ "$ending" = 0 ]; do
    d=$((base + RANDOM % displays))
    stop "$d"
    sleep 0.$((RANDOM % 9 + 1))
    start "$d"
    sleep $((RANDOM % 3)).$((RANDOM % 10))
  done
  for ((d = 0; d < displays; d++)); do stop $((base + d)); done
) &
chaos=$!
while [ ! -e "$work/ready" ]; do sleep 0.1; done

launchers=()
for ((i = 0; i < launches; i++)); do
  (
    sleep $((RANDOM % 4)).$((RANDOM % 10))
    d=$((base + RANDOM % displays))
    DISPLAY=":$d" timeout 120 "$game" --frames "$frames" --data-dir "$work/data$i" >"$work/out$i" 2>"$work/err$i"
    echo $? >"$work/rc$i"
  ) &
  launchers+=($!)
done
wait "${launchers[@]}"
kill -TERM "$chaos"
wait "$chaos"

ok=0; refused=0; bad=0
for ((i = 0; i < launches; i++)); do
  rc=$(cat "$work/rc$i" 2>/dev/null || echo missing)
  lines=$(grep -c . "$work/err$i")
  if [ "$rc" = 0 ]; then ok=$((ok + 1))
  elif [ "$rc" = 2 ] && [ "$lines" = 1 ]; then refused=$((refused + 1))
  else bad=$((bad + 1)); echo "launch $i: exit $rc, $lines stderr lines: $(head -c 300 "$work/err$i")"
  fi
done
echo "$launches launches on $displays displays that came and went: $ok ran, $refused refused with exit 2 and one line, $bad otherwise"
echo "the lines of exit 2:"
for ((i = 0; i < launches; i++)); do [ "$(cat "$work/rc$i" 2>/dev/null)" = 2 ] && cat "$work/err$i"; done | sed 's/:1[4-9][0-9]/:N/g' | sort | uniq -c
rm -rf "$work"
[ "$bad" = 0 ]
