#!/usr/bin/env bash
# Regenerate every generated asset of the game under src/Corvellan.Game/Assets.
# Idempotent: a rerun rewrites the same files with the same content.
# Needs (Debian): librsvg2-bin imagemagick python3-numpy python3-fonttools fonts-noto-cjk
#                 fonts-dejavu-core vorbis-tools sox pngquant ffmpeg
# Usage: tools/make-assets.sh [textures|hud|screens|help|server|fonts|audio ...]   (default: all)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
assets="$here/../src/Corvellan.Game/Assets"
py=/usr/bin/python3          # Debian's python, where python3-numpy and python3-fonttools live
parts=("$@"); [ ${#parts[@]} -eq 0 ] && parts=(textures hud screens help server fonts audio)

for part in "${parts[@]}"; do
  case "$part" in
    textures) "$py" "$here/textures/make_textures.py" ;;
    hud)      "$py" "$here/textures/make_hud.py" ;;
    screens)  "$py" "$here/screens/make_screens.py" ;;
    help)     "$py" "$here/help/make_help.py" ;;
    server)   # the maker's server content: promotional banners, interstitial, rewarded video
              "$py" "$here/server/make_promotion.py"
              "$here/video/make-rewarded-video.sh" ;;
    fonts)    "$py" "$here/fonts/make_fonts.py" 2> >(grep -v 'FFTM NOT subset' >&2) ;;
    audio)
      tmp="$(mktemp -d)"; trap 'rm -rf "$tmp"' EXIT
      mkdir -p "$assets/Sounds" "$assets/Music"
      "$py" "$here/audio/synth.py" "$assets/Sounds" "$tmp"
      for n in 1 2 3; do
        # a fixed stream serial keeps the bytes the same on every run
        oggenc -Q -q 4 -s $((4240 + n)) -o "$assets/Music/BackgroundMusic$n.ogg" "$tmp/BackgroundMusic$n.wav"
      done
      # the maker's jingle of the information screen
      "$py" "$here/audio/jingle.py" "$tmp/Zentaro.wav"
      oggenc -Q -q 4 -s 4250 -o "$assets/Sounds/Zentaro.ogg" "$tmp/Zentaro.wav"
      for f in "$assets"/Sounds/*.wav "$assets"/Sounds/*.ogg "$assets"/Music/*.ogg; do
        printf '%-24s ' "$(basename "$f")"; sox "$f" -n stats 2>&1 | awk '/RMS lev dB/{r=$4} /Pk lev dB/{p=$4} /Length s/{l=$3} END{printf "len %ss  peak %s dB  rms %s dB\n", l, p, r}'
      done ;;
    *) echo "unknown part: $part" >&2; exit 2 ;;
  esac
done
