#!/usr/bin/env bash
# Builds the linux-x64 release with tools/package, installs it into a throw-away home with its
# install.sh, starts the installed game in a window under Xvfb with a short input script that takes a
# screenshot of the first screen and quits, checks that the screenshot is not blank, then uninstalls
# and checks that nothing is left but the preferences. Needs xvfb-run and python3. Used by CI.
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
say() { printf '[package] %s\n' "$*"; }

release=$("$root/tools/package" --no-archive linux-x64 | tail -n1)
say "built $release ($(du -sh "$release" | cut -f1))"

home="$work/home"
mkdir -p "$home"
HOME="$home" XDG_DATA_HOME="" "$release/install.sh" >/dev/null
desktop="$home/.local/share/applications/corvellan.desktop"
for f in "$home/.local/bin/corvellan" "$desktop" "$home/.local/share/icons/hicolor/256x256/apps/corvellan.png"; do
  [ -e "$f" ] || { say "install.sh left no $f"; exit 1; }
done
grep -qx "Exec=\"$home/.local/lib/corvellan/Corvellan\"" "$desktop" || { say "the menu entry does not start the installed game"; exit 1; }

shot="$work/first-screen.png"
printf 'wait 1.5\nshot %s\nquit\n' "$shot" > "$work/first.script"
set +e
HOME="$home" XDG_DATA_HOME="" XDG_STATE_HOME="" timeout 120 \
  xvfb-run -a -s "-screen 0 720x1400x24" "$home/.local/bin/corvellan" --size 540x960 --offline --mute \
  --script "$work/first.script" > "$work/run.log" 2>&1
status=$?
set -e
if [ "$status" -ne 0 ]; then say "the installed game exited with $status:"; tail -n 20 "$work/run.log"; exit 1; fi
python3 "$root/tools/packaging/png_check.py" "$shot" 540x960
[ -n "${PACKAGE_SHOT:-}" ] && cp "$shot" "$PACKAGE_SHOT"

installed="$home/.local/lib/corvellan/install.sh"
HOME="$home" XDG_DATA_HOME="" "$installed" >/dev/null 2>&1 && { say "install.sh run from the installed copy should refuse to install over itself"; exit 1; }
# The installed copy's install.sh uninstalls (the download may be long gone).
HOME="$home" XDG_DATA_HOME="" "$installed" --uninstall >/dev/null
left=$(cd "$home" && find . -type f -not -path "./.local/share/corvellan/*" -not -path "./.local/state/corvellan/*" \
  -not -name mimeinfo.cache -not -name icon-theme.cache | head -n 5)
[ -z "$left" ] || { say "uninstall left: $left"; exit 1; }
[ -e "$home/.local/share/corvellan/preferences.db" ] || { say "the run stored no preferences"; exit 1; }
say "installed, started (first screen shot and checked), uninstalled"
