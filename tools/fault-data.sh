#!/usr/bin/env bash
# Damages each file of a Mergefall data folder in turn and starts the game headless on it.
# For every damage it checks that the game starts and closes normally, that the log holds the one
# clear line the damage calls for (and no stack trace), and that every entry that was still
# readable is still there afterwards. A store that cannot be opened at all must end with exit
# code 6 and a plain message instead.
#
# Usage, from the repository root:  tools/fault-data.sh [--keep]
#   --keep  leave the scratch folders in place for a look afterwards
# Needs: the .NET SDK and the sqlite3 command-line shell.
set -uo pipefail
cd "$(dirname "$0")/.."

keep=0
[[ "${1:-}" == "--keep" ]] && keep=1
command -v sqlite3 >/dev/null || { echo "fault-data: the sqlite3 command-line shell is needed" >&2; exit 2; }

echo "Building the desktop program..."
dotnet build src/Mergefall.Desktop/Mergefall.Desktop.csproj -c Release -v quiet -nologo >/dev/null || { echo "fault-data: build failed" >&2; exit 2; }
game="src/Mergefall.Desktop/bin/Release/net10.0/Mergefall.dll"

work="$(mktemp -d "${TMPDIR:-/tmp}/mergefall-faults.XXXXXX")"
[[ $keep == 1 ]] || trap 'rm -rf "$work"' EXIT
pass=0
fail=0

run_game() { # folder seconds [scene] -> exit code; output in $folder.out
    dotnet "$game" --data-dir "$1" --scene "${3:-Main}" --seed 3 --no-ads --headless "$2" >"$1.out" 2>&1
}

# --- a healthy folder: one run of the game, then a few entries a player would have ------------
pristine="$work/pristine"
run_game "$pristine" 1 || { echo "fault-data: the game does not start on a fresh folder:"; cat "$pristine.out"; exit 1; }
sqlite3 "$pristine/prefs.db" <<'SQL'
INSERT OR REPLACE INTO kv (key, kind, int_value) VALUES ('Coins', 1, 4321);
INSERT OR REPLACE INTO kv (key, kind, text_value) VALUES ('BEST_SCORE_NEW', 3, '1200');
INSERT OR REPLACE INTO kv (key, kind, text_value) VALUES ('highest_block_new', 3, '512');
INSERT OR REPLACE INTO kv (key, kind, int_value) VALUES ('REMOVE_ONE_BLOCK_COUNT', 1, 7);
INSERT OR REPLACE INTO kv (key, kind, real_value) VALUES ('volume_probe', 2, 0.5);
SQL

# Keys whose values the game does not change by starting: they must come through any damage
# that does not touch them.
stable_keys="'Coins','BEST_SCORE_NEW','highest_block_new','REMOVE_ONE_BLOCK_COUNT','volume_probe','player_id','player_name'"
dump_kv() { sqlite3 "$1" "SELECT key || '=' || kind || ':' || quote(coalesce(int_value, real_value, text_value)) FROM kv WHERE key IN ($stable_keys) ORDER BY key" 2>/dev/null; }
dump_docs() { sqlite3 "$1" "SELECT collection || '/' || id || '=' || data FROM documents WHERE json_valid(data) ORDER BY collection, id" 2>/dev/null; }

