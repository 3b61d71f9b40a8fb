#!/usr/bin/env bash
# Self-contained release builds (the .NET runtime inside, nothing for the player to install) into dist/:
#   ./publish.sh                 every target: linux-x64 win-x64 osx-x64 osx-arm64
#   ./publish.sh linux-x64 ...   only these
#   DIST=/some/dir ./publish.sh  somewhere else (ARTIFACTS=/other/dir: where the intermediate files go)
# The version comes from Directory.Build.props, the same one the game's settings panel shows.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

targets=("$@")
[ ${#targets[@]} -gt 0 ] || targets=(linux-x64 win-x64 osx-x64 osx-arm64)
dist="${DIST:-$PWD/dist}"
mkdir -p "$dist"
dist="$(cd "$dist" && pwd)"
version="$(dotnet msbuild src/Mergefall.Desktop/Mergefall.Desktop.csproj -getProperty:Version -nologo)"
# The runtime a self-contained build carries: the packaging step reads its licences from that runtime's pack.
runtime="$(dotnet msbuild src/Mergefall.Desktop/Mergefall.Desktop.csproj -getProperty:BundledNETCoreAppPackageVersion -nologo)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# Intermediate files of these builds stay apart from the working tree's bin/ and obj/ (and are reused next time).
artifacts="${ARTIFACTS:-$dist/.build}"

case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) host_rid=linux-x64 ;;
  Darwin-x86_64) host_rid=osx-x64 ;;
  Darwin-arm64) host_rid=osx-arm64 ;;
  *) host_rid=none ;;
esac

dotnet build tools/Mergefall.Package -c Release -v quiet -nologo --artifacts-path "$artifacts" -o "$work/package" >/dev/null

for rid in "${targets[@]}"; do
  echo "== Mergefall $version for $rid"
  # For the system this runs on, the game is compiled whole to native code: no runtime compiler, and a quarter less
  # memory than the .NET runtime with precompiled assemblies (README, "Releases", has the figures). Native code can
  # only be made for the system the build runs on, so the others get that ReadyToRun form. No symbols in a player's
  # download.
  form=-p:PublishReadyToRun=true
  [ "$rid" = "$host_rid" ] && form=-p:PublishAot=true
  dotnet publish src/Mergefall.Desktop/Mergefall.Desktop.csproj -c Release -r "$rid" --self-contained \
    "$form" -p:DebugType=none -p:DebugSymbols=false \
    --artifacts-path "$artifacts" -o "$work/$rid" -v quiet -nologo
  dotnet "$work/package/Mergefall.Package.dll" "$rid" "$version" "$work/$rid" "$dist" "$runtime"
done
