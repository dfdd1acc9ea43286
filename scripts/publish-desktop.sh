#!/usr/bin/env bash
# Publishes the desktop game (Release, ReadyToRun, as players get it) into OUT (default
# out/desktop), but only when a source, project, asset or build setting changed since the last
# publish there, or the last one did not finish: a second start does not wait for a build.
# Run from the repository root. Exit status is the publish's.
set -euo pipefail
out=${1:-out/desktop}
stamp="$out/.published-inputs"

# Every input's path, size and modification time: an edit, a new file, a removed one or a
# checkout all change it. bin/ and obj/ are outputs of the build, not inputs.
inputs() {
  local roots=()
  for r in src assets Directory.Build.props Directory.Packages.props global.json nuget.config NuGet.config; do
    [ -e "$r" ] && roots+=("$r")
  done
  find "${roots[@]}" \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' | LC_ALL=C sort | sha256sum | cut -d' ' -f1
}

now=$(inputs)
if [ -x "$out/Parley.Desktop" ] && [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$now" ]; then
  exit 0
fi
if ! command -v dotnet >/dev/null; then
  echo "build: the .NET 10 SDK (dotnet) is needed to build the game and is not on PATH." >&2
  exit 1
fi
if [ -x "$out/Parley.Desktop" ]; then
  echo "build: sources changed since the last build; building the game again ..."
else
  echo "build: building the game (the first time takes a minute or two: packages are restored) ..."
fi
started=$SECONDS
# A publish that fails or is interrupted leaves no stamp, so the next start builds again.
rm -f "$stamp"
dotnet publish src/Parley.Desktop -c Release -nologo -o "$out"
# The inputs as they were before the build: an edit made during it is built next time.
echo "$now" >"$stamp"
echo "build: done in $((SECONDS - started)) s ($out)"
