#!/usr/bin/env bash
# Builds the house video advert: a 10-second festive clip, 540 x 960 portrait, 15 frames a second,
# PNG-coded frames (a 64-colour palette shared by the whole clip) and a 22,050 Hz mono PCM sound
# track in an AVI file, about 2 MB.
#
# Everything is drawn by ffmpeg's own sources (colour, boxes, text) and the tune is computed by its
# expression source, so the clip has no outside material. Needs ffmpeg (Debian's package) and the
# DejaVu Sans Bold font (Debian's fonts-dejavu-core).
#
# The clip speaks the player's language: its two lines come from tools/screens/texts.json ("houseVideo"),
# the Chinese ones set in the game's own CJK font.
#
# Usage: tools/video/make-house-video.sh [LANGUAGE [OUTPUT]]
#   LANGUAGE En (default), Cn or Tw; OUTPUT by default src/Corvellan.Game/Assets/Video/house-video.avi for
#   En, house-video-Cn.avi and house-video-Tw.avi for the others.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
lang="${1:-En}"
case "$lang" in
    En) name=house-video.avi ;;
    Cn|Tw) name="house-video-$lang.avi" ;;
    *) echo "unknown language: $lang (En, Cn or Tw)" >&2; exit 64 ;;
esac
out="${2:-$here/../../src/Corvellan.Game/Assets/Video/$name}"
font="${HOUSE_VIDEO_FONT:-/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf}"
[ -f "$font" ] || { echo "font not found: $font (apt-get install fonts-dejavu-core)" >&2; exit 1; }
command -v ffmpeg >/dev/null || { echo "ffmpeg not found (apt-get install ffmpeg)" >&2; exit 1; }
line_font="$font"
[ "$lang" = En ] || line_font="$here/../../src/Corvellan.Game/Assets/Fonts/NotoSansCJKsc-Bold-Subset.ttf"
[ -f "$line_font" ] || { echo "font not found: $line_font" >&2; exit 1; }
# The two lines, as ffmpeg's text filter takes them (no character of theirs needs escaping).
line() { python3 -c 'import json, sys; print(json.load(open(sys.argv[1], encoding="utf-8"))["houseVideo"][sys.argv[2]][sys.argv[3]])' \
    "$here/../screens/texts.json" "$lang" "$1"; }
line1="$(line line1)" line2="$(line line2)"

W=540 H=960 FPS=15 SECONDS=10

# Picture: a lacquer-red ground with two gold bands, three dice tumbling across (each die shows two faces
# in turn while the overlay moves it frame by frame), the name bouncing in, and a line inviting the player
# to collect golden beans. Flat colours keep PNG frames small.
die() { # colour, pips (a list of drawbox filters)
    echo "color=c=$1:s=96x96:r=${FPS}:d=${SECONDS},$2"
}
pip() { echo "drawbox=x=$1:y=$2:w=20:h=20:color=$3:t=fill"; }
# A die's two faces at the same place, each shown for half of every 0.6 s.
roll() { # tile A, tile B, x expression, y, output label
    echo "[$6][$1]overlay=x='$3':y=$4:eval=frame:enable='lt(mod(t,0.6),0.3)'[$5a];[$5a][$2]overlay=x='$3':y=$4:eval=frame:enable='gte(mod(t,0.6),0.3)'[$5]"
}
ivory=0xF7E7B0 gold=0xF2C230 ink=0x202020 red=0xA3121F
video="color=c=${red}:s=${W}x${H}:r=${FPS}:d=${SECONDS},
drawbox=x=0:y=90:w=iw:h=18:color=${gold}:t=fill,
drawbox=x=0:y=ih-108:w=iw:h=18:color=${gold}:t=fill,
drawtext=fontfile=${font}:text='CORVELLAN':fontsize=72:fontcolor=${gold}:x=(w-tw)/2:y='170+20*sin(t*3)',
drawtext=fontfile=${line_font}:text='${line1}':fontsize=44:fontcolor=white:x=(w-tw)/2:y=420:enable='gte(t,1.5)',
drawtext=fontfile=${line_font}:text='${line2}':fontsize=40:fontcolor=${ivory}:x=(w-tw)/2:y=790:enable='gte(t,3)',
drawtext=fontfile=${font}:text='%{eif\\:ceil(${SECONDS}-t)\\:d}':fontsize=44:fontcolor=white:x=(w-tw)/2:y=888[bg];
$(die $ivory "$(pip 38 38 $red)")[d1a];
$(die $ivory "$(pip 14 14 $ink),$(pip 62 62 $ink)")[d1b];
$(die $ivory "$(pip 14 14 $ink),$(pip 38 38 $ink),$(pip 62 62 $ink)")[d2a];
$(die $ivory "$(pip 14 14 $ink),$(pip 62 14 $ink),$(pip 14 62 $ink),$(pip 62 62 $ink)")[d2b];
$(die $gold "$(pip 14 14 $ink),$(pip 62 14 $ink),$(pip 38 38 $ink),$(pip 14 62 $ink),$(pip 62 62 $ink)")[d3a];
$(die $gold "$(pip 14 10 $ink),$(pip 62 10 $ink),$(pip 14 38 $ink),$(pip 62 38 $ink),$(pip 14 66 $ink),$(pip 62 66 $ink)")[d3b];
$(roll d1a d1b 'mod(t*140,W+96)-96' 280 v1 bg);
$(roll d2a d2b 'W-mod(t*110+200,W+96)' 520 v2 v1);
$(roll d3a d3b 'mod(t*90+330,W+96)-96' 660 v3 v2);
[v3]null"

# Sound: a bell-like major arpeggio (C E G C), four notes a second, each note decaying, fading out at the end.
note='(4*gte(mod(floor(t*4),4),1)+3*gte(mod(floor(t*4),4),2)+5*gte(mod(floor(t*4),4),3))'
audio="aevalsrc='0.35*exp(-7*mod(t,0.25))*sin(2*PI*523.25*pow(2,${note}/12)*t)*min(1,(${SECONDS}-t)/1.5)':s=22050:d=${SECONDS}"

mkdir -p "$(dirname "$out")"
ffmpeg -hide_banner -loglevel error -y \
    -f lavfi -i "$audio" \
    -filter_complex "$(echo "$video" | tr -d '\n'),split[a][b];[a]palettegen=max_colors=64:stats_mode=full[p];[b][p]paletteuse=dither=none[v]" \
    -map "[v]" -map 0:a -c:v png -compression_level 9 -pred mixed -pix_fmt pal8 -c:a pcm_s16le -ac 1 -ar 22050 \
    -t "$SECONDS" "$out"
echo "wrote $out ($(stat -c %s "$out") bytes)"
