#!/usr/bin/env bash
# Makes the cross-promotion clip the game carries inside itself: an 8-second 320x240 H.264 + AAC MP4 of a
# staircase building up under a climbing runner, with the promoted game's name. It writes
#   assets/promo/promo-video.base64   the clip as standard Base64 text (one line), built into the game
#   assets/promo/promo-poster.png     its first second's frame, shown while the video cannot play
# Only the system ffmpeg is needed. Run from anywhere: tools/make-promo-clip.sh
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$root/assets/promo"
font="$root/assets/fonts/LeagueSpartan-Bold.otf"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

command -v ffmpeg >/dev/null || { echo "ffmpeg is not installed (apt-get install ffmpeg)" >&2; exit 1; }

# Eight steps appear one by one from the bottom left; the runner (an orange block) hops onto each new one.
steps=""
for n in 0 1 2 3 4 5 6 7; do
    x=$((20 + n * 34)); y=$((200 - n * 18)); t=$(echo "0.4 + $n * 0.7" | bc)
    steps+="drawbox=x=$x:y=$y:w=34:h=$((240 - y)):color=0x8B5A2B@1:t=fill:enable='gte(t,$t)',"
    steps+="drawbox=x=$x:y=$y:w=34:h=6:color=0xC98B4E@1:t=fill:enable='gte(t,$t)',"
done
# drawbox has no clock of its own, so the runner is a small orange picture laid over the frames.
hop="min(7,floor(max(0,t-0.4)/0.7))"
runner="overlay=x='20+34*$hop+8':y='200-18*$hop-26':enable='gte(t,0.4)'"
title="drawtext=fontfile=$font:text='PLANKWAY TOWERS':fontsize=30:fontcolor=white:borderw=3:bordercolor=0x1F2A44:x=(w-tw)/2:y=18"
tag="drawtext=fontfile=$font:text='BUILD HIGHER!':fontsize=20:fontcolor=0xFFD93D:borderw=2:bordercolor=0x1F2A44:x=(w-tw)/2:y=54:enable='lt(mod(t,1),0.7)'"

ffmpeg -hide_banner -loglevel error -y \
    -f lavfi -i "gradients=s=320x240:c0=0x4D96FF:c1=0xBDE0FE:x0=160:y0=0:x1=160:y1=240:d=8:r=30:speed=0.02" \
    -f lavfi -i "color=c=0xFF9F1C:s=18x26:d=8:r=30" \
    -f lavfi -i "aevalsrc='0.18*sin(2*PI*t*(330+110*floor(mod(t*2,4))))*(1-mod(t*2,1)*0.6)':s=44100:d=8" \
    -filter_complex "[0:v]${steps%,}[stairs];[stairs][1:v]${runner}[run];[run]${title},${tag},format=yuv420p[v]" \
    -map "[v]" -map 2:a -c:v libx264 -profile:v baseline -preset slow -crf 12 -c:a aac -b:a 64k -ac 1 \
    -movflags +faststart -t 8 "$work/promo.mp4"

ffmpeg -hide_banner -loglevel error -y -ss 6.5 -i "$work/promo.mp4" -frames:v 1 "$out/promo-poster.png"
base64 -w 0 "$work/promo.mp4" > "$out/promo-video.base64"
echo "promo clip: $(stat -c %s "$work/promo.mp4") bytes, $(stat -c %s "$out/promo-video.base64") Base64 characters"
