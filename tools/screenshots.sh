#!/usr/bin/env bash
# Saves a picture of every screen of the game, in each language and window size asked for, for looking at.
#
#   tools/screenshots.sh [-l LANGUAGE]... [-w WIDTHxHEIGHT]... [-o FOLDER] [-s SCREEN]... [-L]
#
#   -l  a language the game starts in (en, fr, de, es, it, pt-BR); repeatable; default: en and fr
#   -w  a window size in pixels; repeatable; default: 540x960 and 360x640 (the smallest window)
#   -o  folder for the pictures (default screenshots): FOLDER/LANGUAGE-WIDTHxHEIGHT/SCREEN.png
#   -s  only this screen (repeatable); -L lists the screens
#   JOBS=N in the environment runs N screens at a time (default: half the processors, at least 2)
#   MERGEFALL_BIN=PATH takes the pictures with another build (to compare before and after a change);
#   without it the sources are built first.
#
# Two kinds of screens, each one run of the program on a fresh profile, ads off unless the screen is about ads:
# most open their panel directly (--show PANEL, the panel's class name); the play-* screens get there as a
# player does, by scripted clicks and keys (filling the board reaches the revival offer and game over, the
# Gallery scrolls, the house ads open once loaded; the ad demo scenes need --dev).
# Needs a display: under Linux with no DISPLAY set, the script starts Xvfb for its own run.
set -euo pipefail
cd "$(dirname "$0")/.."

LANGUAGES=()
SIZES=()
OUT=screenshots
ONLY=()
LIST=0
while getopts "l:w:o:s:Lh" opt; do
    case $opt in
        l) LANGUAGES+=("$OPTARG") ;;
        w) SIZES+=("$OPTARG") ;;
        o) OUT=$OPTARG ;;
        s) ONLY+=("$OPTARG") ;;
        L) LIST=1 ;;
        *) awk 'NR > 1 && /^#/ { sub(/^# ?/, ""); print; next } NR > 1 { exit }' "$0"; exit 2 ;;
    esac
