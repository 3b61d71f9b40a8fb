#!/usr/bin/env bash
# Takes a screenshot of every screen of the game, to look at the game as a player sees it.
#   tools/look-screens.sh LANGUAGE WxH [OUTDIR]     e.g. tools/look-screens.sh fr 540x960
# LANGUAGE is a language code (en, fr, ...): the game starts in the system language, so each run gets
# that locale. Each screen is its own run on a fresh profile (clicks are scripted in canvas units and
# scaled to the window). Needs an X display; starts Xvfb when DISPLAY is unset.
# ONLY=REGEX takes just the screens whose names match (ONLY=pause).
# MERGEFALL_BIN picks another build of the desktop program (to compare before and after a change).
set -euo pipefail
cd "$(dirname "$0")/.."

lang="${1:?usage: tools/look-screens.sh LANGUAGE WxH [OUTDIR]}"
size="${2:?usage: tools/look-screens.sh LANGUAGE WxH [OUTDIR]}"
out="${3:-screens/$lang-$size}"
W="${size%x*}"; H="${size#*x}"

bin="${MERGEFALL_BIN:-}"
if [[ -z "$bin" ]]; then
    dotnet build src/Mergefall.Desktop -c Release -v quiet -nologo >/dev/null
    bin="src/Mergefall.Desktop/bin/Release/net10.0/Mergefall"
fi

xvfb_pid=""
if [[ -z "${DISPLAY:-}" ]]; then
    for n in $(seq 70 99); do
        [[ -e /tmp/.X11-unix/X$n || -e /tmp/.X$n-lock ]] && continue
        Xvfb ":$n" -screen 0 2048x2048x24 >/dev/null 2>&1 & xvfb_pid=$!
        export DISPLAY=":$n"; sleep 1; break
    done
fi
work="$(mktemp -d)"
trap '[[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$work"' EXIT
mkdir -p "$out"
printf 'pcm.!default { type null }\nctl.!default { type null }\n' > "$work/alsa.conf"

case "$lang" in
    en) locale=en_GB.UTF-8 ;; fr) locale=fr_FR.UTF-8 ;; de) locale=de_DE.UTF-8 ;; es) locale=es_ES.UTF-8 ;;
    it) locale=it_IT.UTF-8 ;; pt) locale=pt_PT.UTF-8 ;; *) locale="$lang.UTF-8" ;;
esac

# Canvas point (1080x1920 reference, origin at the centre, y up) to a window pixel, letter-boxed.
px() { awk -v W="$W" -v H="$H" -v x="$1" -v y="$2" 'BEGIN { s = W/1080; if (H/1920 < s) s = H/1920;
        printf "%d %d", W/2 + x*s, H/2 - y*s }'; }

# shot NAME SCENE SECONDS [STEP ...]; a step is "T click X Y" (canvas units), "T key NAME", or "--option"
# (passed to the program).
shot() {
    local name="$1" scene="$2" after="$3"; shift 3
    [[ -n "${ONLY:-}" && ! "$name" =~ $ONLY ]] && return 0
    local script="$work/$name.txt"; : > "$script"
    local extra=()
    for step in "$@"; do
        [[ "$step" == --* ]] && { extra+=("$step"); continue; }
        read -r t verb a b <<< "$step"
        case "$verb" in
            click|move) echo "at $t $verb $(px "$a" "$b")" >> "$script" ;;
            *) echo "at $t $verb $a" >> "$script" ;;
        esac
    done
    local args=(--scene "$scene" --data-dir "$work/data-$name" --seed 7 --window "$size"
                --screenshot "$out/$name.png" --after "$after")
    [[ -s "$script" ]] && args+=(--script "$script")
    args+=("${extra[@]}")
    if LANG="$locale" LC_ALL="$locale" ALSA_CONFIG_PATH="$work/alsa.conf" timeout "$(awk -v a="$after" 'BEGIN { printf "%d", a * 3 + 30 }')" "$bin" "${args[@]}" \
        >"$work/$name.log" 2>&1; then echo "$out/$name.png"
    else echo "failed: $name (see below)"; tail -5 "$work/$name.log"; fi
}

drops=()   # enough drops to fill the board of a fresh game and reach its end
for i in $(seq 0 229); do drops+=("$(awk -v i="$i" 'BEGIN { printf "%.2f", 1.5 + i*0.25 }') key D$(( i % 5 + 1 ))"); done

shot 01-splash        Splash   0.6
shot 02-main-menu     MainMenu 1.5
shot 03-settings      MainMenu 2.5 "1.0 click 450 650"
shot 04-daily-gift    MainMenu 2.5 "1.0 click -360 -430"
shot 05-leaderboard   MainMenu 3.0 "1.0 click -120 -430"
shot 06-profile       MainMenu 2.5 "1.0 click 120 -430"
shot 07-shop          MainMenu 2.5 "1.0 click 360 -430"
shot 08-game-start    Main     1.5
shot 09-game-playing  Main     4.0 "1.0 click 0 -120" "2.0 key D1" "2.6 key D1" "3.2 key D3"
shot 10-pause         Main     3.0 "1.0 click 0 -120" "2.0 click 476 868"
shot 11-game-shop     Main     3.0 "1.0 click 0 -120" "2.0 click -154 850"
shot 12-booster-armed Main     5.0 "1.0 click 0 -120" "2.0 key D1" "2.6 key D3" "3.2 key D5" "4.0 click 204 -696"
shot 13-end-ad        Main     60  "1.0 click 0 -120" "${drops[@]}"
shot 14-revival-offer Main     60  --no-ads "1.0 click 0 -120" "${drops[@]}"
shot 14-game-over     Main     64  --no-ads "1.0 click 0 -120" "${drops[@]}" "60.5 click 0 -460"
shot 15-tutorial      Tuto     2.5
shot 16-gallery       Gallery  1.5
shot 17-gallery-end   Gallery  2.5 "0.8 move 0 0" "1.0 scroll -30"
shot 18-house-ad      AdsDemo  5.0 "3.0 click 0 300"
shot 19-rewarded-ad   AdsDemo  5.0 "3.0 click 0 122"
