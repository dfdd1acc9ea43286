#!/usr/bin/env bash
# Makes the speech test clips in tests/fixtures/speech and their numpy reference values.
# Needs: espeak-ng, sox, python3 with numpy (Debian: espeak-ng sox python3-numpy).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/../fixtures/speech"
mkdir -p "$out/expected"
py=/usr/bin/python3
[ -x "$py" ] || py=python3

# A 440 Hz burst between silences, mono 44100 Hz.
sox -D -n -r 44100 -b 16 -c 1 "$out/sine_burst.wav" synth 1.0 sine 440 vol 0.5 pad 0.5 0.5

# Two channels of different tones: the analysis averages them.
sox -D -n -r 44100 -b 16 -c 2 "$out/stereo_tones.wav" synth 1.5 sine 440 sine 660 vol 0.4 pad 0.3 0.2

# A click every 0.23 s (not a multiple of the 1024-sample frame), mono 44100 Hz.
"$py" - "$out/click_train.wav" <<'PY'
import struct, sys, wave
rate, seconds, period = 44100, 3.0, 0.23
n = int(rate * seconds)
data = [0] * n
t = 0.1
while t < seconds - 0.01:
    start = int(t * rate)
    for i in range(44):  # 1 ms decaying click
        data[start + i] = int(20000 * (1 - i / 44) * (1 if i % 2 == 0 else -1))
    t += period
with wave.open(sys.argv[1], "wb") as w:
    w.setnchannels(1); w.setsampwidth(2); w.setframerate(rate)
    w.writeframes(struct.pack("<%dh" % n, *data))
PY

# Spoken words (espeak-ng writes 16-bit mono at 22050 Hz).
espeak-ng -v en -s 130 -w "$out/word_phrase.wav" "good morning, how are you today? I would like an apple and a banana."
# Teacher takes for the packaged reference "apple" and learner takes to score against it.
for s in 130 160 190; do
  espeak-ng -v en -s "$s" -w "$out/teach_apple_$s.wav" "apple"
done
espeak-ng -v en-us -s 150 -w "$out/take_apple_us.wav" "apple"
espeak-ng -v en -s 160 -w "$out/take_banana.wav" "banana split"
# A take of room silence and one shorter than a frame.
sox -D -n -r 44100 -b 16 -c 1 "$out/take_silence.wav" trim 0 2.0
sox -D -n -r 44100 -b 16 -c 1 "$out/take_short.wav" synth 0.02 sine 300 vol 0.5

for f in sine_burst stereo_tones click_train word_phrase; do
  "$py" "$here/spectral_flux_ref.py" "$out/$f.wav" --out "$out/expected/$f.json"
done
# The reference the speech tests score against, made of the three teacher takes (the course
# itself ships only the references its speaking questions use).
root="$here/../.."
dotnet build "$root/src/Parley.Authoring" -nologo -v quiet -c Release >/dev/null
mkdir -p "$out/NonData"
dotnet "$root/src/Parley.Authoring/bin/Release/net10.0/linux-x64/parley-author.dll" refdata apple \
  "$out/teach_apple_130.wav" "$out/teach_apple_160.wav" "$out/teach_apple_190.wav" --out "$out/NonData" 2> >(grep -v "Hz; the game records" >&2)
echo "fixtures written to $out"
