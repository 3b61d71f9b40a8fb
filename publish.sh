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
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# Intermediate files of these builds stay apart from the working tree's bin/ and obj/ (and are reused next time).
artifacts="${ARTIFACTS:-$dist/.build}"

dotnet build tools/Mergefall.Package -c Release -v quiet -nologo --artifacts-path "$artifacts" -o "$work/package" >/dev/null

for rid in "${targets[@]}"; do
  echo "== Mergefall $version for $rid"
  # ReadyToRun: our assemblies precompiled, like the runtime's own, so the first frame does not wait for the JIT
  # (README, "Releases", has the figures). No symbols in a player's download.
  dotnet publish src/Mergefall.Desktop/Mergefall.Desktop.csproj -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=none -p:DebugSymbols=false \
    --artifacts-path "$artifacts" -o "$work/$rid" -v quiet -nologo
  dotnet "$work/package/Mergefall.Package.dll" "$rid" "$version" "$work/$rid" "$dist"
done