done
[ ${#LANGUAGES[@]} -gt 0 ] || LANGUAGES=(en fr)
[ ${#SIZES[@]} -gt 0 ] || SIZES=(540x960 360x640)

# name | scene | options | steps of an input script, ";" between them: "T click X Y" and "T move X Y" take a
# point of the 1080 × 1920 canvas (centre origin, y up), "T key NAME", "T scroll N", and "T drops" the 230 drops
# (a key every 0.25 s from T) that fill the board of a fresh game | seconds before the picture
PLAY="1.0 click 0 -120" # the first touch takes the tap-to-play overlay away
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
    "hud|Main||0.9 click 0 0|2"
    "hammer|Main||0.9 click 0 0;1.9 key D1;2.9 key D2;3.9 key D4;4.9 key H|5.6"
    "rocket|Main||0.9 click 0 0;1.9 key D1;2.9 key D2;3.9 key D4;4.9 key R|5.6"
    "swap|Main||0.9 click 0 0;1.9 key D1;2.9 key D2;3.9 key D4;4.9 key S|5.6"
    "column|Main||0.9 click 0 0;1.9 key D1;2.9 key D2;3.9 key D4;4.9 key C|5.6"
    "pause|Main|--show PausePanel||2"
    "boost-menu|Main|--show BoostMenuPanel||2"
    "booster-shop|Main|--show BonusPanel||2"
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
    "ad-interstitial|AdsDemoInterstitial|--ads --dev||2.5"
    "ad-rewarded|AdsDemoRewarded|--ads --dev||4.5"
    "play-settings|MainMenu||1.0 click 450 650|2.5"
    "play-daily-gift|MainMenu||1.0 click -360 -430|2.5"
    "play-leaderboard|MainMenu||1.0 click -120 -430|3"
    "play-profile|MainMenu||1.0 click 120 -430|2.5"
    "play-shop|MainMenu||1.0 click 360 -430|2.5"
    "play-game|Main||$PLAY;2.0 key D1;2.6 key D1;3.2 key D3|4"
    "play-daily|MainMenu||1.0 click 0 -290;2.6 click 0 -120;3.4 key D1;4.0 key D3|5"
    "play-pause|Main||$PLAY;2.0 click 476 868|3"
    "play-game-shop|Main||$PLAY;2.0 click -152 905|3"
    "play-column|Main||$PLAY;2.0 key D1;2.6 key D3;3.2 key D5;4.0 click 204 -696|5"
    "play-end-ad|Main|--ads|$PLAY;1.5 drops|60"
    "play-revival|Main||$PLAY;1.5 drops|60"
    "play-game-over|Main||$PLAY;1.5 drops;60.5 click 0 -460|64"
    "play-gallery|Gallery|||1.5"
    "play-gallery-end|Gallery||0.8 move 0 0;1.0 scroll -30|2.5"
    "play-house-ad|AdsDemo|--ads --dev|3.0 click 0 300|5"
    "play-rewarded-ad|AdsDemo|--ads --dev|7.0 click 0 122|8.5"
)

if [ "$LIST" = 1 ]; then
    for s in "${SCREENS[@]}"; do echo "${s%%|*}"; done
    exit 0
fi

BIN=${MERGEFALL_BIN:-}
if [ -z "$BIN" ]; then
    # Pictures of what the sources say now, not of an older build.
    dotnet build src/Mergefall.Desktop -c Release -v quiet -nologo > /dev/null
    BIN=src/Mergefall.Desktop/bin/Release/net10.0/Mergefall
fi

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

# A canvas point as a window pixel of a W × H window: the canvas fits the window and is centred.
pixel() {
    awk -v x="$1" -v y="$2" -v w="$3" -v h="$4" 'BEGIN {
        k = w / 1080; if (h / 1920 < k) k = h / 1920;
        printf "%d %d", w / 2 + x * k, h / 2 - y * k }'
}

# shoot LANGUAGE SIZE NAME SCENE OPTIONS STEPS SECONDS
shoot() {
    local language=$1 size=$2 name=$3 scene=$4 options=$5 steps=$6 after=$7
    local w=${size%x*} h=${size#*x} dir="$OUT/$language-$size" run="$WORK/$language-$size-$name"
    local args=(--data-dir "$run" --scene "$scene" --seed 7 --window "$size" --language "$language"
          --screenshot "$dir/$name.png" --after "$after")
    if [[ "$options" == *--ads* ]]; then options=${options//--ads/}; else args+=(--no-ads); fi
    # shellcheck disable=SC2206
    [ -n "${options// /}" ] && args+=($options)
    if [ -n "$steps" ]; then
        local step t verb a b list i
        : > "$run.txt"
        IFS=';' read -ra list <<< "$steps"
        for step in "${list[@]}"; do
            read -r t verb a b <<< "$step"
            case $verb in
                click|move) echo "at $t $verb $(pixel "$a" "$b" "$w" "$h")" >> "$run.txt" ;;
                key|scroll) echo "at $t $verb $a" >> "$run.txt" ;;
                drops) for i in $(seq 0 229); do
                           awk -v t="$t" -v i="$i" 'BEGIN { printf "at %.2f key D%d\n", t + i * 0.25, i % 5 + 1 }'
                       done >> "$run.txt" ;;
                *) echo "screen $name: unknown step '$step'" >&2; return 1 ;;
            esac
        done
        args+=(--script "$run.txt")
    fi
    local limit
    limit=$(awk -v a="$after" 'BEGIN { printf "%d", a * 3 + 30 }')
    if timeout "$limit" "$BIN" "${args[@]}" > "$run.log" 2>&1 && [ -f "$dir/$name.png" ]; then
        echo "$dir/$name.png"
    else
        echo "failed: $language $size $name" >&2
        tail -n 5 "$run.log" >&2
        touch "$WORK/failed"
        return 1
    fi
}

JOBS=${JOBS:-$(( $(nproc) / 2 > 2 ? $(nproc) / 2 : 2 ))}
# Screens being taken now (the script's own Xvfb is a job too, and is not one of them).
running() { jobs -rp | grep -cvx "${XVFB_PID:-none}" || true; }
# The screens that play a whole game start first, so they do not hold up the end.
for pass in long short; do
    for language in "${LANGUAGES[@]}"; do
        for size in "${SIZES[@]}"; do
            mkdir -p "$OUT/$language-$size"
            for entry in "${SCREENS[@]}"; do
                if [[ "$entry" == *drops* ]]; then [ $pass = long ] || continue; else [ $pass = short ] || continue; fi
                IFS='|' read -r name scene options steps after <<< "$entry"
                if [ ${#ONLY[@]} -gt 0 ] && [[ ! " ${ONLY[*]} " == *" $name "* ]]; then continue; fi
                while [ "$(running)" -ge "$JOBS" ]; do sleep 0.2; done
                shoot "$language" "$size" "$name" "$scene" "$options" "$steps" "$after" &
            done
        done
    done
done
# A failed screen leaves a mark: the shell keeps the exit codes of only so many finished jobs.
while [ "$(running)" -gt 0 ]; do sleep 0.2; done
[ ! -e "$WORK/failed" ]
