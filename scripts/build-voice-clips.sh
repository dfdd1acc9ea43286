#!/usr/bin/env bash
# Makes the teaching clips of the sample course's speaking questions and their reference data:
#   assets/course/VoiceData/<clip>.wav  the sentence a learner hears (espeak-ng, 44.1 kHz mono)
#   assets/course/NonData/<clip>.txt    word curves of three model takes at different speeds,
#                                       made by the game's own analysis (scripts/build-voice-references.cs)
# The sentence of a question is the last line of its prompt (after the last "<n>").
# Needs: espeak-ng, sox, python3, dotnet.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
course="${1:-$root/assets/course}"
voice="$course/VoiceData"
takes="$(mktemp -d)"
trap 'rm -rf "$takes"' EXIT
mkdir -p "$voice" "$course/NonData"

# clip name <TAB> sentence, one line per speaking question of every level text.
python3 - "$course" > "$takes/list.tsv" <<'PY'
import pathlib, sys
for level in sorted(pathlib.Path(sys.argv[1]).glob("Level*.txt")):
    for line in level.read_text(encoding="utf-8").split("\n"):
        for question in line.split("&XcontentX&")[5:6]:
            for record in question.split("&55W0&"):
                parts = record.split("|")
                if len(parts) >= 4 and parts[1].strip() == "4":
                    fields = parts[3].split(";")
                    if len(fields) >= 3:
                        print(fields[2].strip() + "\t" + fields[1].split("<n>")[-1].strip())
PY

say() { # speed, text, output: espeak-ng writes 22.05 kHz; the game records at 44.1 kHz
  espeak-ng -v en -s "$1" -w "$takes/raw.wav" "$2"
  sox -D "$takes/raw.wav" -r 44100 -b 16 -c 1 "$3"
}

while IFS=$'\t' read -r clip sentence; do
  [ -n "$clip" ] || continue
  say 150 "$sentence" "$voice/$clip.wav"
  mkdir -p "$takes/$clip"
  for s in 130 160 190; do
    say "$s" "$sentence" "$takes/$clip/model_$s.wav"
  done
  echo "voice clip: $clip ($sentence)"
done < "$takes/list.tsv"

dotnet run --file "$root/scripts/build-voice-references.cs" -- "$takes" "$course/NonData"
