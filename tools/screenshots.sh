#!/usr/bin/env bash
# Regenerates the README's screenshots in docs/: each one is written by the game itself with
# --screenshot as it quits, in a virtual screen, on a fresh data folder. xdotool plays the player's
# part where one is needed (a click, a typed name, closing the window once the podium shows).
# The race near its finish and the ghost are replays of races recorded headless, so they come out
# the same on every run, to the frame.
# Needs xvfb-run and xdotool; ImageMagick, when present, makes the files smaller still.
# The player's mark and the pass window with a new best are taken at the portrait size the HUD is
# checked at and at 16:9, each shot with its own --size.
# With names (start, race, race-finish, ghost, store, podium, podium-cyrillic, pause, race-mark,
# race-mark-wide, pass-best, pass-best-wide, languages) it writes only those.
# The game speaks the language the system names (LC_ALL): English for the shots, unless one asks for another.
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DUNERUSH_SHOTS_DISPLAY:-}" ]; then
    exec env DUNERUSH_SHOTS_DISPLAY=1 xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi

dotnet build -c Release src/Desktop -v quiet -nologo > /dev/null
game=src/Desktop/bin/Release/net10.0/dunerush
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p docs

# Four fifths of the default window keeps the pictures small; the widgets' pixels below are scaled alike.
size=432x768
scale() { echo $(( $1 * 4 / 5 )) $(( $2 * 4 / 5 )); }
name_field=$(scale 225 582)
store_button=$(scale 397 875)
dress_five=$(scale 270 845)
# The sizes of the mark and pass shots, which pass their own.
portrait=388x691
wide=1280x720

# Starts the game on a fresh data folder with the given options; sets $pid and $window.
launch() {
    local shot=$1; shift
    rm -rf "$work/data"
    LC_ALL=${locale:-en_US.UTF-8} "$game" --verbose --data-dir "$work/data" --size $size --screenshot "$work/$shot.png" "$@" > "$work/$shot.log" 2>&1 &
    pid=$!
    window=$(xdotool search --sync --name '^Dunerush$' | head -1)
    xdotool windowfocus --sync "$window"
}

# A right-to-left language mirrors the screens: a point at x stands at the window's width less x.
click() {
    local x=$1
    [ "${locale:-}" = "ar_EG.UTF-8" ] && x=$(( ${size%x*} - x ))
    xdotool mousemove --window "$window" $x $2
    sleep 0.2
    xdotool mousedown 1
    sleep 0.2
    xdotool mouseup 1
    sleep 0.5
}

keep() {
    if convert -version 2> /dev/null | grep -q ImageMagick; then convert "$work/$1.png" -colors 255 -define png:exclude-chunks=date,time "PNG8:docs/$1.png"; else cp "$work/$1.png" "docs/$1.png"; fi
    echo "docs/$1.png"
}

# Waits until the game's log (in its data folder, or the file $2) has a line matching $1.
await_log() {
    until grep -q -E "$1" "${2:-$work/data/dunerush.log}" 2> /dev/null; do
        kill -0 $pid 2> /dev/null || { echo "the game ended before it logged $1" >&2; exit 1; }
        sleep 0.2
    done
}

# The start window, with a name typed in.
shot_start() {
    launch start --seed 3 --frames 240
    sleep 1.5
    click $name_field
    xdotool key --delay 80 BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace
    xdotool type --delay 80 "Ada"
    xdotool key Return
    wait $pid
    keep start
}

# A race, a few seconds in, the runner on autopilot.
shot_race() {
    launch race --seed 3 --autoplay --frames 780
    wait $pid
    keep race
}

# The store on a dress that is for sale.
shot_store() {
    launch store --seed 3 --frames 240
    sleep 1.5
    click $store_button
    click $dress_five
    wait $pid
    keep store
}

# The podium after a race won on autopilot: the game is quit (Ctrl+Q) a moment after the pass.
shot_podium() {
    for seed in 1 2 3 4 5 6 7 8 9; do
        launch podium --seed $seed --autoplay
        await_log "^GA (Pass|Fail)1$"
        if grep -q "^GA Pass1$" "$work/data/dunerush.log"; then
            sleep 1.2
            xdotool key ctrl+q
            wait $pid
            keep podium
            break
        fi
        kill $pid
        wait $pid || true
    done
}

