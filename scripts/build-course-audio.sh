#!/usr/bin/env bash
# Rebuilds every teaching clip (assets/course/VoiceData) and every reference (assets/course/NonData)
# of the course from the level texts: for each speaking question, its target words are spoken by
# espeak-ng once as the teaching clip and several times, in several voices and speeds, as the
# teachers' takes; parley-author refdata turns the takes into the question's reference data.
# The takes are only inputs: they are made in a temporary folder and deleted, unless
# --keep-takes DIR is given. Needs: espeak-ng, sox (scripts/setup.sh installs them) and the .NET SDK.
#
#   scripts/build-course-audio.sh [--course DIR] [--keep-takes DIR] [--only CLIP]
set -euo pipefail
cd "$(dirname "$0")/.."

course=assets/course
keep=""
only=""
while [ $# -gt 0 ]; do
  case "$1" in
    --course) course="$2"; shift 2 ;;
    --keep-takes) keep="$2"; shift 2 ;;
    --only) only="$2"; shift 2 ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "build-course-audio: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done
for tool in espeak-ng sox dotnet; do
  command -v "$tool" >/dev/null || { echo "build-course-audio: $tool is missing (run scripts/setup.sh)" >&2; exit 1; }
done

# PARLEY_AUTHOR names a parley-author.dll that is already built (the rebuild test uses its own).
if [ -n "${PARLEY_AUTHOR:-}" ]; then
  author=(dotnet "$PARLEY_AUTHOR")
else
  dotnet build src/Parley.Authoring -nologo -v quiet -c Release >/dev/null
  author=(dotnet src/Parley.Authoring/bin/Release/net10.0/linux-x64/parley-author.dll)
fi

takes=$(mktemp -d /tmp/parley-takes.XXXXXX)
trap 'rm -rf "$takes"' EXIT
mkdir -p "$course/VoiceData" "$course/NonData"

# The teachers: voice, words per minute, pitch. The game records learners at 44100 Hz, so the
# takes are made at that rate; the teaching clips only need to sound clear (22050 Hz).
teachers=("en-gb 135 50" "en-us 155 40" "en-gb-x-rp 170 60" "en-gb-scotland 145 35" "en-029 125 55")
teaching_voice=(en-gb 140 50)

# Trims the silence espeak-ng leaves around the words, keeping 0.1 s on each side; no dither, so
# that a rebuild gives the same files.
trim() { sox -D "$1" -r "$3" -b 16 -c 1 "$2" silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse pad 0.1 0.1; }

count=0
while IFS=$'\t' read -r clip words; do
  [ -n "$only" ] && [ "$clip" != "$only" ] && continue
  echo "== $clip: \"$words\""
  espeak-ng -v "${teaching_voice[0]}" -s "${teaching_voice[1]}" -p "${teaching_voice[2]}" -w "$takes/raw.wav" "$words"
  trim "$takes/raw.wav" "$course/VoiceData/$clip.wav" 22050
  files=()
  n=0
  for t in "${teachers[@]}"; do
    read -r voice speed pitch <<<"$t"
    n=$((n + 1))
    espeak-ng -v "$voice" -s "$speed" -p "$pitch" -w "$takes/raw.wav" "$words"
    trim "$takes/raw.wav" "$takes/${clip}_$n.wav" 44100
    files+=("$takes/${clip}_$n.wav")
  done
  "${author[@]}" refdata "$clip" "${files[@]}" --out "$course/NonData"
  if [ -n "$keep" ]; then mkdir -p "$keep"; cp "${files[@]}" "$keep/"; fi
  count=$((count + 1))
done < <("${author[@]}" clips "$course")

echo "built $count teaching clips and references; checking the course"
"${author[@]}" validate "$course"
