#!/usr/bin/env bash
# Measures the speaking score's voice check and word check on takes it makes: every course phrase
# spoken by flite (slt, rms, awb, kal16) and espeak-ng (en-us, en-gb) at two speeds each, clean and
# over a -50 dBFS noise floor; sentences from outside the course; silence, white noise, 50 Hz hum
# and a 440 Hz tone. Every take is scored with parley-author compare --json against every course
# reference, and the results are summed up as the table in src/Parley.Authoring/README.md.
# With --held-out it makes a second, separate set of takes that shares no setting with the first:
# other speeds (flite 0.85 and 1.15, espeak-ng 160 and 125 words a minute), other room (0.5 s
# before, 0.2 s after), each take in two of five conditions (pink noise at -40 dBFS, brown noise at
# -35 dBFS, babble of other voices at -35 dBFS, reverb, a 300-3400 Hz telephone channel), other
# wrong sentences from outside the course, and other non-speech (pink and brown noise, 60 Hz hum
# with harmonics, 1 kHz tone, a tap, a sweep). Its figures are a check; nothing is tuned on them.
# Not part of ./test.sh: it runs for several minutes. Needs flite, espeak-ng, sox, python3 and the
# .NET SDK (scripts/setup.sh installs them).
#
#   scripts/word-check-accuracy.sh [--held-out] [--course DIR] [--keep DIR] [--jobs N]
set -euo pipefail
cd "$(dirname "$0")/.."

course=assets/course
keep=""
jobs=3
held_out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --held-out) held_out=1; shift ;;
    --course) course="$2"; shift 2 ;;
    --keep) keep="$2"; shift 2 ;;
    --jobs) jobs="$2"; shift 2 ;;
    -h|--help) sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "word-check-accuracy: unknown option $1 (see --help)" >&2; exit 2 ;;
  esac
done
for tool in flite espeak-ng sox python3 dotnet; do
  command -v "$tool" >/dev/null || { echo "word-check-accuracy: $tool is missing (run scripts/setup.sh)" >&2; exit 1; }
done

dotnet build src/Parley.Authoring -nologo -v quiet -c Release >/dev/null
author=(dotnet src/Parley.Authoring/bin/Release/net10.0/linux-x64/parley-author.dll)

work=${keep:-$(mktemp -d /tmp/parley-accuracy.XXXXXX)}
mkdir -p "$work/takes" "$work/results"
[ -z "$keep" ] && trap 'rm -rf "$work"' EXIT

