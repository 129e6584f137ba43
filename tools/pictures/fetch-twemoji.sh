#!/usr/bin/env bash
# Re-derive Crab, Fish and Prawn from the Twemoji artwork in the npm package
# @twemoji/svg 15.0.0 (graphics CC-BY 4.0). Rooster is hand-edited from the same
# set and Calabash and Coin are drawn here; those three are committed as they are.
# Needs the npm client; make-assets.sh does not call this (the SVGs are committed).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="$here/../../src/Corvellan.Game/Assets/Pictures"
tmp="$(mktemp -d)"; trap 'rm -rf "$tmp"' EXIT
(cd "$tmp" && npm pack --silent @twemoji/svg@15.0.0 >/dev/null && tar xzf twemoji-svg-15.0.0.tgz)
src="$tmp/package"
cp "$src/1f980.svg" "$out/Crab.svg"
cp "$src/1f41f.svg" "$out/Fish.svg"
# Prawn: the cooked-prawn coral, so that it never reads as the crab's red.
sed -e 's/#DD2E44/#F4743B/g' -e 's/#BE1931/#D4541E/g' "$src/1f990.svg" > "$out/Prawn.svg"
echo "fetched Crab, Fish, Prawn into $out"
# Tutorial hands (same set, unchanged)
mkdir -p "$out/Hands"
cp "$src/1f447.svg" "$out/Hands/PointDown.svg"
cp "$src/1f446.svg" "$out/Hands/PointUp.svg"
cp "$src/270b.svg" "$out/Hands/Palm.svg"
echo "fetched tutorial hands"
