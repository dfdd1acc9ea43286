#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need; only what is missing, one apt update.
# Quiet when nothing is missing; otherwise it names each step, shows apt's own progress and
# output (errors in full) and ends with a summary.
set -euo pipefail

packages=(
  # the game's native compilation (the ahead-of-time compiler links with clang)
  clang
  # window, input and screenshots under a virtual screen
  xvfb xdotool libgl1-mesa-dri x11-utils
  # interface fonts: Latin, Chinese and emoji
  fonts-noto-core fonts-droid-fallback fonts-noto-color-emoji fontconfig
  # video lessons
  libvlc5 vlc-plugin-base libvlc-bin
  # speech fixtures and their independent check
  espeak-ng sox ffmpeg python3-numpy
  # words heard in speaking takes (offline recogniser and its model); test speech
  pocketsphinx pocketsphinx-en-us flite
  # test services: SFTP and PostgreSQL
  openssh-server postgresql
  # the teachers' pages in a real browser (driven by Playwright's driver, nothing downloaded)
  chromium
)

# When every package was found and dpkg's database has not changed since, nothing can be missing.
checked="${BASH_SOURCE[0]%/*}/../out/.setup-checked"
if [ "$checked" -nt /var/lib/dpkg/status ] && read -r last <"$checked" && [ "$last" = "${packages[*]}" ]; then
  # ./run.sh skips this script while the note is newer than it and dpkg's database.
  [ "$checked" -nt "${BASH_SOURCE[0]}" ] || touch "$checked"
  exit 0
fi

# One query for all of them: a start with nothing to install costs a few milliseconds.
declare -A installed=()
while read -r status name; do
  [ "$status" = installed ] && installed[$name]=1
done < <(dpkg-query -W -f='${db:Status-Status} ${Package}\n' "${packages[@]}" 2>/dev/null || true)
missing=()
for p in "${packages[@]}"; do
  [ -n "${installed[$p]:-}" ] || missing+=("$p")
done
if [ ${#missing[@]} -eq 0 ]; then
  mkdir -p "${checked%/*}" && echo "${packages[*]}" >"$checked" || true
  exit 0
fi

started=$SECONDS
echo "setup: ${#missing[@]} Debian package(s) missing: ${missing[*]}"
sudo_cmd=()
if [ "$(id -u)" -ne 0 ]; then
  if ! command -v sudo >/dev/null; then
    echo "setup: installing them needs root, and sudo is not there. As root, run:" >&2
    echo "  apt-get update && apt-get install --no-install-recommends ${missing[*]}" >&2
    exit 1
  fi
  echo "setup: apt-get runs through sudo; it may ask for your password"
  sudo_cmd=(sudo)
fi
export DEBIAN_FRONTEND=noninteractive
# On a terminal apt draws its progress bars; in a log it writes plain lines. Another installer
# may hold the lock for a while (unattended upgrades, a parallel setup): apt waits for it.
apt_opts=(-o DPkg::Lock::Timeout=300)
[ -t 1 ] && apt_opts+=(-o Dpkg::Progress-Fancy=1) || apt_opts+=(-q)
# A second attempt for a network hiccup; a package that does not exist fails the same way twice.
for attempt in 1 2; do
  echo "setup: step 1 of 2: apt-get update (the package lists)"
  if "${sudo_cmd[@]}" apt-get "${apt_opts[@]}" update; then
    echo "setup: step 2 of 2: apt-get install ${missing[*]}"
    if "${sudo_cmd[@]}" apt-get "${apt_opts[@]}" install -y --no-install-recommends "${missing[@]}"; then
      echo "setup: done: installed ${#missing[@]} package(s) in $((SECONDS - started)) s"
      exit 0
    fi
  fi
  [ "$attempt" -eq 1 ] && { echo "setup: apt-get failed (see its message above); trying once more in 10 s" >&2; sleep 10; }
done
echo "setup: failed; still missing: ${missing[*]}" >&2
exit 1
