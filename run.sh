#!/usr/bin/env bash
# Plays Parley: installs what is missing, builds when the sources changed, and opens the game
# window (under a virtual screen when there is no display). Extra arguments go to the game,
# e.g. --screenshot out.png --after 2, or --demo-tour shots/.
set -euo pipefail
cd "$(dirname "$0")"
# Each check runs its own script only when its quick test in this shell fails: a second start
# spends no time in other shells.
checked=out/.setup-checked
if ! { [ "$checked" -nt /var/lib/dpkg/status ] && [ "$checked" -nt scripts/setup.sh ]; }; then
  bash scripts/setup.sh
fi
source scripts/publish-desktop.sh
desktop_up_to_date out/desktop || bash scripts/publish-desktop.sh out/desktop
bin=out/desktop/Parley.Desktop
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  # Pictures need no screen: the game draws them offscreen.
  for a in "$@"; do
    case "$a" in --screenshot | --demo-tour | --help | -h) exec "$bin" "$@" ;; esac
  done
  cat <<'TEXT'
No display found (DISPLAY and WAYLAND_DISPLAY are not set): the game now runs under a virtual
screen (Xvfb) that nobody can see, until you stop it with Ctrl+C.
To see it on this machine, stop it and try:
  ./run.sh --demo-tour tour/                  plays through the main screens, one PNG each
  ./run.sh --screenshot shot.png --after 3    one picture of the first screen after 3 s
TEXT
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$bin" "$@"
fi
exec "$bin" "$@"
