#!/usr/bin/env bash
# Make the game's sounds: src/Xiangqi.Game/Assets/Sounds/*.ogg
#
# Run from the repository root:   bash tools/make-sounds.sh
# Needs: python3, sox, libsox-fmt-all, espeak-ng, vorbis-tools (tools/install-asset-tools.sh).
#
# tools/synth-sounds.py synthesises the effects and the music (fixed seeds);
# espeak-ng speaks the piece voices (Mandarin, given as pinyin with tone
# numbers so every syllable is read right); sox adds reverb, pitch, trims
# silence and normalises to -3 dBFS peak; oggenc encodes with a fixed stream
# serial number, so a re-run gives the same files.
set -euo pipefail

cd "$(dirname "$0")/.."
OUT=src/Xiangqi.Game/Assets/Sounds
TMP=$(mktemp -d)
trap 'rm -rf "$TMP"' EXIT
mkdir -p "$OUT"

for tool in sox espeak-ng oggenc; do
  command -v "$tool" >/dev/null || { echo "missing $tool: run tools/install-asset-tools.sh" >&2; exit 1; }
done
# Debian's python3 (the one the install script sets up).
PY=/usr/bin/python3
[ -x "$PY" ] || PY=python3

SOX="sox -R -D -V1"            # repeatable, no dither, quiet
TRIM="silence 1 0.005 -55d reverse silence 1 0.005 -55d reverse"
NORM="gain -n -3"

encode() {  # encode WAV QUALITY NAME
  oggenc -Q -q "$2" --serial 20240601 -o "$OUT/$3" "$1"
}

echo "synthesising..."
"$PY" tools/synth-sounds.py "$TMP"

# fx IN OUT EFFECTS [FADE_OUT_SECONDS]: effects, trim silence, short fades
# at both ends (no clicks), normalise.
fx() {
  # shellcheck disable=SC2086
  $SOX "$1" "$TMP/fx_tmp.wav" $3 $TRIM
  # shellcheck disable=SC2086
  $SOX "$TMP/fx_tmp.wav" "$2" fade t 0.004 -0 "${4:-0.01}" $NORM
}

# Short effects: a touch of room, trim, normalise.
fx "$TMP/attack.wav"  "$TMP/attack_o.wav"  "reverb 15 50 30"
fx "$TMP/attack2.wav" "$TMP/attack2_o.wav" "reverb 18 60 35"
fx "$TMP/btngu.wav"   "$TMP/btngu_o.wav"   ""
fx "$TMP/move.wav"    "$TMP/move_o.wav"    "reverb 10 50 25"
fx "$TMP/clock.wav"   "$TMP/clock_o.wav"   ""
fx "$TMP/start.wav"   "$TMP/start_o.wav"   "reverb 30 50 60" 0.25
fx "$TMP/defeat.wav"  "$TMP/clip6_o.wav"   "reverb 35 50 60" 0.3
fx "$TMP/victory.wav" "$TMP/clip7_o.wav"   "reverb 30 50 60" 0.3

# Background music: reverb on three copies in a row, keep the middle one, so the
# reverb tail of the end runs into the start and the loop stays seamless.
LEN=$(soxi -s "$TMP/bg.wav")
$SOX "$TMP/bg.wav" "$TMP/bg.wav" "$TMP/bg.wav" "$TMP/bg3.wav" reverb 45 50 80 60 10
$SOX "$TMP/bg3.wav" "$TMP/bg_o.wav" trim "${LEN}s" "${LEN}s" gain -n -3

# Voices: espeak-ng speaks the pinyin, sox cleans it up and adds a little room.
speak() {  # speak NAME PINYIN ESPEAK_OPTS SOX_EFFECTS
  # shellcheck disable=SC2086
  espeak-ng -v cmn-latn-pinyin $3 -w "$TMP/$1_raw.wav" "$2"
  fx "$TMP/$1_raw.wav" "$TMP/$1_o.wav" "highpass 90 $4 equalizer 2500 1.0q 2 reverb 20 50 40 rate 44100"
}
speak clip0 "shuai4 zai4 ci3"         "-s 140 -p 35" "pitch -250"   # 帅在此！ red general
speak clip1 "pao4 lai2 ye3"           "-s 160 -p 45" ""             # 炮来也！ cannon
speak clip2 "xiang1 sui2 zuo3 you4"   "-s 150 -p 45" ""             # 相随左右 elephant
speak clip3 "ma3 dao4 cheng2 gong1"   "-s 160 -p 45" ""             # 马到成功！ horse
speak clip4 "bing1 lin2 cheng2 xia4"  "-s 165 -p 50" ""             # 兵临城下！ soldier
speak clip5 "che1 ma3 qian2 xing2"    "-s 150 -p 35" "pitch -150"   # 车马前行！ chariot
speak clip9 "shi4 shou3 jun1 qian2"   "-s 145 -p 40" ""             # 仕守君前 advisor
speak check "jiang1 jun1"             "-s 165 -p 50" ""             # 将军！ check

# Check warning: two bright tones with a drum hit, then "将军!".
$SOX "$TMP/check_tones.wav" -r 44100 "$TMP/check_t.wav" gain -n -3
$SOX "$TMP/check_t.wav" "$TMP/check_o.wav" "$TMP/clip8_j.wav"
$SOX "$TMP/clip8_j.wav" "$TMP/clip8_o.wav" $NORM

echo "encoding..."
encode "$TMP/attack_o.wav"  3 attack.ogg
encode "$TMP/attack2_o.wav" 3 attack2.ogg
encode "$TMP/btngu_o.wav"   3 btngu.ogg
encode "$TMP/move_o.wav"    3 move.ogg
encode "$TMP/clock_o.wav"   3 clock.ogg
encode "$TMP/start_o.wav"   3 start.ogg
encode "$TMP/bg_o.wav"      2 bg.ogg
for k in 0 1 2 3 4 5 6 7 8 9; do
  encode "$TMP/clip${k}_o.wav" 3 "clip$k.ogg"
done

for f in "$OUT"/*.ogg; do
  printf '%-12s %6.2f s %6d bytes\n' "$(basename "$f")" "$(soxi -D "$f")" "$(stat -c %s "$f")"
done