# The pause card, Escape pressed a few seconds into a race on autopilot.
shot_pause() {
    launch pause --seed 3 --autoplay --frames 600
    await_log "^GA Start1$"
    sleep 6
    xdotool key Escape
    wait $pid
    keep pause
}

# Records a race headless on a fresh data folder of its own: $1 names the replay ($work/$1.replay),
# $2 is the seed, $3 the window size (the default shots' when not given); prints the frame count of
# its end line.
record() {
    rm -rf "$work/$1-data"
    local line
    line=$("$game" --headless --autoplay --seed $2 --size ${3:-$size} --record "$work/$1.replay" --data-dir "$work/$1-data" | grep '^race ')
    echo "$line" >&2
    sed -n 's/.* frames=\([0-9]*\) .*/\1/p' <<< "$line"
}

# Plays a recorded race back in the window (it opens at the size the race was recorded at) for $2
# frames and keeps its last one as docs/$1.png; $3 is the data folder, whose ghost the replay shows.
# A replay stopped before its race ends exits 0 (it says so in its log), so its exit code cannot
# tell whether it worked: the picture itself says that.
replay() {
    "$game" --mute --replay "$work/$1.replay" --data-dir "$3" --frames $2 --screenshot "$work/$1.png" > "$work/$1.log" 2>&1 || true
    [ -s "$work/$1.png" ] || { cat "$work/$1.log" >&2; echo "the replay wrote no $1.png" >&2; exit 1; }
    keep $1
}

# A race two seconds from the finish. A replay loads its race on the launch's first frame, so the
# race's last frame is the launch's frame count plus one; 120 frames of 1/60 s before it.
shot_race_finish() {
    local frames
    frames=$(record race-finish 3)
    mkdir -p "$work/empty"
    replay race-finish $(( frames + 1 - 120 )) "$work/empty"
}

# A replayed race with the see-through ghost of a faster run: the ghost of level 1 comes from a race
# won on autopilot in the data folder the replay then plays in.
shot_ghost() {
    record best 6 > /dev/null
    [ -f "$work/best-data/ghost-1.run" ] || { echo "the race that was to leave a ghost was not won" >&2; exit 1; }
    record ghost 10 > /dev/null
    replay ghost 900 "$work/best-data"
}

# A Cyrillic name: typed on the start screen and kept when the window closes before any race,
# then on the podium of a race won on autopilot in the next session.
shot_podium_cyrillic() {
    rm -rf "$work/data"
    "$game" --data-dir "$work/data" --size $size --mute --seed 3 > "$work/name.log" 2>&1 &
    pid=$!
    window=$(xdotool search --sync --name '^Dunerush$' | head -1)
    xdotool windowfocus --sync "$window"
    sleep 1.5
    click $name_field
    xdotool key --delay 80 BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace
    xdotool type --delay 120 "Анастасия"
    xdotool key Return
    sleep 0.5
    xdotool key ctrl+q
    wait $pid
    for seed in 1 2 3 4 5 6 7 8 9; do
        "$game" --data-dir "$work/data" --size $size --mute --seed $seed --autoplay --screenshot "$work/podium-cyrillic.png" > "$work/podium-cyrillic.log" 2>&1 &
        pid=$!
        window=$(xdotool search --sync --name '^Dunerush$' | head -1)
        until grep -q -E "^GA (Pass|Fail)1$" "$work/data/dunerush.log" 2> /dev/null; do
            kill -0 $pid 2> /dev/null || { echo "the game ended before the race did" >&2; exit 1; }
            sleep 0.2
        done
        if grep -q "^GA Pass1$" "$work/data/dunerush.log"; then
            sleep 1.2
            xdotool key ctrl+q
            wait $pid
            keep podium-cyrillic
            break
        fi
        kill $pid
        wait $pid || true
        sed -i '/^GA /d' "$work/data/dunerush.log"
    done
}

