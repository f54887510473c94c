#!/usr/bin/env bash
# Screenshots of the developer screens (--screen) in a real window under a virtual X screen.
#   docs/screenshots.sh [OUT_DIR] [SCREEN...]
# Without screens it makes the ones the README shows; each run gets its own data folder and server port.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/screenshots}"; shift || true
screens=("$@")
[ ${#screens[@]} -gt 0 ] || screens=(login sheet lobby level:1 level:3:complete@0.45 settings)
mkdir -p "$out"
dotnet build src/App -c Release -v q -nologo >/dev/null
app=$(ls src/App/bin/Release/*/pelagrin.dll)
for s in "${screens[@]}"; do
  data=$(mktemp -d)
  port=$((20000 + RANDOM % 40000))
  file="$out/$(echo "$s" | tr ':' '-').png"
  # xvfb-run -a can race another virtual screen starting at the same moment: try again
  for try in 1 2 3 4 5; do
    xvfb-run -a dotnet "$app" --data-dir "$data" --server "http://127.0.0.1:$port/API" \
      --screen "$s" --screenshot "$file" >/dev/null 2>&1 && break
    if [ $try -lt 5 ]; then sleep 1; else echo "failed: $s" >&2; fi
  done
  rm -rf "$data"
  echo "$file"
done
