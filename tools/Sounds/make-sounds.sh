#!/bin/sh
# Makes the game's sound effects into content/sounds/ from tones and noise (needs sox: apt-get install sox).
# Each is a short 44.1 kHz mono 16-bit WAV. sox runs with -R (its fixed random numbers) and without dither, so the same
# recipes make the same bytes every time; run again after changing a recipe here, and check the result with
#   for f in content/sounds/*.wav; do sox "$f" -n stat 2>&1 | grep -E 'Length|Maximum amp|RMS +amp|Rough'; done
# Recipes share a few rules that keep them pleasant: every note has an attack of a few milliseconds (no clicks), notes
# sit on one C major scale so effects that follow one another agree, highs are rolled off above ~6-9 kHz, and the
# louder, longer effects (pass, win, fail) peak a little lower than the short ones so none of them stings.
set -eu
out="$(cd "$(dirname "$0")/../../content/sounds" && pwd)"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
fmt="-r 44100 -c 1 -b 16"
sx() { sox -R -D "$@"; }

# A plucked note with a soft body: a string pluck over a quieter sine an octave down. note FILE FREQ SECONDS
note() {
  sx -n $fmt "$tmp/n_a.wav" synth "$3" pluck "$2" fade q 0.003 "$3" "$(echo "$3 * 0.7" | bc -l)"
  sx -n $fmt "$tmp/n_b.wav" synth "$3" sine "$(echo "$2 / 2" | bc -l)" fade q 0.004 "$3" "$(echo "$3 * 0.8" | bc -l)" vol 0.35
  sx -m "$tmp/n_a.wav" "$tmp/n_b.wav" $fmt "$1"
}

# A bell-like chime: a sine with two inharmonic partials that die faster than it. chime FILE FREQ SECONDS
chime() {
  sx -n $fmt "$tmp/c_a.wav" synth "$3" sine "$2" fade q 0.002 "$3" "$(echo "$3 * 0.95" | bc -l)"
  sx -n $fmt "$tmp/c_b.wav" synth "$3" sine "$(echo "$2 * 2.76" | bc -l)" fade q 0.002 "$3" "$(echo "$3 * 0.9" | bc -l)" vol 0.25
  sx -n $fmt "$tmp/c_c.wav" synth "$(echo "$3 * 0.4" | bc -l)" sine "$(echo "$2 * 5.4" | bc -l)" fade q 0.001 "$(echo "$3 * 0.4" | bc -l)" "$(echo "$3 * 0.35" | bc -l)" vol 0.1
  sx -m "$tmp/c_a.wav" "$tmp/c_b.wav" "$tmp/c_c.wav" $fmt "$1"
}

# A button: a round, quick "pop" - a sine that drops an octave in 50 ms over a breath of filtered noise.
sx -n $fmt "$tmp/b1.wav" synth 0.07 sine 880-440 fade q 0.002 0.07 0.05
sx -n $fmt "$tmp/b2.wav" synth 0.03 pinknoise fade q 0.001 0.03 0.025 bandpass 2500 1.2q vol 0.25
sx -m "$tmp/b1.wav" "$tmp/b2.wav" $fmt "$out/button.wav" lowpass 6000 gain -n -6

# The showcase's plain click: a tick of noise through a narrow band.
sx -n $fmt "$out/click.wav" synth 0.05 pinknoise fade q 0.001 0.05 0.045 bandpass 3200 2q gain -n -8

# A snap: a woody knock - two damped partials of a block (a fifth apart, falling a little) with a click of noise on
# top and a hint of room.
sx -n $fmt "$tmp/k1.wav" synth 0.14 sine 392-330 fade q 0.001 0.14 0.13
sx -n $fmt "$tmp/k2.wav" synth 0.08 sine 1175-980 fade q 0.001 0.08 0.075 vol 0.45
sx -n $fmt "$tmp/k3.wav" synth 0.018 brownnoise vol 0.4 highpass 800 fade q 0.0005 0.018 0.015
sx -m "$tmp/k1.wav" "$tmp/k2.wav" "$tmp/k3.wav" $fmt "$tmp/knock.wav" gain -n -6
sx "$tmp/knock.wav" $fmt "$out/snap.wav" pad 0 0.08 reverb 18 50 30 lowpass 7000 gain -n -3

