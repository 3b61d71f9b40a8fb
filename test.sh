#!/usr/bin/env bash
# Runs every test project. Window tests start their own Xvfb display when none is set.
set -uo pipefail
cd "$(dirname "$0")"
dotnet test Mergefall.sln "$@"
