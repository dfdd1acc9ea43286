#!/usr/bin/env bash
# Plays Parley: installs what is missing, builds, and opens the game window (under a virtual
# screen when there is no display). Extra arguments go to the game, e.g. --screenshot out.png --after 2.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
# Published precompiled (ReadyToRun), as players get it: it opens sooner than a plain build.
dotnet publish src/Parley.Desktop -c Release -nologo -v quiet -o out/desktop
bin=out/desktop/Parley.Desktop
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found: running under a virtual screen (xvfb-run)."
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$bin" "$@"
fi
exec "$bin" "$@"
