#!/usr/bin/env bash
# Runs every test project. First installs what the tests need from the system when it is missing (as root; otherwise
# it prints the one command to run and stops), points sound at a null device and gives the window tests an X display.
# Arguments go to `dotnet test` (for example -c Release).
set -uo pipefail
cd "$(dirname "$0")"

# Everything the tests need from the system, in one list: a virtual X server, the GL/X11/sound libraries the game's
# window loads, PostgreSQL (the server tests start a private cluster of their own with its initdb and pg_ctl), and
# the C toolchain that links the release's native build.
PACKAGES=(
  xvfb
  libgl1 libglx-mesa0 libgl1-mesa-dri
  libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libxext6 libxrender1 libxtst6
  libasound2
  postgresql
  gcc libc6-dev
)

# A package counts as present when dpkg has it installed (newer Debian renames some libraries with a t64 suffix).
installed() {
  local s
  for name in "$1" "$1t64"; do
    s="$(dpkg-query -W -f='${Status}' "$name" 2>/dev/null)" && [[ "$s" == *" installed" ]] && return 0
  done
  return 1
}

if command -v dpkg-query >/dev/null 2>&1; then
  missing=()
  for p in "${PACKAGES[@]}"; do installed "$p" || missing+=("$p"); done
  if [ ${#missing[@]} -gt 0 ]; then
    if [ "$(id -u)" -ne 0 ]; then
      echo "The tests need these system packages: ${missing[*]}" >&2
      echo "Install them with:" >&2
      echo "  sudo sh -c 'apt-get update && apt-get install -y ${missing[*]}'" >&2
      exit 1
    fi
    echo "Installing: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq || { echo "apt-get update failed" >&2; exit 1; }
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || { echo "apt-get install failed" >&2; exit 1; }
  fi
fi

# Sound goes nowhere: runs without a sound card keep a clean log.
alsa_conf="$(mktemp)"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$alsa_conf"
export ALSA_CONFIG_PATH="$alsa_conf"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

xvfb_pid=""
cleanup() {
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null
  rm -f "$alsa_conf"
}
trap cleanup EXIT

# One private X display for every window test of this run, unless the session already has one.
if [ "$(uname -s)" = Linux ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  # Xvfb picks a free display number and writes it to the file: no race with other servers starting now.
  display_file="$(mktemp)"
  Xvfb -displayfd 9 -screen 0 1280x1024x24 -nolisten tcp 9>"$display_file" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 200); do [ -s "$display_file" ] && break; kill -0 "$xvfb_pid" 2>/dev/null || break; sleep 0.05; done
  n="$(tr -dc 0-9 < "$display_file")"
  rm -f "$display_file"
  if [ -n "$n" ] && kill -0 "$xvfb_pid" 2>/dev/null; then export DISPLAY=":$n"; else kill "$xvfb_pid" 2>/dev/null; xvfb_pid=""; fi
fi

dotnet test Mergefall.sln "$@"
