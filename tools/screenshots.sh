#!/usr/bin/env bash
# Regenerates the README's screenshots in docs/: each one is written by the game itself with
# --screenshot as it quits, in a virtual screen, on a fresh data folder. xdotool plays the player's
# part where one is needed (a click, a typed name, closing the window once the podium shows).
# The race near its finish and the ghost are replays of races recorded headless, so they come out
# the same on every run, to the frame.
# Needs xvfb-run and xdotool; ImageMagick, when present, makes the files smaller still.
# With names (start, race, race-finish, ghost, store, podium, podium-cyrillic, pause, languages) it writes only those.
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

# Waits until the game's log (in its data folder) has a line matching $1.
await_log() {
    until grep -q -E "$1" "$work/data/dunerush.log" 2> /dev/null; do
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
# $2 is the seed; prints the frame count of its end line.
record() {
    rm -rf "$work/$1-data"
    local line
    line=$("$game" --headless --autoplay --seed $2 --size $size --record "$work/$1.replay" --data-dir "$work/$1-data" | grep '^race ')
    echo "$line" >&2
    sed -n 's/.* frames=\([0-9]*\) .*/\1/p' <<< "$line"
}

# Plays a recorded race back in the window (it opens at the size the race was recorded at) for $2
# frames and keeps its last one as docs/$1.png; $3 is the data folder, whose ghost the replay shows.
# A replay stopped before its race ends exits 1 (its race did not come out as recorded), so the
# picture itself says whether it worked.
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

for name in "${@:-start race race-finish ghost store podium podium-cyrillic pause languages}"; do
    for one in $name; do "shot_${one//-/_}"; done
done
