#!/bin/sh
# Makes the game's sound effects into content/sounds/ from tones and noise (needs sox: apt-get install sox).
# Each is a short mono WAV; run again after changing a recipe here.
set -eu
out="$(cd "$(dirname "$0")/../../content/sounds" && pwd)"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
fmt="-r 22050 -c 1 -b 16"

# A button: a soft, quick pop.
sox -n $fmt "$out/button.wav" synth 0.06 sine 1100-650 fade q 0.002 0.06 0.045 norm -8

# A snap: a woody knock, a falling tone with a click of noise on top.
sox -n $fmt "$tmp/knock.wav" synth 0.09 sine 700-260 fade q 0.001 0.09 0.08
sox -n $fmt "$tmp/click.wav" synth 0.02 brownnoise fade q 0.001 0.02 0.015
sox -m "$tmp/knock.wav" "$tmp/click.wav" $fmt "$out/snap.wav" norm -4

# The ball's release: a rising swoop.
sox -n $fmt "$out/release.wav" synth 0.24 sine 220-880 sine 330-1320 remix - fade q 0.01 0.24 0.12 norm -6

# A pass: a bright rising arpeggio that rings out.
i=0
for f in 523.25 659.25 783.99 1046.5; do
  len=0.11; [ "$f" = 1046.5 ] && len=0.42
  sox -n $fmt "$tmp/p$i.wav" synth $len pluck $f fade q 0.002 $len 0.08
  i=$((i + 1))
done
sox "$tmp/p0.wav" "$tmp/p1.wav" "$tmp/p2.wav" "$tmp/p3.wav" $fmt "$out/pass.wav" norm -3

# A fail: three falling notes, the last one drooping.
sox -n $fmt "$tmp/f0.wav" synth 0.16 sawtooth 392 fade q 0.005 0.16 0.04
sox -n $fmt "$tmp/f1.wav" synth 0.16 sawtooth 370 fade q 0.005 0.16 0.04
sox -n $fmt "$tmp/f2.wav" synth 0.5 sawtooth 349-262 fade q 0.005 0.5 0.3
sox "$tmp/f0.wav" "$tmp/f1.wav" "$tmp/f2.wav" $fmt "$out/fail.wav" lowpass 1400 norm -4

# A coin: two quick high notes.
sox -n $fmt "$tmp/c0.wav" synth 0.07 square 987.77 fade q 0.002 0.07 0.01
sox -n $fmt "$tmp/c1.wav" synth 0.28 square 1318.5 fade q 0.002 0.28 0.22
sox "$tmp/c0.wav" "$tmp/c1.wav" $fmt "$out/coin.wav" lowpass 5000 norm -9