# check NAME DAMAGE EXPECT CODE SPOILED [SCENE]
#   DAMAGE   shell run inside a copy of the healthy folder
#   EXPECT   the one log line it calls for (extended regex; "" when nothing reads the file)
#   CODE     the exit code expected
#   SPOILED  keys the damage itself makes unreadable (regex on "key=", "" for none)
#   SCENE    where the game starts (default Main; MainMenu reads the leaderboard)
check() {
    local name="$1" damage="$2" expect="$3" code="$4" spoiled="$5" scene="${6:-Main}"
    local dir="$work/$(echo "$name" | tr -c 'a-zA-Z0-9' '-')"
    cp -a "$pristine" "$dir"
    local lines_before
    lines_before=$(wc -l <"$dir/mergefall.log" 2>/dev/null || echo 0)
    (cd "$dir" && eval "$damage")
    # What is still readable once the damage is done must be readable after the game has run.
    local kv_before docs_before cloud_sum
    kv_before="$(dump_kv "$dir/prefs.db" | grep -Ev "${spoiled:-^$}" || true)"
    docs_before="$(dump_docs "$dir/cloud.db")"
    cloud_sum="$(cksum <"$dir/cloud.db" 2>/dev/null)"
    [[ -f "$dir/prefs.db" ]] && cp "$dir/prefs.db" "$dir.orig-prefs"

    run_game "$dir" 1 "$scene"
    local rc=$?
    local problems=()
    [[ $rc == "$code" ]] || problems+=("exit code $rc, expected $code")
    local new_log=""
    [[ -f "$dir/mergefall.log" ]] && new_log="$(tail -n +"$((lines_before + 1))" "$dir/mergefall.log" 2>/dev/null | tr -d '\0')"
    if grep -Eq '^\s+at |Exception:' "$dir.out" || grep -Eq '   at [A-Z]' <<<"$new_log"; then problems+=("a stack trace was printed"); fi
    if [[ -n "$expect" ]]; then
        local hits
        hits=$(grep -Ec "$expect" <<<"$new_log$(printf '\n')$(cat "$dir.out")" || true)
        [[ $code == 0 ]] && hits=$(grep -Ec "$expect" <<<"$new_log" || true)
        [[ $hits == 1 ]] || problems+=("$hits lines match /$expect/, expected one")
    fi
    if [[ $code == 0 ]]; then
        local kv_after
        kv_after="$(dump_kv "$dir/prefs.db" | grep -Ev "${spoiled:-^$}" || true)"
        # The store may have been moved aside: then its readable entries are gone on purpose, and
        # the file kept byte for byte is checked instead.
        if ls "$dir"/prefs.db.damaged-* >/dev/null 2>&1; then
            cmp -s "$(ls "$dir"/prefs.db.damaged-* | grep -v -- '-wal$\|-shm$' | head -n 1)" "$dir.orig-prefs" || problems+=("the moved-aside store differs from the damaged one")
        elif [[ "$kv_before" != "$kv_after" ]]; then
            problems+=("readable entries changed: $(diff <(echo "$kv_before") <(echo "$kv_after") | grep '^[<>]' | tr '\n' ' ')")
        fi
        local docs_after
        docs_after="$(dump_docs "$dir/cloud.db")"
        while IFS= read -r doc; do
            [[ -z "$doc" ]] && continue
            local id="${doc%%=*}"
            grep -qF "$id=" <<<"$docs_after" || problems+=("document $id is gone")
        done <<<"$docs_before"
        # A document file the game cannot open is left exactly as it was.
        if [[ -z "$docs_before" && -n "$cloud_sum" && "$(cksum <"$dir/cloud.db")" != "$cloud_sum" ]]; then
            problems+=("the unopenable cloud.db was changed")
        fi
    fi
    if [[ ${#problems[@]} == 0 ]]; then
        echo "ok    $name"
        pass=$((pass + 1))
    else
        echo "FAIL  $name: ${problems[*]}"
        echo "      (output in $dir.out, log in $dir/mergefall.log)"
        fail=$((fail + 1))
        keep=1
        trap - EXIT
    fi
}

echo "Damaging $pristine file by file:"
check "prefs.db: one unreadable entry" \
    "sqlite3 prefs.db \"INSERT INTO kv (key, kind, int_value) VALUES ('TOTAL_GAME_COUNT_x', 1, 99999999999)\"" \
    "entry 'TOTAL_GAME_COUNT_x' cannot be read; skipped" 0 ""
check "prefs.db: a value of the wrong type" \
    "sqlite3 prefs.db \"UPDATE kv SET int_value = 'lots' WHERE key = 'REMOVE_ONE_BLOCK_COUNT'\"" \
    "entry 'REMOVE_ONE_BLOCK_COUNT' cannot be read; skipped" 0 "^REMOVE_ONE_BLOCK_COUNT="
check "prefs.db: a saved board off the value scale" \
    "sqlite3 prefs.db \"INSERT OR REPLACE INTO kv (key, kind, int_value) VALUES ('TotalBlocks', 1, 1); INSERT OR REPLACE INTO kv (key, kind, text_value) VALUES ('Block_0', 3, '{\\\"position\\\":{\\\"x\\\":0,\\\"y\\\":0,\\\"z\\\":0},\\\"number\\\":0,\\\"alpha\\\":\\\"zz\\\",\\\"display\\\":\\\"zz\\\",\\\"color\\\":{\\\"r\\\":1,\\\"g\\\":1,\\\"b\\\":1,\\\"a\\\":1}}')\"" \
    "^[0-9: .-]+Saved board discarded: Block_0 holds 'zz'" 0 ""
check "prefs.db: a saved board with a negative count" \
    "sqlite3 prefs.db \"INSERT OR REPLACE INTO kv (key, kind, int_value) VALUES ('TotalBlocks', 1, -5); INSERT OR REPLACE INTO kv (key, kind, text_value) VALUES ('Block_0', 3, '{}'), ('Block_1', 3, '{}')\"" \
    "Saved board discarded: TotalBlocks is '-5'" 0 ""
check "prefs.db: a garbled saved waiting row" \
    "sqlite3 prefs.db \"INSERT OR REPLACE INTO kv (key, kind, text_value) VALUES ('waiting_row', 3, '0,4,36BF62FF;zz;')\"" \
    "Saved waiting row discarded: '0,4,36BF62FF;zz;'" 0 ""
check "prefs.db: a garbled saved game record" \
    "sqlite3 prefs.db \"INSERT OR REPLACE INTO kv (key, kind, text_value) VALUES ('game_record', 3, 'AAAA')\"" \
    "Saved game record discarded: game_record cannot be read" 0 ""
check "prefs.db: coins out of range" \
    "sqlite3 prefs.db \"UPDATE kv SET int_value = -2147483000 WHERE key = 'Coins'\"" \
    "Stored Coins -2147483000 is out of range; set to 0" 0 "^Coins="
check "prefs.db: not a database" \
    "head -c 4096 /dev/urandom > prefs.db; rm -f prefs.db-wal prefs.db-shm" \
    "Key-value store at .* was damaged .*moved aside to" 0 ""
check "prefs.db: a folder" \
    "rm -f prefs.db prefs.db-wal prefs.db-shm; mkdir prefs.db" \
    "cannot open its saved settings file" 6 ""
check "cloud.db: one malformed record" \
    "sqlite3 cloud.db \"UPDATE documents SET data = '{not json' WHERE collection = 'prod_players'\"" \
    "Document store: record prod_players/'[0-9a-f-]+' cannot be read" 0 "" MainMenu
check "cloud.db: not a database" \
    "head -c 8192 /dev/urandom > cloud.db; rm -f cloud.db-wal cloud.db-shm" \
    "Document store: could not open cloud.db" 0 ""
check "push/device-token: garbage" \
    "printf 'not\\na token\\033[31m' > push/device-token" \
    "Messaging: the saved device token cannot be read" 0 ""
check "analytics: a cut-off line" \
    "printf '{\"ts\":\"20' >> analytics/game-analytics.jsonl" \
    "" 0 ""
check "mergefall.log: binary junk" \
    "head -c 2048 /dev/urandom >> mergefall.log" \
    "" 0 ""
check "mergefall.lock: junk left by a crash" \
    "printf 'pid 999999' > mergefall.lock" \
    "" 0 ""

echo "$pass passed, $fail failed"
[[ $keep == 1 ]] && echo "scratch folders kept in $work"
[[ $fail == 0 ]]
