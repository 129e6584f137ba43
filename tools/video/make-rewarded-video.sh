#!/usr/bin/env bash
# Builds the maker's rewarded video advert served by src/Corvellan.Server: 6 s, 540 x 960 portrait,
# 15 frames a second, PNG-coded frames (a 64-colour palette shared by the whole clip) and a 22,050 Hz
# mono PCM sound track in an AVI file: the format of the game's house video (make-house-video.sh).
#
# The frames are the game's own art (tools/video/rewarded_frames.py, rendered with rsvg-convert);
# the sound is the maker's jingle (tools/audio/jingle.py). Needs ffmpeg, librsvg2-bin and the
# fonts and Python packages of tools/README.md.
#
# Usage: tools/video/make-rewarded-video.sh [OUTPUT [LANGUAGE]]   (default: src/Corvellan.Server/Content/ads/rewarded-1.avi
#        in English, and beside it rewarded-1-Cn.avi and rewarded-1-Tw.avi in simplified and traditional Chinese)
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
if [ $# -eq 0 ]; then
  ads="$here/../../src/Corvellan.Server/Content/ads"
  for code in En Cn Tw; do
    bash "${BASH_SOURCE[0]}" "$ads/rewarded-1$([ $code = En ] || echo "-$code").avi" "$code"
  done
  exit 0
fi
out="$1"
language="${2:-En}"
command -v ffmpeg >/dev/null || { echo "ffmpeg not found (apt-get install ffmpeg)" >&2; exit 1; }
py=/usr/bin/python3
tmp="$(mktemp -d)"; trap 'rm -rf "$tmp"' EXIT

"$py" "$here/rewarded_frames.py" "$tmp/frames" "$language"
"$py" "$here/../audio/jingle.py" "$tmp/jingle.wav"
mkdir -p "$(dirname "$out")"
ffmpeg -hide_banner -loglevel error -y -fflags +bitexact \
    -framerate 15 -i "$tmp/frames/%03d.png" -i "$tmp/jingle.wav" \
    -filter_complex "[0:v]split[a][b];[a]palettegen=max_colors=64:stats_mode=full[p];[b][p]paletteuse=dither=none[v];[1:a]aresample=22050,pan=mono|c0=0.5*c0+0.5*c1,apad[s]" \
    -map "[v]" -map "[s]" -c:v png -compression_level 9 -pred mixed -pix_fmt pal8 -c:a pcm_s16le -ac 1 -ar 22050 \
    -map_metadata -1 -flags:v +bitexact -flags:a +bitexact -t 6 "$out"
echo "wrote $out ($(stat -c %s "$out") bytes)"
