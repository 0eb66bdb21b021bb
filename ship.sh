#!/usr/bin/env bash
# Makes a player package: everything a player needs to run the game, nothing to install.
# usage: ./ship.sh --target linux-x64|win-x64 --out DIR [--game DIR] [--server URL] [--public-key FILE]
#   --target      linux-x64 makes DIR/quenmoor-<version code>-linux-x64.tar.gz, win-x64 DIR/quenmoor-<version code>-win-x64.zip
#   --out         the folder the package is written to (created when missing)
#   --game        the game folder (default: game)
#   --server      the content server's base URL, ending in /public/resource/ (default: the settings file's WebUrl)
#   --public-key  the content signing key's public half (FILE.pub from quenmoor-pack keygen); required: a player
#                 build only takes content signed by that key
# QUENMOOR_NO_SETUP=1 skips scripts/setup.sh (for callers that ran it already).
set -euo pipefail
cd "$(dirname "$0")"

usage() { sed -n '3,9s/^# \{0,1\}//p' "$0"; }
fail() { echo "ship.sh: $*" >&2; exit 2; }

target=""
out=""
game=game
server=""
public_key_file=""
while [ $# -gt 0 ]; do
  case $1 in
    -h|--help) usage; exit 0 ;;
    --target|--out|--game|--server|--public-key)
      [ $# -ge 2 ] && [ -n "$2" ] || fail "$1 needs a value"
      case $1 in
        --target) target=$2 ;;
        --out) out=$2 ;;
        --game) game=$2 ;;
        --server) server=$2 ;;
        --public-key) public_key_file=$2 ;;
      esac
      shift 2 ;;
    *) usage >&2; fail "unknown argument \"$1\"" ;;
  esac
done
case $target in
  linux-x64|win-x64) ;;
  "") fail "--target linux-x64|win-x64 is required" ;;
  *) fail "--target must be linux-x64 or win-x64, not \"$target\"" ;;
esac
[ -n "$out" ] || fail "--out DIR is required"
[ -n "$public_key_file" ] || fail "--public-key FILE is required: a player package only accepts content signed by that key (quenmoor-pack keygen --key KEY writes KEY.pub)"
[ -f "$public_key_file" ] || fail "--public-key \"$public_key_file\" is not a file"
public_key=$(tr -d '[:space:]' <"$public_key_file")
[[ $public_key =~ ^[A-Za-z0-9+/=]+$ ]] || fail "--public-key \"$public_key_file\" does not hold a public key as quenmoor-pack keygen writes it"
[ -f "$game/build.json" ] || fail "--game \"$game\" has no build.json"
if [ -n "$server" ] && [[ $server != http://* && $server != https://* ]]; then fail "--server must be an http(s) URL, not \"$server\""; fi

[ "${QUENMOOR_NO_SETUP:-0}" = 1 ] || ./scripts/setup.sh
mkdir -p "$out"
out=$(cd "$out" && pwd)
stage=$(mktemp -d "$out/.ship.XXXXXX")
trap 'rm -rf "$stage"' EXIT
app=$stage/quenmoor

# The content pipeline, with the same settings as the package, so the scrambles match.
dotnet build tools/Pack/Quenmoor.Pack.csproj -c Release --no-restore --verbosity quiet >/dev/null
pack=tools/Pack/bin/Release/net10.0/quenmoor-pack

echo "ship.sh: publishing the executable for $target (self-contained, ReadyToRun, trimmed)"
dotnet publish src/App/Quenmoor.App.csproj -c Release -r "$target" --self-contained true \
  -p:PublishReadyToRun=true -p:PlayerPackage=true -o "$app" --verbosity quiet >/dev/null
# Debugging and diagnostics parts of the runtime a player never uses, and the Lua natives built for the development
# machine (the target's own come below).
rm -f "$app"/libquenmoor_lua.so "$app"/libluajit-5.1.so.2
rm -f "$app"/createdump "$app"/createdump.exe "$app"/*.pdb \
  "$app"/libmscordaccore.so "$app"/libmscordbi.so "$app"/libcoreclrtraceptprovider.so \
  "$app"/mscordaccore.dll "$app"/mscordbi.dll "$app"/mscordaccore_amd64_amd64_*.dll "$app"/Microsoft.DiaSymReader.Native.amd64.dll
# The runtime's alternative collectors (loaded only when DOTNET_GCName names one) and QUIC, which only HTTP/3 uses and
# the trimmed build has switched off.
rm -f "$app"/libclrgc.so "$app"/libclrgcexp.so "$app"/clrgc.dll "$app"/clrgcexp.dll "$app"/libmsquic.so "$app"/msquic.dll

echo "ship.sh: building Lua 5.1, LuaJIT, Lua CJSON and the glue for $target from Debian's sources"
./scripts/build-lua-natives.sh --target "$target" --out "$app"

# The settings: the content server and the key its content must be signed with; a player's first start copies
# several files a frame and an update downloads four files at once.
settings=$app/quenmoor.settings.json
sed "0,/{/s|{|{\n  \"ContentPublicKey\": \"$public_key\",\n  \"ExtractFrameBudgetMs\": 8,\n  \"ParallelDownloads\": 4,|" \
  src/ContentFormat/quenmoor.settings.json >"$settings"
if [ -n "$server" ]; then
  sed -i "s|\"WebUrl\": \"[^\"]*\"|\"WebUrl\": \"$server\"|" "$settings"
fi

echo "ship.sh: packing the content of $game"
rm -rf "$app/content"
# Building with the package's settings also checks them: a bad key or URL is refused here, naming the file.
"$pack" build --source "$game" --out "$app/content" --settings "$settings" >"$stage/pack.log" 2>&1 \
  || { cat "$stage/pack.log" >&2; echo "ship.sh: the content of $game could not be packed" >&2; exit 1; }
version_code=$(tr -d '[:space:]' <"$app/content/versionCode.bytes")

name=quenmoor-$version_code-$target
rm -rf "${stage:?}/$name"
mv "$app" "$stage/$name"
if [ "$target" = linux-x64 ]; then
  package=$out/$name.tar.gz
  rm -f "$package"
  tar -C "$stage" -cf - "$name" | gzip -9 >"$package.tmp"
else
  package=$out/$name.zip
  rm -f "$package" "$package.tmp"
  (cd "$stage" && zip -q -r -9 "$package.tmp" "$name")
fi
mv "$package.tmp" "$package"

size=$(stat -c %s "$package")
echo "ship.sh: $package: $(awk -v b="$size" 'BEGIN { printf "%.1f MiB", b / 1048576 }') (version code $version_code)"
echo "ship.sh: biggest parts (unpacked):"
(cd "$stage/$name" && find . -type f -printf '%s %P\n' | sort -rn | head -n 8 |
  awk '{ printf "  %8.1f KiB  %s\n", $1 / 1024, $2 }')