# The ball's release: a soft rising whoosh of filtered noise under two sines gliding up an octave.
sx -n $fmt "$tmp/r1.wav" synth 0.32 pinknoise fade q 0.04 0.32 0.16 bandpass 1200 0.8q vol 0.5
sx -n $fmt "$tmp/r2.wav" synth 0.32 sine 262-523 fade q 0.02 0.32 0.14 vol 0.6
sx -n $fmt "$tmp/r3.wav" synth 0.32 sine 392-784 fade q 0.02 0.32 0.14 vol 0.3
sx -m "$tmp/r1.wav" "$tmp/r2.wav" "$tmp/r3.wav" $fmt "$out/release.wav" lowpass 6000 gain -n -6

# A pass: a bright arpeggio up the C major chord, each note ringing into the next, with a little room.
i=0
for f in 523.25 659.25 783.99 1046.5; do
  len=0.5; [ "$f" = 1046.5 ] && len=0.8
  note "$tmp/p$i.wav" $f $len
  sx "$tmp/p$i.wav" $fmt "$tmp/pd$i.wav" pad "$(echo "$i * 0.09" | bc -l)" 0
  i=$((i + 1))
done
sx -m "$tmp/pd0.wav" "$tmp/pd1.wav" "$tmp/pd2.wav" "$tmp/pd3.wav" $fmt "$tmp/pass.wav" gain -n -6
sx "$tmp/pass.wav" $fmt "$out/pass.wav" pad 0 0.2 reverb 30 50 60 lowpass 8000 gain -n -4

# The confetti of a won level: sparkles - high chimes scattered over a second on the notes of the chord, above a soft
# crackle of tiny noise pops.
i=0
for tone in "2093.0 0.00" "2637.0 0.07" "3136.0 0.13" "2349.3 0.22" "3520.0 0.30" "2793.8 0.41" "4186.0 0.52"; do
  set -- $tone
  chime "$tmp/w$i.wav" $1 0.45
  sx "$tmp/w$i.wav" $fmt "$tmp/wd$i.wav" pad $2 0 vol "$(echo "1 - $i * 0.09" | bc -l)"
  i=$((i + 1))
done
sx -n $fmt "$tmp/crackle.wav" synth 1.0 whitenoise vol 0.5 highpass 4000 fade q 0.01 1.0 0.6 tremolo 23 90 vol 0.16
sx -m "$tmp"/wd?.wav "$tmp/crackle.wav" $fmt "$tmp/win.wav" gain -n -6
sx "$tmp/win.wav" $fmt "$out/win.wav" reverb 40 50 70 lowpass 9000 gain -n -7

# A fail: three falling notes on a soft, muted square, the last one drooping - sorry, not harsh.
sx -n $fmt "$tmp/f0.wav" synth 0.18 square 392 fade q 0.008 0.18 0.06 vol 0.5 lowpass 900
sx -n $fmt "$tmp/f1.wav" synth 0.18 square 370 fade q 0.008 0.18 0.06 vol 0.5 lowpass 900
sx -n $fmt "$tmp/f2.wav" synth 0.6 square 349-262 fade q 0.008 0.6 0.4 vol 0.5 lowpass 800
sx "$tmp/f0.wav" "$tmp/f1.wav" "$tmp/f2.wav" $fmt "$tmp/fail.wav" gain -n -6
sx "$tmp/fail.wav" $fmt "$out/fail.wav" pad 0 0.15 reverb 25 60 40 gain -n -7

# A coin: the classic two quick high notes, on a rounded square with a bell partial.
chime "$tmp/c0.wav" 987.77 0.08
chime "$tmp/c1.wav" 1318.5 0.35
sx -n $fmt "$tmp/cs0.wav" synth 0.08 square 987.77 fade q 0.002 0.08 0.02 vol 0.3 lowpass 3000
sx -n $fmt "$tmp/cs1.wav" synth 0.35 square 1318.5 fade q 0.002 0.35 0.3 vol 0.3 lowpass 3000
sx -m "$tmp/c0.wav" "$tmp/cs0.wav" $fmt "$tmp/cm0.wav"
sx -m "$tmp/c1.wav" "$tmp/cs1.wav" $fmt "$tmp/cm1.wav"
sx "$tmp/cm0.wav" "$tmp/cm1.wav" $fmt "$out/coin.wav" lowpass 7000 gain -n -9

