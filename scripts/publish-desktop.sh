#!/usr/bin/env bash
# Publishes the desktop game (Release, ReadyToRun, as players get it) into OUT (default
# out/desktop), but only when a source, project, asset or build setting changed since the last
# publish there, or the last one did not finish: a second start does not wait for a build.
# Run from the repository root. Exit status is the publish's. Sourced (as ./run.sh does), it only
# defines desktop_up_to_date, the check, so a start with nothing to build runs no second shell.

# What the build reads. bin/ and obj/ inside them are its outputs, not inputs.
desktop_inputs() {
  inputs=()
  local r
  for r in src assets Directory.Build.props Directory.Packages.props global.json nuget.config NuGet.config; do
    if [ -e "$r" ]; then inputs+=("$r"); fi
  done
}

# True when OUT holds a finished publish of the inputs as they are. The stamp was written before
# that build began and names the inputs then present; any change since, an edit, a touch, a new,
# removed or renamed file or a checkout, gives some input (or its folder) a later status-change
# time than the stamp's, which no tool can set back.
desktop_up_to_date() {
  local out=$1 stamp="$1/.published-inputs" listed changed
  desktop_inputs
  [ -x "$out/Parley.Desktop" ] && [ -f "$stamp" ] && read -r listed <"$stamp" && [ "$listed" = "${inputs[*]}" ] || return 1
  changed=$(find "${inputs[@]}" \( -name bin -o -name obj \) -prune -o -cnewer "$stamp" -print -quit) || return 1
  [ -z "$changed" ]
}

if [ "${BASH_SOURCE[0]}" != "$0" ]; then
  return 0
fi

set -euo pipefail
out=${1:-out/desktop}
stamp="$out/.published-inputs"
if desktop_up_to_date "$out"; then
  exit 0
fi
if ! command -v dotnet >/dev/null; then
  echo "build: the .NET 10 SDK (dotnet) is needed to build the game and is not on PATH." >&2
  exit 1
fi
if [ -x "$out/Parley.Desktop" ]; then
  echo "build: sources changed since the last build; building the game again ..."
else
  echo "build: building the game (the first time takes a minute or two: packages are restored and the game is compiled to native code) ..."
fi
started=$SECONDS
# A publish that fails or is interrupted leaves no stamp, so the next start builds again. The
# next stamp is written now: an edit made during the build is newer than it, and built next time.
rm -f "$stamp"
mkdir -p "$out"
desktop_inputs
echo "${inputs[*]}" >"$stamp.next"
dotnet publish src/Parley.Desktop -c Release -nologo -o "$out"
mv "$stamp.next" "$stamp"
echo "build: done in $((SECONDS - started)) s ($out)"
