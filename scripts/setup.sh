#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need; only what is missing, one apt update.
set -euo pipefail

packages=(
  # window, input and screenshots under a virtual screen
  xvfb xdotool libgl1-mesa-dri x11-utils
  # interface fonts: Latin and Chinese
  fonts-noto-core fonts-droid-fallback fontconfig
  # video lessons
  libvlc5 vlc-plugin-base libvlc-bin
  # speech fixtures and their independent check
  espeak-ng sox ffmpeg python3-numpy
  # test services: SFTP and PostgreSQL
  openssh-server postgresql
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0

echo "setup: installing ${missing[*]}"
sudo_cmd=()
[ "$(id -u)" -ne 0 ] && sudo_cmd=(sudo)
export DEBIAN_FRONTEND=noninteractive
# Another installer may hold the lock for a moment (unattended upgrades, a parallel setup).
for attempt in 1 2 3 4 5 6; do
  if "${sudo_cmd[@]}" apt-get update -qq && "${sudo_cmd[@]}" apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null; then
    exit 0
  fi
  echo "setup: apt-get failed (attempt $attempt), retrying" >&2
  sleep 10
done
exit 1
