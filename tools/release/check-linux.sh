#!/usr/bin/env bash
# Checks a linux-x64 game archive as a player meets it: unpacked into an empty folder, run with no .NET
# on the machine (the SDK folder hidden in a private mount namespace when we are root), first screen
# drawn under a virtual X screen.
#
#   tools/release/check-linux.sh ARCHIVE.tar.gz [SCREENSHOT.png]
set -euo pipefail
archive=$(realpath "${1:?usage: check-linux.sh ARCHIVE.tar.gz [SCREENSHOT.png]}")
shot=$(realpath -m "${2:-release-check.png}")

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir "$work/unpacked" "$work/data"
tar -xzf "$archive" -C "$work/unpacked"
game=$(find "$work/unpacked" -mindepth 2 -maxdepth 2 -name pelagrin -type f)
[[ -x "$game" ]] || { echo "check: no executable pelagrin in $archive" >&2; exit 1; }

# A silent loopback endpoint of our own: the game starts its built-in server there, never another's.
port=$((20000 + RANDOM % 40000))
run='set -e
  if command -v dotnet >/dev/null 2>&1; then echo "check: dotnet is still reachable" >&2; exit 1; fi
  cd "$(dirname "$GAME")"
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$GAME" --data-dir "$DATA" --server "http://127.0.0.1:$PORT/API" --screenshot "$SHOT"'
path=$(tr ':' '\n' <<<"$PATH" | grep -v -e dotnet -e '\.dotnet' | paste -sd: -)
export GAME="$game" DATA="$work/data" PORT="$port" SHOT="$shot"
sdk=""
if [[ $(id -u) == 0 ]] && unshare -m true 2>/dev/null && command -v dotnet >/dev/null 2>&1; then
  sdk=$(dirname "$(readlink -f "$(command -v dotnet)")")
  echo "check: running with the SDK folder $sdk hidden"
else
  echo "check: running with dotnet left off PATH (not root: the SDK folder stays visible)"
fi
rm -f "$shot"
# xvfb-run -a can lose a race for a display number to another virtual screen starting at that moment.
for attempt in 1 2 3; do
  if [[ -n "$sdk" ]]; then
    env -u DOTNET_ROOT PATH="$path" unshare -m sh -c "mount -t tmpfs none '$sdk' && $run" && break
  else
    env -u DOTNET_ROOT PATH="$path" sh -c "$run" && break
  fi
  echo "check: attempt $attempt failed" >&2
done
[[ -s "$shot" ]] || { echo "check: no screenshot" >&2; exit 1; }
echo "check: first screen drawn: $shot"