# A dialog opening: a soft upward "bloop" - a sine sliding up a fifth with a breath of air.
sx -n $fmt "$tmp/d1.wav" synth 0.16 sine 330-494 fade q 0.01 0.16 0.1
sx -n $fmt "$tmp/d2.wav" synth 0.12 pinknoise fade q 0.03 0.12 0.08 bandpass 1800 1q vol 0.15
sx -m "$tmp/d1.wav" "$tmp/d2.wav" $fmt "$out/dialog.wav" lowpass 5000 gain -n -8

# The stars of a result: one chime each, climbing the chord (the third the brightest).
chime "$tmp/s1.wav" 1046.5 0.5; sx "$tmp/s1.wav" $fmt "$tmp/s1n.wav" gain -n -6; mv "$tmp/s1n.wav" "$tmp/s1.wav"
chime "$tmp/s2.wav" 1318.5 0.5; sx "$tmp/s2.wav" $fmt "$tmp/s2n.wav" gain -n -6; mv "$tmp/s2n.wav" "$tmp/s2.wav"
chime "$tmp/s3.wav" 1568.0 0.7; sx "$tmp/s3.wav" $fmt "$tmp/s3n.wav" gain -n -6; mv "$tmp/s3n.wav" "$tmp/s3.wav"
sx "$tmp/s1.wav" $fmt "$out/star1.wav" reverb 20 50 40 gain -n -6
sx "$tmp/s2.wav" $fmt "$out/star2.wav" reverb 20 50 40 gain -n -6
sx "$tmp/s3.wav" $fmt "$out/star3.wav" reverb 25 50 50 gain -n -5

# "Great!" between stages: two bright plucks, a fourth up.
note "$tmp/g0.wav" 783.99 0.3
note "$tmp/g1.wav" 1046.5 0.45
sx "$tmp/g1.wav" $fmt "$tmp/gd1.wav" pad 0.08 0
sx -m "$tmp/g0.wav" "$tmp/gd1.wav" $fmt "$out/great.wav" reverb 25 50 50 lowpass 8000 gain -n -6

# A locked node: a dull double knock, low and short - "not yet".
sx -n $fmt "$tmp/l0.wav" synth 0.09 sine 196-165 fade q 0.002 0.09 0.08
sx -n $fmt "$tmp/l1.wav" synth 0.12 sine 185-147 fade q 0.002 0.12 0.11
sx "$tmp/l0.wav" "$tmp/l1.wav" $fmt "$out/locked.wav" lowpass 2000 gain -n -5

# The music: a calm loop of sixteen seconds - a soft pad on C, A minor, F and G (two seconds each, twice), a plucked
# arpeggio over it in eighths and a quiet bass on each bar's root. Ogg Vorbis, so it stays small; it loops seamlessly
# because every note ends inside its bar and the pad fades in and out over the loop's ends only by its own attack.
bar=2
i=0
for chord in "261.63 329.63 392.00 130.81" "220.00 261.63 329.63 110.00" "174.61 220.00 261.63 87.31" "196.00 246.94 293.66 98.00" \
             "261.63 329.63 392.00 130.81" "220.00 261.63 329.63 110.00" "174.61 220.00 261.63 87.31" "196.00 246.94 392.00 98.00"; do
  set -- $chord
  sx -n $fmt "$tmp/pad$i.wav" synth $bar sine $1 sine $2 sine $3 triangle $(echo "$1 * 2" | bc -l) remix - \
    fade q 0.3 $bar 0.5 lowpass 1800 tremolo 0.5 20 vol 0.18
  sx -n $fmt "$tmp/bass$i.wav" synth $bar sine $4 fade q 0.05 $bar 0.6 vol 0.35
  j=0
  for n in $1 $2 $3 $(echo "$1 * 2" | bc -l) $3 $2 $(echo "$3 * 2" | bc -l) $2; do
    sx -n $fmt "$tmp/arp$i-$j.wav" synth 0.25 pluck $(echo "$n * 2" | bc -l) fade q 0.003 0.25 0.2 vol 0.22
    j=$((j + 1))
  done
  sx "$tmp"/arp$i-?.wav $fmt "$tmp/arp$i.wav"
  sx -m "$tmp/pad$i.wav" "$tmp/bass$i.wav" "$tmp/arp$i.wav" $fmt "$tmp/bar$i.wav"
  i=$((i + 1))
done
sx "$tmp"/bar?.wav $fmt "$tmp/music.wav" reverb 40 50 80 lowpass 6000 gain -n -10
sx "$tmp/music.wav" -C 3 "$out/music.ogg" trim 0 16
