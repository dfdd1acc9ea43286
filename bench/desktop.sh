#!/usr/bin/env bash
# The desktop benchmark: the game against a bare SDL3 + Skia window, both published as players
# get them (the game compiled ahead of time, the bare window ReadyToRun), under a virtual screen
# when there is no display. Extra arguments go to the benchmark (--runs N, --idle-seconds S,
# --busy-seconds S; --video-only for the video player alone).
# The game's start is also measured the way a player starts it: through ./run.sh, which the
# benchmark is given here.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
# The game measured is the one ./run.sh plays: published by the same script into the same place.
bash scripts/publish-desktop.sh out/desktop
dotnet publish bench/Parley.Bench.Desktop -c Release -nologo -v quiet -o out/bench-desktop
bin=out/bench-desktop/Parley.Bench.Desktop
game=(--game "$(pwd)/out/desktop/Parley.Desktop")
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$bin" --run-sh "$(pwd)/run.sh" "${game[@]}" "$@"
fi
exec "$bin" --run-sh "$(pwd)/run.sh" "${game[@]}" "$@"