# The held-out set: nothing below is shared with the main table's settings.
held_out_takes() {
  outside=("I would like a cup of tea" "where is the nearest station" "I have a headache" "can you help me carry this" "the museum opens at nine")
  babble_lines=("the children are playing in the garden" "we walked along the river" "she reads the paper every morning")
  local i=0 name text v s raw="$work/raw.wav"
  # Babble: other voices saying other things, end to end, at -35 dBFS.
  local parts=()
  for text in "${babble_lines[@]}"; do
    i=$((i + 1))
    flite -voice kal -t "$text" -o "$raw"; sox -D "$raw" -r 44100 -c 1 -b 16 "$work/babble-a$i.wav"
    espeak-ng -v en-gb-x-rp -s 170 -w "$raw" "$text"; sox -D "$raw" -r 44100 -c 1 -b 16 "$work/babble-b$i.wav"
    parts+=("$work/babble-a$i.wav" "$work/babble-b$i.wav")
  done
  sox -D "${parts[@]}" "$work/babble-raw.wav"
  sox -D "$work/babble-raw.wav" "$work/babble-late.wav" delay 1.7
  sox -D -m "$work/babble-raw.wav" "$work/babble-late.wav" "$work/babble-two.wav"
  at_level "$work/babble-two.wav" -35 "$work/babble.wav"
  mapfile -t clips < <("${author[@]}" clips "$course")
  local sentences=() names=()
  for line in "${clips[@]}"; do
    IFS=$'\t' read -r name text <<<"$line"
    names+=("$name"); sentences+=("$text")
  done
  i=0
  for text in "${outside[@]}"; do
    i=$((i + 1)); names+=("outside$i"); sentences+=("$text")
  done
  local k n=0
  for k in "${!names[@]}"; do
    name=${names[$k]}; text=${sentences[$k]}
    for v in slt rms awb kal16 en-us en-gb; do
      for s in fast slow; do
        if [ "${v#en-}" != "$v" ]; then
          espeak-ng -v "$v" -s "$([ "$s" = fast ] && echo 160 || echo 125)" -w "$raw" "$text"
          voice="espeak-$v-$s"
        else
          flite -voice "$v" --setf duration_stretch="$([ "$s" = fast ] && echo 0.85 || echo 1.15)" -t "$text" -o "$raw"
          voice="flite-$v-$s"
        fi
        sox -D "$raw" -r 44100 -c 1 -b 16 "$work/dry.wav" pad 0.5 0.2
        # Two of the five conditions per take, in turn, so each voice meets each condition.
        for c in $((n % 5)) $(((n + 2) % 5)); do
          condition "$c" "$work/dry.wav" "$work/takes/${name}__${voice}__${conditions[$c]}.wav"
        done
        n=$((n + 1))
      done
    done
  done
  sox -D -n -r 44100 -c 1 -b 16 "$work/pink.wav" synth 3 pinknoise; at_level "$work/pink.wav" -20 "$work/takes/nonspeech__pink-noise__-.wav"
  sox -D -n -r 44100 -c 1 -b 16 "$work/brown.wav" synth 3 brownnoise; at_level "$work/brown.wav" -20 "$work/takes/nonspeech__brown-noise__-.wav"
  sox -D -n -r 44100 -c 1 -b 16 "$work/takes/nonspeech__hum-60Hz__-.wav" synth 3 sine 60 sine 180 sine 300 remix - vol 0.25
  sox -D -n -r 44100 -c 1 -b 16 "$work/takes/nonspeech__tone-1kHz__-.wav" synth 3 sine 1000 vol 0.2
  sox -D -n -r 44100 -c 1 -b 16 "$work/tap.wav" synth 0.03 brownnoise fade q 0 0.03 0.025 vol 0.9
  sox -D "$work/tap.wav" "$work/takes/nonspeech__tap__-.wav" pad 1 1.97
  sox -D -n -r 44100 -c 1 -b 16 "$work/takes/nonspeech__sweep__-.wav" synth 3 sine 200-2000 vol 0.2
}

# at_level IN DBFS OUT: IN scaled to an RMS of DBFS.
at_level() {
  local rms
  rms=$(sox "$1" -n stat 2>&1 | awk '/RMS +amplitude/ {print $3}')
  sox -D "$1" "$3" vol "$(python3 -c "print(10 ** ($2 / 20) / $rms)")"
}

conditions=(pink-40dB brown-35dB babble-35dB reverb phone)
# condition C IN OUT: IN heard through condition number C.
condition() {
  local d
  d=$(soxi -D "$2")
  case "${conditions[$1]}" in
    pink-40dB) sox -D -n -r 44100 -c 1 -b 16 "$work/n.wav" synth "$d" pinknoise; at_level "$work/n.wav" -40 "$work/nl.wav"; sox -D -m "$2" "$work/nl.wav" "$3" ;;
    brown-35dB) sox -D -n -r 44100 -c 1 -b 16 "$work/n.wav" synth "$d" brownnoise; at_level "$work/n.wav" -35 "$work/nl.wav"; sox -D -m "$2" "$work/nl.wav" "$3" ;;
    babble-35dB) sox -D "$work/babble.wav" "$work/nl.wav" trim 0 "$d"; sox -D -m "$2" "$work/nl.wav" "$3" trim 0 "$d" ;;
    reverb) sox -D "$2" "$3" gain -4 reverb 60 50 90 ;;
    phone) sox -D "$2" -r 8000 "$work/n.wav" sinc 300-3400; sox -D "$work/n.wav" -r 44100 "$3" ;;
  esac
}

