#!/usr/bin/env bash
# Makes docs/screenshots/: the game in its window under a virtual screen, stepped at a fixed
# frame time (--dt) so every shot lands on the same moment each time. The bot (--autoplay) plays
# where no script is given; the frame numbers were found by playing the same runs headless.
# usage: tools/screenshots.sh        (needs xvfb-run; builds the game in Release first)
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/screenshots
mkdir -p "$out"
dotnet build src/SurgeRunner -c Release -v quiet -nologo
game=src/SurgeRunner/bin/Release/net10.0/SurgeRunner.dll
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

cat > "$tmp/transform.json" <<'JSON'
[{"phase": "start", "delay": 20, "click": "play"}, {"frame": 80, "key": "up"}, {"frame": 84, "key": "up"}]
JSON
cat > "$tmp/dragon.json" <<'JSON'
[{"phase": "start", "delay": 20, "click": "play"}, {"frame": 150, "key": "space"}]
JSON

# name | frames | options
shots=(
  "01-start-screen|40|--test-level 2"
  "02-run-early|700|--test-level 1 --autoplay"
  "03-run-late|1500|--test-level 18 --autoplay"
  "04-transformation|100|--test-level 3 --input $tmp/transform.json"
  "05-finish-charge|2560|--test-level 1 --autoplay"
  "06-launch-past-walls|2765|--test-level 1 --autoplay"
  "07-win-panel|2885|--test-level 1 --autoplay"
  "08-boss-duel|3020|--test-level 4 --autoplay"
  "09-final-attack|3480|--test-level 4 --autoplay"
  "10-dragon|245|--test-level -111 --input $tmp/dragon.json"
  "11-retry-screen|330|--test-level -111 --input $tmp/dragon.json"
)

run() {
  IFS='|' read -r name frames opts <<<"$1"
  # shellcheck disable=SC2086
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game" --dt 0.0166667 --frames "$frames" $opts \
    --data-dir "$tmp/$name" --screenshot "$out/$name.png" >/dev/null
  echo "$out/$name.png"
}

pids=()
for shot in "${shots[@]}"; do
  run "$shot" &
  pids+=($!)
  # A few at a time: each one renders in software.
  if [ "${#pids[@]}" -ge 4 ]; then wait "${pids[0]}"; pids=("${pids[@]:1}"); fi
done
wait
