#!/usr/bin/env bash
# Builds the house video advert: a 10-second festive clip, 540 x 960 portrait, 15 frames a second,
# PNG-coded frames (a 64-colour palette shared by the whole clip) and a 22,050 Hz mono PCM sound
# track in an AVI file, about 2 MB.
#
# Everything is drawn by ffmpeg's own sources (colour, boxes, text) and the tune is computed by its
# expression source, so the clip has no outside material. Needs ffmpeg (Debian's package) and the
# DejaVu Sans Bold font (Debian's fonts-dejavu-core).
#
# Usage: tools/video/make-house-video.sh [OUTPUT]   (default: src/Corvellan.Game/Assets/Video/house-video.avi)
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="${1:-$here/../../src/Corvellan.Game/Assets/Video/house-video.avi}"
font="${HOUSE_VIDEO_FONT:-/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf}"
[ -f "$font" ] || { echo "font not found: $font (apt-get install fonts-dejavu-core)" >&2; exit 1; }
command -v ffmpeg >/dev/null || { echo "ffmpeg not found (apt-get install ffmpeg)" >&2; exit 1; }

W=540 H=960 FPS=15 SECONDS=10

# Picture: a lacquer-red ground with two gold bands, gold squares (dice) tumbling across, the name
# bouncing in, and a line inviting the player to collect golden beans. Flat colours keep PNG frames small.
video="color=c=0xA3121F:s=${W}x${H}:r=${FPS}:d=${SECONDS},
drawbox=x=0:y=90:w=iw:h=18:color=0xF2C230:t=fill,
drawbox=x=0:y=ih-108:w=iw:h=18:color=0xF2C230:t=fill,
drawbox=x='mod(t*140,iw+120)-120':y=280:w=96:h=96:color=0xF7E7B0:t=fill,
drawbox=x='iw-mod(t*110+200,iw+120)':y=520:w=96:h=96:color=0xF7E7B0:t=fill,
drawbox=x='mod(t*90+330,iw+120)-120':y=660:w=96:h=96:color=0xF2C230:t=fill,
drawbox=x='mod(t*140,iw+120)-82':y=318:w=20:h=20:color=0xA3121F:t=fill,
drawbox=x='iw-mod(t*110+200,iw+120)+14':y=534:w=20:h=20:color=0x202020:t=fill,
drawbox=x='iw-mod(t*110+200,iw+120)+62':y=582:w=20:h=20:color=0x202020:t=fill,
drawbox=x='mod(t*90+330,iw+120)-106':y=674:w=20:h=20:color=0x202020:t=fill,
drawbox=x='mod(t*90+330,iw+120)-82':y=698:w=20:h=20:color=0x202020:t=fill,
drawbox=x='mod(t*90+330,iw+120)-58':y=722:w=20:h=20:color=0x202020:t=fill,
drawtext=fontfile=${font}:text='CORVELLAN':fontsize=72:fontcolor=0xF2C230:x=(w-tw)/2:y='170+20*sin(t*3)',
drawtext=fontfile=${font}:text='Lucky dice':fontsize=44:fontcolor=white:x=(w-tw)/2:y=420:enable='gte(t,1.5)',
drawtext=fontfile=${font}:text='Free golden beans!':fontsize=40:fontcolor=0xF7E7B0:x=(w-tw)/2:y=790:enable='gte(t,3)',
drawtext=fontfile=${font}:text='%{eif\:${SECONDS}-t\:d}':fontsize=44:fontcolor=white:x=(w-tw)/2:y=888"

# Sound: a bell-like major arpeggio (C E G C), four notes a second, each note decaying, fading out at the end.
note='(4*gte(mod(floor(t*4),4),1)+3*gte(mod(floor(t*4),4),2)+5*gte(mod(floor(t*4),4),3))'
audio="aevalsrc='0.35*exp(-7*mod(t,0.25))*sin(2*PI*523.25*pow(2,${note}/12)*t)*min(1,(${SECONDS}-t)/1.5)':s=22050:d=${SECONDS}"

mkdir -p "$(dirname "$out")"
ffmpeg -hide_banner -loglevel error -y \
    -f lavfi -i "$(echo "$video" | tr -d '\n')" \
    -f lavfi -i "$audio" \
    -filter_complex "[0:v]split[a][b];[a]palettegen=max_colors=64:stats_mode=full[p];[b][p]paletteuse=dither=none[v]" \
    -map "[v]" -map 1:a -c:v png -compression_level 9 -pred mixed -pix_fmt pal8 -c:a pcm_s16le -ac 1 -ar 22050 \
    -t "$SECONDS" "$out"
echo "wrote $out ($(stat -c %s "$out") bytes)"
