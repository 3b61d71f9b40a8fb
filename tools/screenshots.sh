#!/usr/bin/env bash
# Saves a picture of every screen of the game, in one language and one window size, for looking at.
#
#   tools/screenshots.sh [-l LANGUAGE] [-w WIDTHxHEIGHT] [-o FOLDER] [-s SCREEN]...
#
#   -l  language code the game starts in (en, fr, de, es, it, pt-BR; default en)
#   -w  window size in pixels (default 540x960; the smallest window is 360x640)
#   -o  folder for the pictures (default screenshots/LANGUAGE-WIDTHxHEIGHT)
#   -s  only this screen (repeatable); -L lists the screens
#   JOBS=N in the environment runs N screens at a time (default 4)
#
# Each screen runs the built program once, on a fresh profile, with ads off unless the screen is about ads.
# Needs a display: under Linux with no DISPLAY set, the script starts Xvfb for its own run.
set -euo pipefail
cd "$(dirname "$0")/.."

LANGUAGE=en
SIZE=540x960
OUT=""
ONLY=()
LIST=0
while getopts "l:w:o:s:Lh" opt; do
    case $opt in
        l) LANGUAGE=$OPTARG ;;
        w) SIZE=$OPTARG ;;
        o) OUT=$OPTARG ;;
        s) ONLY+=("$OPTARG") ;;
        L) LIST=1 ;;
        *) awk 'NR > 1 && /^#/ { sub(/^# ?/, ""); print; next } NR > 1 { exit }' "$0"; exit 2 ;;
    esac
