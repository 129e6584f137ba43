#!/usr/bin/env bash
# A random-tap soak of the game in a real window under Xvfb. The verbose log gets a census of the
# native resources and the process's memory every 30 s; this prints the census lines at the end.
#
# Usage: tools/soak/run.sh MINUTES [SEED] [OUT_DIR] [GAME OPTIONS...]
# e.g.   tools/soak/run.sh 22 7 /tmp/soak --scene Game   (the table only: the road's screens have a
#        quit button that random taps find sooner or later)
set -euo pipefail
minutes=${1:?minutes}
seed=${2:-1}
out=${3:-$(mktemp -d /tmp/corvellan-soak.XXXXXX)}
shift $(( $# < 3 ? $# : 3 ))
root=$(cd "$(dirname "$0")/../.." && pwd)
mkdir -p "$out/data" "$out/state"
python3 "$root/tools/soak/random-taps.py" "$minutes" "$seed" > "$out/script.txt"
dotnet build "$root/src/Corvellan" -c Release -v q -nologo > /dev/null
# The soak runs a copy of the build, so that building again meanwhile does not touch it.
cp -r "$root/src/Corvellan/bin/Release/net10.0" "$out/bin"
export XDG_STATE_HOME="$out/state"
set +e
xvfb-run -a -s "-screen 0 1600x2600x24" dotnet "$out/bin/Corvellan.dll" \
    --data-dir "$out/data" --size 540x1080 --seed "$seed" --offline --mute --verbose --script "$out/script.txt" "$@" \
    > "$out/stdout.txt" 2> "$out/stderr.txt"
code=$?
set -e
echo "exit code $code; output in $out"
grep "Native resources" "$out/stdout.txt" | sed 's/^.*Native resources/Native resources/'
