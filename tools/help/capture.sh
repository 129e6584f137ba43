#!/usr/bin/env bash
# Takes the help pages' screenshots from the real game: two rounds played by taps (round.script) in a
# 1080 x 2160 window under Xvfb, once for each language, then crops each step the pages show and keeps
# it small (0.8 scale, 256-colour palette) under tools/help/shots/<Lang>/. The crops are committed, so
# make_help.py never needs the game; rerun this only when the table's look changes.
# Needs: the .NET SDK, xvfb (xvfb-run), imagemagick, pngquant, python3.
# Usage: tools/help/capture.sh [En Cn Tw]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$here/../.."
langs=("$@"); [ ${#langs[@]} -eq 0 ] && langs=(En Cn Tw)

# name: source shot, crop (W x H + X + Y on the 1080 x 2160 screen)
crops=(
  "start:00-start:1080x1660+0+0"
  "shake:r2-02-shake:1080x1560+0+0"
  "putdown:r2-03-putdown:1080x1200+0+0"
  "bet:r2-05-stakes:1080x1200+0+430"
  "open:r2-07-opening:1080x1240+0+0"
  "result:r2-11-blink:1080x920+0+0"
  "panels:r2-11-blink:1080x460+0+1180"
)

crop() { # language, folder of its full screenshots
  mkdir -p "$here/shots/$1"
  for c in "${crops[@]}"; do
    IFS=: read -r name src geo <<<"$c"
    convert "$2/$src.png" -crop "$geo" +repage -resize 80% -strip "$here/shots/$1/$name.png"
    pngquant --force --strip --speed 1 --nofs 256 --output "$here/shots/$1/$name.png" "$here/shots/$1/$name.png"
  done
  echo "$1: $(ls "$here/shots/$1" | wc -l) crops"
}
# CROP_ONLY=DIR crops DIR/<Lang>/*.png (full screenshots kept by an earlier KEEP_SHOTS=DIR run) again
if [ -n "${CROP_ONLY:-}" ]; then
  for l in "${langs[@]}"; do crop "$l" "$CROP_ONLY/$l"; done
  exit 0
fi

run() { # language
  local lang="$1" d="$work/$1"
  mkdir -p "$d/data" "$d/shots"
  /usr/bin/python3 - "$d/data/preferences.db" "$lang" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute("CREATE TABLE preferences (key TEXT NOT NULL PRIMARY KEY, value ANY NOT NULL) STRICT")
db.executemany("INSERT INTO preferences VALUES (?, ?)", [("Language", sys.argv[2]), ("GoldenBeans", 10)])
db.commit()
PY
  sed "s#@SHOTS@#$d/shots#" "$here/round.script" > "$d/script.txt"
  XDG_STATE_HOME="$d/state" LP_NUM_THREADS=4 xvfb-run -a -s "-screen 0 1600x2600x24" \
    dotnet run -c Release --no-build --project "$root/src/Corvellan" -- \
    --scene Game --size 1080x2160 --data-dir "$d/data" --script "$d/script.txt" --seed 5 --offline --mute
  [ -n "${KEEP_SHOTS:-}" ] && cp -r "$d/shots" "$KEEP_SHOTS/$lang"
  crop "$lang" "$d/shots"
}
dotnet build "$root/src/Corvellan" -c Release -v q -nologo >/dev/null
work="$(mktemp -d)"; trap 'rm -rf "$work"' EXIT
for l in "${langs[@]}"; do run "$l" & done
wait
