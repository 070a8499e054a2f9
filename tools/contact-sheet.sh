#!/usr/bin/env bash
# Screenshots of the game's screens and moments, in English and Russian, put together on one contact
# sheet per language. Needs an X display (it starts Xvfb when DISPLAY is not set), ImageMagick and,
# for the pause shot, xdotool.
#
#   tools/contact-sheet.sh [OUT_DIR]        (default: contact-sheet/)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-contact-sheet}")
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"; [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT

dotnet build -c Release src/Desktop -v quiet -nologo >/dev/null
exe=src/Desktop/bin/Release/net10.0/TowerDrop
export ALSA_CONFIG_PATH="$PWD/.ci/alsa-null.conf"

if [ -z "${DISPLAY:-}" ]; then
    display=90
    while [ -e "/tmp/.X11-unix/X$display" ] || [ -e "/tmp/.X$display-lock" ]; do display=$((display + 1)); done
    Xvfb ":$display" -screen 0 1920x1200x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$display" ] && break; sleep 0.1; done
    export DISPLAY=":$display"
fi

# The lives record of a player left with LIVES lives now (ticks: 100 ns since 0001-01-01).
lives_record() {
    local ticks=$(( ($(date +%s) + 62135596800) * 10000000 ))
    printf '{\\"infinityLifesDueTime\\":0,\\"isInfinityLifes\\":false,\\"timeOfHealthChange\\":%s,\\"healthLifes\\":%s}' "$ticks" "$1"
}

# A data folder of a returning player: best level, countdown, camera view, lives.
data_dir() { # NAME LEVEL PREVIEW CAMERA LIVES
    local dir="$work/$1"
    rm -rf "$dir"; mkdir -p "$dir"
    printf '{"ints":{"maxLevel":%s,"preview":%s,"cameraPos":%s},"strings":{"Health_dz":"%s"}}\n' "$2" "$3" "$4" "$(lives_record "$5")" > "$dir/prefs.json"
    echo "$dir"
}

# One frame of a run: NAME FRAMES DATA ARGS...
shot() {
    local name=$1 frames=$2 dir=$3; shift 3
    "$exe" --data-dir "$dir" --language "$lang" --frames "$frames" --screenshot "$out/$lang-$name.png" "$@" >/dev/null 2>&1 || true
}

# One frame of a run played on the fixed clock, drawn in a window: the run is recorded headless and
# its replay shown, so the frame is the one a headless probe found, however fast the window draws.
# NAME FRAMES DATA ARGS...
replayed_shot() {
    local name=$1 frames=$2 dir=$3; shift 3
    local record="$work/$lang-$name.replay"
    "${game:-$exe}" --headless --data-dir "$dir" --language "$lang" --frames "$frames" --record "$record" "$@" >/dev/null 2>&1 || true
    "${game:-$exe}" --replay "$record" --data-dir "$dir" --screenshot "$out/$lang-$name.png" >/dev/null 2>&1 || true
}

# A copy of the game whose content lays a card on every platform, for the shots of cards being taken.
cards_game="$work/cards-game"
cp -r "$(dirname "$exe")" "$cards_game"
sed -i 's/"bonusCardAppearenceProb": *[0-9.-]*/"bonusCardAppearenceProb": 100/' "$cards_game/content/ScriptapleObjects/Gameplay/GameplaySettings.json"

# Whether CONDITION on the save holds after FRAMES frames of a headless run on the fixed clock.
holds_after() { # FRAMES SEED LEVEL GREP ARGS...
    local f=$1 seed=$2 level=$3 pattern=$4; shift 4
    local dir; dir=$(data_dir probe "$level" 0 0 5)
    "$exe" --headless --scene GameScene --seed "$seed" --frames "$f" --data-dir "$dir" "$@" >/dev/null 2>&1 || true
    grep -q "$pattern" "$dir/prefs.json"
}

# The frame, in a headless run on the fixed clock, at which CONDITION on the save first holds.
first_frame_where() { # SEED LEVEL FROM STEP LIMIT GREP ARGS...
    local seed=$1 level=$2 from=$3 step=$4 limit=$5 pattern=$6; shift 6
    local f
    for f in $(seq "$from" "$step" "$limit"); do
        if holds_after "$f" "$seed" "$level" "$pattern" "$@"; then echo "$f"; return; fi
    done
    echo 0
}

# The same, found by halving: CONDITION does not hold after LOW frames and holds after HIGH.
first_frame_between() { # SEED LEVEL LOW HIGH GREP ARGS...
    local seed=$1 level=$2 low=$3 high=$4 pattern=$5; shift 5
    while [ $((high - low)) -gt 1 ]; do
        local mid=$(( (low + high) / 2 ))
        if holds_after "$mid" "$seed" "$level" "$pattern" "$@"; then high=$mid; else low=$mid; fi
    done
    echo "$high"
}