# The start window, the store and a race's result in Arabic, German and Russian: docs/start-ar.png and so on.
shot_languages() {
    for code in ${DUNERUSH_SHOT_LANGUAGES:-ar de ru}; do
        case $code in ar) locale=ar_EG.UTF-8 ;; de) locale=de_DE.UTF-8 ;; ru) locale=ru_RU.UTF-8 ;; esac
        launch start-$code --seed 3 --frames 200 --mute
        wait $pid
        keep start-$code
        launch store-$code --seed 3 --frames 240 --mute
        sleep 1.5
        click $store_button
        click $dress_five
        wait $pid
        keep store-$code
        for seed in 1 2 3 4 5 6 7 8 9; do
            launch result-$code --seed $seed --autoplay --mute
            await_log "^GA (Pass|Fail)1$"
            if grep -q "^GA Pass1$" "$work/data/dunerush.log"; then
                # The game goes on to the next race two seconds after the result shows.
                sleep 1.2
                xdotool windowfocus --sync "$window"
                xdotool key --delay 100 ctrl+q
                wait $pid
                keep result-$code
                break
            fi
            kill $pid
            wait $pid || true
        done
    done
    locale=
}

# The player's runner with its mark (the ring and the name tag) beside a bot, the power buttons
# below the lanes: a replayed race at window size $1 kept as docs/$2.png, a little over two seconds
# before its finish, where the runners of seed 9 are close together.
race_mark() {
    local frames
    frames=$(record $2 9 $1)
    mkdir -p "$work/empty"
    replay $2 $(( frames + 1 - 140 )) "$work/empty"
}
shot_race_mark() { race_mark $portrait race-mark; }
shot_race_mark_wide() { race_mark $wide race-mark-wide; }

# The pass window after a new best on level 1, its stars all lit: races won on autopilot with a few
# seeds, each in a data folder of its own; the slowest win's folder holds level 1's best, and the
# fastest win with three stars, faster than that, is replayed in it at window size $1, so the
# window shows "New best" and the old time. The stars light on the clock once the race is over
# (from 0.45 s to about 1.55 s after the window opens), and the autoplay presses Next at 2 s,
# so the game is quit 1.6 s after it logs the pass. Kept as docs/$2.png.
pass_best() {
    local seed time stars slow="" slow_time=0 fast="" fast_time=""
    # Whether $1 seconds is less than $2 seconds.
    faster() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a < b) }'; }
    for seed in 1 2 3 4 5 6 7 8 9 10 11 12; do
        record $2-$seed $seed $1 > /dev/null 2>&1
        local log="$work/$2-$seed-data/dunerush.log"
        time=$(sed -n 's/^Best time on level 1: \([0-9.]*\) s.*/\1/p' "$log")
        [ -n "$time" ] || continue
        # The game logs the level's stars as a bare number when a race is passed.
        stars=$(grep -x "[0-3]" "$log" | tail -1 || true)
        if faster "$slow_time" "$time"; then slow=$seed; slow_time=$time; fi
        if [ "$stars" = 3 ] && { [ -z "$fast" ] || faster "$time" "$fast_time"; }; then fast=$seed; fast_time=$time; fi
    done
    if [ -z "$fast" ] || ! faster "$fast_time" "$slow_time"; then
        echo "no three-star win on level 1 beat another win's time (slowest $slow_time s, fastest three-star ${fast_time:-none})" >&2
        exit 1
    fi
    echo "$2: seed $fast's $fast_time s beats seed $slow's $slow_time s" >&2
    "$game" --mute --verbose --replay "$work/$2-$fast.replay" --data-dir "$work/$2-$slow-data" --screenshot "$work/$2.png" > "$work/$2.log" 2>&1 &
    pid=$!
    window=$(xdotool search --sync --name '^Dunerush$' | head -1)
    xdotool windowfocus --sync "$window"
    await_log "^GA Pass1$" "$work/$2.log"
    sleep 1.6
    xdotool windowfocus --sync "$window"
    xdotool key ctrl+q
    wait $pid || { cat "$work/$2.log" >&2; echo "the replay for $2 did not come out as recorded" >&2; exit 1; }
    grep -q "^Best time on level 1" "$work/$2.log" || { echo "the replay for $2 set no new best" >&2; exit 1; }
    keep $2
}
shot_pass_best() { pass_best $portrait pass-best; }
shot_pass_best_wide() { pass_best $wide pass-best-wide; }

for name in "${@:-start race race-finish ghost store podium podium-cyrillic pause race-mark race-mark-wide pass-best pass-best-wide languages}"; do
    for one in $name; do "shot_${one//-/_}"; done
done
