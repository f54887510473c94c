#!/usr/bin/env bash
# Builds the player archives (self-contained, ReadyToRun) and the server archive.
#
#   tools/release/publish.sh [--version V] [--out DIR] [RID ...]
#
# RIDs: linux-x64 win-x64 osx-x64 osx-arm64 for the game (default: all four), server-linux-x64 for the
# server (included by default). Archives, SHA256SUMS and a list of each archive's native libraries go
# to DIR (default: out/release). Needs only the .NET SDK; the runtime packs come through a plain restore.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
here=tools/release

version=""
out=out/release
targets=()
while (($# > 0)); do
  case "$1" in
    --version) version="${2:?--version needs a value}"; shift 2 ;;
    --out) out="${2:?--out needs a folder}"; shift 2 ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-x64|osx-arm64|server-linux-x64) targets+=("$1"); shift ;;
    *) echo "publish: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done
((${#targets[@]} > 0)) || targets=(linux-x64 win-x64 osx-x64 osx-arm64 server-linux-x64)
[[ -n "$version" ]] || version=$(git describe --tags --always --dirty 2>/dev/null || echo dev)
[[ "$version" =~ ^[A-Za-z0-9._+-]+$ ]] || { echo "publish: version '$version' is not a plain name" >&2; exit 2; }
# The assembly version must be numeric; a commit name stays in the informational version.
numeric=$(grep -Eo '^[0-9]+(\.[0-9]+){1,3}' <<<"${version#v}" || echo 0.0.0)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$out"
out=$(cd "$out" && pwd)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')

# The runtime's own licence and notices, from the runtime pack the publish step used.
runtime_notices() {
  local rid=$1 dest=$2 pack
  pack=$(ls -d "$packages"/microsoft.netcore.app.runtime."$rid"/*/ 2>/dev/null | sort -V | tail -1)
  [[ -n "$pack" ]] || { echo "publish: no runtime pack for $rid in $packages" >&2; exit 1; }
  cp "$pack/LICENSE.TXT" "$dest/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-THIRD-PARTY-NOTICES.txt"
}

# Fails the build when a platform's native libraries are missing or built for another platform.
check_natives() {
  local rid=$1 dir=$2 kind names=() lib
  case "$rid" in
    linux-x64) kind='ELF 64-bit.*x86-64'; names=(libcoreclr.so libclrjit.so libSystem.Native.so libe_sqlite3.so) ;;
    win-x64) kind='PE32\+.*x86-64'; names=(coreclr.dll clrjit.dll e_sqlite3.dll raylib.dll) ;;
    osx-x64) kind='Mach-O 64-bit.*x86_64'; names=(libcoreclr.dylib libclrjit.dylib libSystem.Native.dylib libe_sqlite3.dylib libraylib.dylib) ;;
    osx-arm64) kind='Mach-O 64-bit.*arm64'; names=(libcoreclr.dylib libclrjit.dylib libSystem.Native.dylib libe_sqlite3.dylib libraylib.dylib) ;;
  esac
  [[ "$dir" == *server* ]] || [[ "$rid" != linux-x64 ]] || names+=(libraylib.so)
  for lib in "${names[@]}"; do
    [[ -f "$dir/$lib" ]] || { echo "publish: $rid lacks $lib" >&2; exit 1; }
    file -b "$dir/$lib" | grep -Eq "$kind" || { echo "publish: $rid/$lib is $(file -b "$dir/$lib")" >&2; exit 1; }
  done
}

# Lists the native libraries of an unpacked archive: name and file type.
list_natives() {
  local dir=$1
  (cd "$dir" && find . -maxdepth 1 -type f \( -name '*.so' -o -name '*.so.*' -o -name '*.dylib' -o -name '*.dll' \) -print |
    sed 's|^\./||' | sort | while read -r f; do
      t=$(file -b "$f")
      case "$t" in *Mono/.Net\ assembly*) ;; *) printf '  %-44s %s\n' "$f" "${t%%,*}" ;; esac
    done)
}

heading() {
  printf '%s\n%s\n\n' "$1" "$(printf '%s' "$1" | tr -c '' '=')"
}

archive() {
  local dir=$1 name=$2 rid=$3
  if [[ "$rid" == win-* ]]; then
    rm -f "$out/$name.zip"
    (cd "$stage" && zip -qr -X "$out/$name.zip" "$name")
    echo "$name.zip"
  else
    # Sorted, owner-neutral entries: the same tree gives the same archive.
    tar --sort=name --owner=0 --group=0 --numeric-owner --mtime='@0' --mode='u+rwX,go+rX,go-w' -C "$stage" -czf "$out/$name.tar.gz" "$name"
    echo "$name.tar.gz"
  fi
}

publish() {
  local project=$1 rid=$2 dir=$3
  dotnet publish "$project" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:Version="$numeric" -p:InformationalVersion="$version" -p:IncludeSourceRevisionInInformationalVersion=false \
    -p:ContinuousIntegrationBuild=true -o "$dir" -v quiet -nologo
}

game() {
  local rid=$1 name="pelagrin-$version-$1" dir
  dir="$stage/$name"
  echo "publish: game for $rid"
  publish src/App "$rid" "$dir"
  # The game links the server as a library; the server's own launcher belongs in the server archive.
  rm -f "$dir/pelagrin-server" "$dir/pelagrin-server.exe" "$dir/pelagrin-server.runtimeconfig.json" "$dir/pelagrin-server.deps.json"
  mkdir -p "$dir/licenses"
  cp "$here/NOTICE" "$dir/NOTICE.txt"
  cp assets/Fonts/OFL.txt "$dir/licenses/Nunito-OFL.txt"
  cp assets/Fonts/AtkinsonHyperlegible-OFL.txt "$dir/licenses/AtkinsonHyperlegible-OFL.txt"
  cp tools/LevelGen/NOTICE "$dir/licenses/levels-NOTICE.txt"
  runtime_notices "$rid" "$dir/licenses"
  heading "Pelagrin $version ($rid)" >"$dir/README.txt"
  cat "$here/README.game.txt" >>"$dir/README.txt"
  sed -n "/^@@ $rid\$/,/^@@ end\$/p" "$here/README.platforms.txt" | sed '1d;$d' >>"$dir/README.txt"
  check_natives "$rid" "$dir"
  [[ -f "$dir/assets/Fonts/Nunito-Bold.ttf" && -f "$dir/assets/Config/Level.csv" ]] || { echo "publish: $rid lacks assets" >&2; exit 1; }
  local natives="$dir"
  case "$rid" in
    linux-*) desktop_entry "$dir" ;;
    osx-*) natives=$(app_bundle "$dir") ;;
  esac
  local file
  file=$(archive "$dir" "$name" "$rid")
  { echo "$file"; list_natives "$natives"; } >>"$out/natives.txt"
}

# The icon and a desktop entry, with a script that installs the entry for this unpacked copy.
desktop_entry() {
  local dir=$1
  cp assets/Icons/pelagrin.png "$dir/pelagrin.png"
  cp "$here/linux/pelagrin.desktop" "$dir/pelagrin.desktop"
  install -m 755 "$here/linux/install-desktop-entry.sh" "$dir/install-desktop-entry.sh"
}

# macOS opens a folder named .app with its Info.plist and icon as one program: everything published
# goes into Contents/MacOS, where the game finds its assets next to the executable. Prints that folder.
app_bundle() {
  local dir=$1 contents="$1/Pelagrin.app/Contents"
  mkdir -p "$contents/MacOS" "$contents/Resources"
  find "$dir" -mindepth 1 -maxdepth 1 ! -name README.txt ! -name NOTICE.txt ! -name licenses ! -name Pelagrin.app \
    -exec mv -t "$contents/MacOS/" {} +
  cp "$here/icon/pelagrin.icns" "$contents/Resources/pelagrin.icns"
  sed -e "s/@VERSION@/$numeric/g" -e "s/@LONGVERSION@/$version/g" "$here/macos/Info.plist" >"$contents/Info.plist"
  [[ -x "$contents/MacOS/pelagrin" ]] || { echo "publish: the bundle lacks its executable" >&2; exit 1; }
  echo "$contents/MacOS"
}

server() {
  local rid=linux-x64 name="pelagrin-server-$version-linux-x64" dir
  dir="$stage/$name"
  echo "publish: server for $rid"
  publish src/Server "$rid" "$dir"
  mkdir -p "$dir/licenses" "$dir/deploy"
  cp "$here/NOTICE" "$dir/NOTICE.txt"
  runtime_notices "$rid" "$dir/licenses"
  cp src/Server/deploy/* "$dir/deploy/"
  heading "Pelagrin game server $version (linux-x64)" >"$dir/README.txt"
  cat "$here/README.server.txt" >>"$dir/README.txt"
  check_natives "$rid" "$dir"
  [[ -f "$dir/assets/Config/settings.json" ]] || { echo "publish: server lacks its settings file" >&2; exit 1; }
  local file
  file=$(archive "$dir" "$name" "$rid")
  { echo "$file"; list_natives "$dir"; } >>"$out/natives.txt"
}

: >"$out/natives.txt"
for t in "${targets[@]}"; do
  case "$t" in
    server-linux-x64) server ;;
    *) game "$t" ;;
  esac
done
(cd "$out" && sha256sum -- pelagrin-*"$version"-*.* >SHA256SUMS)
echo "publish: archives in $out"
cat "$out/SHA256SUMS"
