#!/usr/bin/env bash
# Makes docs/screenshots/: the game in its window under a virtual screen, stepped at a fixed
# frame time (--dt) so every shot lands on the same moment each time. The bot (--autoplay) plays
# where no script is given; the frame numbers were found by playing the same runs headless.
# The last shots are the same moments in windows of other shapes, to show the letterbox.
# The windows open one after another: xvfb-run -a picks a free display number, and launches
# started side by side race for the same one.
# usage: tools/screenshots.sh [NAME...]   (needs xvfb-run; builds the game in Release first)
#        with names (such as 06-launch-past-walls), makes only those shots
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

# A touch of the stick on the start screen: the hint names the gamepad's controls.
cat > "$tmp/gamepad-start.json" <<'JSON'
[{"frame": 10, "gamepad": "dpad-down"}]
JSON

# A hand-written script's frames are the window's passes, paused ones too.
cat > "$tmp/pause.json" <<'JSON'
[{"phase": "start", "delay": 20, "click": "play"}, {"frame": 200, "key": "escape"}, {"frame": 215, "gamepad": "dpad-down"}]
JSON
cat > "$tmp/pause-settings.json" <<'JSON'
[{"phase": "start", "delay": 20, "click": "play"}, {"frame": 200, "key": "escape"}, {"frame": 215, "gamepad": "dpad-down"},
 {"frame": 220, "gamepad": "south"}, {"frame": 230, "tap": true, "x": 260, "y": 530}]
JSON

# name | frames | options | virtual screen (default 1280x1024)
shots=(
  "01-start-screen|40|--test-level 2"
  "02-run-early|700|--test-level 1 --autoplay"
  "03-run-late|1500|--test-level 18 --autoplay"
  "04-transformation|100|--test-level 3 --input $tmp/transform.json"
  "05-finish-charge|2600|--test-level 1 --autoplay"
  "06-launch-past-walls|2850|--test-level 1 --autoplay"
  "07-win-panel|2950|--test-level 1 --autoplay"
  "08-boss-duel|3100|--test-level 4 --autoplay"
  "09-final-attack|3480|--test-level 4 --autoplay"
  "10-dragon|245|--test-level -111 --input $tmp/dragon.json"
  "11-retry-screen|400|--test-level -111 --input $tmp/dragon.json"
  "12-run-360x990|700|--test-level 1 --autoplay --window 360x990"
  "13-win-panel-360x990|2950|--test-level 1 --autoplay --window 360x990"
  "14-finish-charge-1080x1920|2600|--test-level 1 --autoplay --window 1080x1920|1920x1920"
  "15-win-panel-1080x1920|2950|--test-level 1 --autoplay --window 1080x1920|1920x1920"
  "16-run-full-screen-1280x1024|700|--test-level 1 --autoplay --fullscreen"
  "17-boss-duel-full-screen-1280x1024|3100|--test-level 4 --autoplay --fullscreen"
  "18-run-1920x1080|700|--test-level 1 --autoplay --window 1920x1080|1920x1920"
  "19-launch-past-walls-1920x1080|2850|--test-level 1 --autoplay --window 1920x1080|1920x1920"
  "20-pause-screen|230|--test-level 1 --input $tmp/pause.json"
  "21-pause-settings|250|--test-level 1 --input $tmp/pause-settings.json"
  "22-start-screen-gamepad|40|--test-level 2 --input $tmp/gamepad-start.json"
)

for shot in "${shots[@]}"; do
  IFS='|' read -r name frames opts screen <<<"$shot"
  if [ "$#" -gt 0 ] && [[ ! " $* " == *" $name "* ]]; then continue; fi
  # shellcheck disable=SC2086
  xvfb-run -a -s "-screen 0 ${screen:-1280x1024}x24" dotnet "$game" --dt 0.0166667 --frames "$frames" $opts \
    --data-dir "$tmp/$name" --screenshot "$out/$name.png" >/dev/null
  echo "$out/$name.png"
done