if [ -n "$held_out" ]; then
  echo "making held-out takes in $work/takes"
  held_out_takes
else
  outside=("the weather is lovely today" "my brother plays the guitar" "could you close the door")
  # A -50 dBFS (RMS) floor of white noise: sox's white noise is uniform, so its RMS is vol / sqrt(3).
  floor_vol=0.005477

  # take NAME TEXT: the clean and noisy takes of one sentence in every voice, at the game's 44.1 kHz.
  take() {
    local name=$1 text=$2 v s raw="$work/raw.wav"
    for v in slt rms awb kal16; do
      for s in 1.0 1.3; do
        flite -voice "$v" --setf duration_stretch="$s" -t "$text" -o "$raw"
        sox -D "$raw" -r 44100 -c 1 -b 16 "$work/takes/${name}__flite-${v}-${s}__clean.wav" pad 0.3 0.3
      done
    done
    for v in en-us en-gb; do
      for s in 175 140; do
        espeak-ng -v "$v" -s "$s" -w "$raw" "$text"
        sox -D "$raw" -r 44100 -c 1 -b 16 "$work/takes/${name}__espeak-${v}-${s}__clean.wav" pad 0.3 0.3
      done
    done
  }

  echo "making takes in $work/takes"
  mapfile -t clips < <("${author[@]}" clips "$course")
  for line in "${clips[@]}"; do
    IFS=$'\t' read -r clip words <<<"$line"
    take "$clip" "$words"
  done
  n=0
  for text in "${outside[@]}"; do
    n=$((n + 1))
    take "outside$n" "$text"
  done
  for f in "$work"/takes/*__clean.wav; do
    d=$(soxi -D "$f")
    sox -D -n -r 44100 -c 1 -b 16 "$work/noise.wav" synth "$d" whitenoise vol "$floor_vol"
    sox -D -m "$f" "$work/noise.wav" "${f%__clean.wav}__noisy.wav"
  done
  sox -D -n -r 44100 -c 1 -b 16 "$work/takes/nonspeech__silence__clean.wav" trim 0 3
  sox -D -n -r 44100 -c 1 -b 16 "$work/takes/nonspeech__white-noise__clean.wav" synth 3 whitenoise vol 0.3
  sox -D -n -r 44100 -c 1 -b 16 "$work/takes/nonspeech__hum-50Hz__clean.wav" synth 3 sine 50 vol 0.3
  sox -D -n -r 44100 -c 1 -b 16 "$work/takes/nonspeech__tone-440Hz__clean.wav" synth 3 sine 440 vol 0.3
fi
echo "$(ls "$work/takes" | wc -l) takes"

# One compare run per reference over every take, a few references at a time.
score() {
  local clip=$1
  "${author[@]}" compare "$clip" "$work"/takes/*.wav --course "$course" --json >"$work/results/$clip.jsonl" 2>"$work/results/$clip.err"
}
running=0
for line in "${clips[@]}"; do
  IFS=$'\t' read -r clip _ <<<"$line"
  echo "scoring every take against $clip"
  score "$clip" &
  running=$((running + 1))
  if [ "$running" -ge "$jobs" ]; then wait -n; running=$((running - 1)); fi
done
wait

ls "$work"/takes/*.wav >"$work/results/takes.txt"
printf '%s\n' "${clips[@]}" >"$work/results/clips.tsv"
printf '%s\n' "${outside[@]}" >"$work/results/outside.txt"
python3 - "$work/results" <<'PY'
import json, os, subprocess, sys
res = sys.argv[1]
takes = [l.strip() for l in open(os.path.join(res, "takes.txt"))]
clips = [l.rstrip("\n").split("\t") for l in open(os.path.join(res, "clips.tsv")) if l.strip()]
outside = [l.strip() for l in open(os.path.join(res, "outside.txt")) if l.strip()]
sentence = {c: w for c, w in clips}
for i, t in enumerate(outside, 1):
    sentence["outside%d" % i] = t
def words(s): return [w.strip(".,!?").lower() for w in s.split()]
def duration(path):
    return float(subprocess.run(["soxi", "-D", path], capture_output=True, text=True).stdout)
dur = {t: duration(t) for t in takes}
rows = {}
def add(key, heard, total): rows.setdefault(key, [0, 0]); rows[key][0] += heard; rows[key][1] += total
remarks = {}
def remark(key, r): remarks.setdefault(key, {}); remarks[key][r] = remarks[key].get(r, 0) + 1
nonspeech = {}
decode = [0.0, 0.0]
for ref, _ in clips:
    lines = [json.loads(l) for l in open(os.path.join(res, ref + ".jsonl")) if l.strip()]
    assert len(lines) == len(takes), (ref, len(lines), len(takes))
    target = words(sentence[ref])
    for path, r in zip(takes, lines):
        name = os.path.basename(path)
        said, voice, noise = name[:-4].split("__")
        engine = voice.split("-")[0]
        kind = "right" if said == ref else ("nonspeech" if said == "nonspeech" else "wrong")
        if r["seconds"] is not None:
            decode[0] += r["seconds"]; decode[1] += dur[path]
        if kind == "nonspeech":
            nonspeech.setdefault(voice, set()).add(r["voiced"])
            continue
        heard = [w.strip(".,!?").lower() for w in r["heard"]]
        if kind == "right":
            add((engine, noise, "right"), len(heard), len(target))
            remark((engine, "right"), r["remark"])
        else:
            shared = set(words(sentence[said]))
            outside_words = [w for w in target if w not in shared]
            heard_outside = [w for w in heard if w not in shared]
            add((engine, noise, "wrong"), len(heard_outside), len(outside_words))
            remark((engine, "wrong"), r["remark"])
def pct(k):
    h, n = rows.get(k, [0, 0]); return "%.0f %%" % (100.0 * h / n) if n else "-"
for k in list(rows):
    add((k[0], "all", k[2]), *rows[k])
conds = [c for c in dict.fromkeys(os.path.basename(t)[:-4].split("__")[2] for t in takes) if c not in ("-",)]
label = {"clean": "clean", "noisy": "-50 dBFS noise floor", "all": "all"}
print("| voices | takes | right phrase: target words heard | wrong phrase: target words heard (shared words excluded) |")
print("|---|---|---|---|")
for engine in ("flite", "espeak"):
    for noise in conds + ["all"]:
        print("| %s | %s | %s | %s |" % (engine + (" (slt, rms, awb, kal16)" if engine == "flite" else " (en-us, en-gb)"), label.get(noise, noise), pct((engine, noise, "right")), pct((engine, noise, "wrong"))))
print()
print("| voices | right phrase: Great | Good | Not Bad | wrong phrase: Great | Good | Not Bad |")
print("|---|---|---|---|---|---|---|")
for engine in ("flite", "espeak"):
    r, w = remarks.get((engine, "right"), {}), remarks.get((engine, "wrong"), {})
    rn, wn = sum(r.values()) or 1, sum(w.values()) or 1
    cells = ["%.0f %% (%d of %d)" % (100.0 * d.get(k, 0) / n, d.get(k, 0), sum(d.values())) for d, n in ((r, rn), (w, wn)) for k in ("Great", "Good", "Not Bad")]
    print("| %s | %s |" % (engine, " | ".join(cells)))
print()
print("| non-speech take | voiced (against every reference) |")
print("|---|---|")
for k in sorted(nonspeech):
    print("| %s | %s |" % (k, "yes" if True in nonspeech[k] else "no"))
print()
print("decoding: %.3f s per second of take (%.0f s of takes decoded)" % (decode[0] / decode[1] if decode[1] else 0, decode[1]))
PY