# A seed whose first level drops the untouched ball onto a red platform soon.
enemy_seed=0
for s in $(seq 1 40); do
    dir=$(data_dir probe 1 0 0 5)
    "$exe" --headless --scene GameScene --seed "$s" --frames 300 --data-dir "$dir" >/dev/null 2>&1 || true
    if grep -q 'healthLifes\\":4' "$dir/prefs.json"; then enemy_seed=$s; break; fi
done
hit=$(first_frame_where "$enemy_seed" 1 10 10 300 'healthLifes\\":4')
hit=$(first_frame_where "$enemy_seed" 1 $((hit - 9)) 1 "$hit" 'healthLifes\\":4')
# The built-in player wins level 1; the next level is built 1.5 s (90 frames) after the ball lands
# on the finish, and saved as the best at that frame.
won=$(first_frame_where 1 1 60 60 3000 '"maxLevel": *2' --autoplay)
won=$(first_frame_between 1 1 $((won - 60)) "$won" '"maxLevel": *2' --autoplay)

# The labels' font: ImageMagick's default (Helvetica) is missing where Ghostscript's fonts are not installed.
label_font=$(fc-match -f '%{file}' sans 2>/dev/null || true)

for lang in en ru; do
    shot menu 90 "$(data_dir menu 3 0 0 5)"
    # A new player's first level: the countdown, and the drag hint at the foot.
    shot countdown 80 "$(data_dir countdown 1 1 0 5)" --scene GameScene
    shot side 240 "$(data_dir side 1 0 0 5)" --scene GameScene --autoplay --seed 1
    shot above 240 "$(data_dir above 1 0 1 5)" --scene GameScene --autoplay --seed 1
    # Seed 2 drops the untouched ball onto a blue platform: the burst of the bounce, then its splat.
    shot bounce 262 "$(data_dir bounce 1 0 0 5)" --scene GameScene --seed 2
    shot splat 292 "$(data_dir splat 1 0 0 5)" --scene GameScene --seed 2
    shot enemy-hit $((hit + 1)) "$(data_dir hit 1 0 0 5)" --scene GameScene --seed "$enemy_seed"
    shot enemy-hit-later $((hit + 6)) "$(data_dir hit2 1 0 0 5)" --scene GameScene --seed "$enemy_seed"
    # The ball put back over the arc that took the life, waiting for a turn with its cue.
    replayed_shot restore $((hit + 75)) "$(data_dir restore 1 0 0 5)" --scene GameScene --seed "$enemy_seed"
    # Half a second after the landing: the banner and the result card up, the confetti in the air.
    replayed_shot finish $((won - 60)) "$(data_dir finish 1 0 0 5)" --scene GameScene --autoplay --seed 1
    # The built-in player at a low skill goes for cards: a "+1" on its way to the counter, then the
    # "+10" of a platform passed. Fixed frames of this run: look again when play changes.
    game="$cards_game/TowerDrop" replayed_shot card-taken 380 "$(data_dir card 1 0 0 5)" --scene GameScene --autoplay --autoplay-skill 0.2 --seed 1
    game="$cards_game/TowerDrop" replayed_shot combo 540 "$(data_dir combo 1 0 0 5)" --scene GameScene --autoplay --autoplay-skill 0.2 --seed 1
    shot game-over $((hit + 150)) "$(data_dir over 1 0 0 1)" --scene GameScene --seed "$enemy_seed"
    shot landscape 240 "$(data_dir wide 2 0 0 5)" --scene GameScene --autoplay --seed 1 --windowed 1600x900
    shot tall 240 "$(data_dir tall 2 0 0 5)" --scene GameScene --autoplay --seed 1 --windowed 540x1200
    shot smallest-menu 90 "$(data_dir small 3 0 0 5)" --windowed 360x640
    shot smallest-game 240 "$(data_dir small2 2 0 0 5)" --scene GameScene --autoplay --seed 1 --windowed 360x640

    # The pause panel: Esc pressed in the window once the game runs.
    dir=$(data_dir pause 2 0 0 5)
    "$exe" --data-dir "$dir" --language "$lang" --scene GameScene --frames 400 --screenshot "$out/$lang-pause.png" >/dev/null 2>&1 &
    pid=$!
    window=$(xdotool search --sync --onlyvisible --pid "$pid" 2>/dev/null | head -1 || true)
    sleep 2
    [ -n "$window" ] && xdotool key --window "$window" Escape
    wait "$pid" || true

    montage -label '%t' $(for n in menu countdown side above bounce splat enemy-hit enemy-hit-later restore card-taken combo finish game-over pause tall smallest-menu smallest-game landscape; do
        [ -f "$out/$lang-$n.png" ] && echo "$out/$lang-$n.png"; done) \
        ${label_font:+-font "$label_font"} -geometry 360x640+6+6 -tile 8x -background '#22223A' -fill white "$out/contact-sheet-$lang.png"
    echo "contact sheet: $out/contact-sheet-$lang.png"
done