done
OUT=${OUT:-screenshots/$LANGUAGE-$SIZE}
W=${SIZE%x*}
H=${SIZE#*x}

# name | scene | options | steps of an input script (";" between steps; "tap X Y" is a point of the
# 1080 × 1920 canvas, centre origin, y up) | seconds before the picture
SCREENS=(
    "splash|Splash|||0.9"
    "menu|MainMenu|||2.6"
    "settings|MainMenu|--show PopUpMenuPanel||2.6"
    "daily-reward|MainMenu|--show DailyRewardPopup||2.6"
    "leaderboard|MainMenu|--show LeaderboardPanel||3"
    "profile|MainMenu|--show ProfilMenuPanel||2.6"
    "avatar|MainMenu|--show EditProfilPopup||2.6"
    "shop|MainMenu|--show ShopMenuPanel||2.6"
    "rating|MainMenu|--show RatingPopUp||2.6"
    "menu-tour|MainMenu|--show TutoHomePannel||3.5"
    "tutorial|Tuto|||2.5"
    "lesson-done|Tuto|--show FinishedTutoPanel||2.5"
    "tutorial-done|Tuto|--show FinishedTutoPanel:2||2.5"
    "game|Main|||2"
    "hud|Main||tap 0 0|2"
    "hammer|Main||tap 0 0;key D1;key D2;key D4;key H|5.6"
    "rocket|Main||tap 0 0;key D1;key D2;key D4;key R|5.6"
    "swap|Main||tap 0 0;key D1;key D2;key D4;key S|5.6"
    "column|Main||tap 0 0;key D1;key D2;key D4;key C|5.6"
    "pause|Main|--show PausePanel||2"
    "boost-menu|Main|--show BoostMenuPanel||2"
    "booster-shop|Main|--show BonusPanel||2"
    "out-of-hints|Main|--show OutOfHintsPanel||2"
    "next-block|Main|--show PreviewNextBlockPanel||2"
    "shop-in-game|Main|--show ShopMenuPanel||2"
    "revival|Main|--show ContinuePanel||2"
    "game-over|Main|--show GameOverPanel||2.4"
    "reward|Main|--show RewardCoinsPanel||2"
    "new-block|Main|--show CollectCoinsPanel||2"
    "block-removed|Main|--show RemoveLittleBlockPanel||2"
    "block-added|Main|--show AddNewBlockPopup||2"
    "take-a-break|Main|--show ConfirmPopup||2"
    "loading|MainMenu|--show LoadingPanel||1.6"
    "banner|Main|--ads||4"
    "ad-interstitial|AdsDemoInterstitial|--ads||2.5"
    "ad-rewarded|AdsDemoRewarded|--ads||2.5"
)

if [ "$LIST" = 1 ]; then
    for s in "${SCREENS[@]}"; do echo "${s%%|*}"; done
    exit 0
fi

BIN=src/Mergefall.Desktop/bin/Release/net10.0/Mergefall
# Pictures of what the sources say now, not of an older build.
dotnet build src/Mergefall.Desktop -c Release -v quiet -nologo > /dev/null

WORK=$(mktemp -d)
XVFB_PID=""
cleanup() {
    [ -n "$XVFB_PID" ] && kill "$XVFB_PID" 2>/dev/null || true
    rm -rf "$WORK"
}
trap cleanup EXIT

if [ "$(uname)" = Linux ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    # Xvfb picks a free display itself and writes its number.
    Xvfb -displayfd 9 -screen 0 2000x2200x24 -nolisten tcp 9> "$WORK/display" > /dev/null 2>&1 &
    XVFB_PID=$!
    for _ in $(seq 100); do [ -s "$WORK/display" ] && break; sleep 0.1; done
    [ -s "$WORK/display" ] || { echo "Xvfb did not start" >&2; exit 3; }
    export DISPLAY=":$(head -n 1 "$WORK/display")"
fi
# Silence the sound device: pictures need no sound.
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$WORK/alsa.conf"
export ALSA_CONFIG_PATH="$WORK/alsa.conf"

# A canvas point as a window pixel: the canvas fits the window and is centred.
pixel() {
    awk -v x="$1" -v y="$2" -v w="$W" -v h="$H" 'BEGIN {
        k = w / 1080; if (h / 1920 < k) k = h / 1920;
        printf "%d %d", w / 2 + x * k, h / 2 - y * k }'
}

shoot() {
    local name=$1 scene=$2 options=$3 steps=$4 after=$5
    local args=(--data-dir "$WORK/$name" --scene "$scene" --seed 7 --window "$SIZE" --language "$LANGUAGE"
          --screenshot "$OUT/$name.png" --after "$after")
    if [[ "$options" == *--ads* ]]; then options=${options//--ads/}; else args+=(--no-ads); fi
    # shellcheck disable=SC2206
    [ -n "${options// /}" ] && args+=($options)
    if [ -n "$steps" ]; then
        local t=0.9 step verb a b list
        : > "$WORK/$name.txt"
        IFS=';' read -ra list <<< "$steps"
        for step in "${list[@]}"; do
            read -r verb a b <<< "$step"
            case $verb in
                tap) echo "at $t click $(pixel "$a" "$b")" >> "$WORK/$name.txt" ;;
                key) echo "at $t key $a" >> "$WORK/$name.txt" ;;
            esac
            t=$(awk -v t="$t" 'BEGIN { print t + 1 }')
        done
        args+=(--script "$WORK/$name.txt")
    fi
    if "$BIN" "${args[@]}" > "$WORK/$name.log" 2>&1 && [ -f "$OUT/$name.png" ]; then
        echo "$OUT/$name.png"
    else
        echo "failed: $name" >&2
        tail -n 5 "$WORK/$name.log" >&2
        return 1
    fi
}

mkdir -p "$OUT"
JOBS=${JOBS:-4}
pids=()
for entry in "${SCREENS[@]}"; do
    IFS='|' read -r name scene options steps after <<< "$entry"
    if [ ${#ONLY[@]} -gt 0 ] && [[ ! " ${ONLY[*]} " == *" $name "* ]]; then continue; fi
    while [ "$(jobs -rp | wc -l)" -ge "$JOBS" ]; do sleep 0.2; done
    shoot "$name" "$scene" "$options" "$steps" "$after" &
    pids+=($!)
done
failed=0
for p in "${pids[@]}"; do wait "$p" || failed=1; done
exit $failed
