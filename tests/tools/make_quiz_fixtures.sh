#!/usr/bin/env bash
# Makes the learner takes that the quiz tests feed to the microphone, in tests/fixtures/quiz:
# the target words of the sample course's first speaking question, in another voice and pace
# than any teaching clip, and an unrelated word. Needs: espeak-ng, sox.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/../fixtures/quiz"
mkdir -p "$out"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
take() { # voice, speed, text, name
  espeak-ng -v "$1" -s "$2" -w "$tmp/raw.wav" "$3"
  # A little room silence before the voice, as a learner starts speaking after the press.
  sox -D "$tmp/raw.wav" -r 44100 -b 16 -c 1 "$out/$4.wav" pad 0.25 0
}
take en-us 140 "Excuse me, where's the travel section?" take_travel_section
take en-us 170 "Banana." take_banana
echo "fixtures written to $out"
