#!/usr/bin/env bash
# A player's session in the real window, driven only by X input events (xdotool) under a virtual display:
# consent, nickname, a match played by drags, the result's rewards, skins, settings, quit and restart over the
# same data. One screenshot per step into DIR (NN-step.png). Needs Xvfb, xdotool and ImageMagick's import.
set -euo pipefail
out=${1:?usage: scripts/playthrough.sh DIR}
mkdir -p "$out"
out=$(cd "$out" && pwd)
cd "$(dirname "$0")/.."
me=playthrough
first_display=70
game_args=(--region DE --window 540x960 --quality high --seed 7)
# shellcheck source=x-session.sh
. scripts/x-session.sh

# Window coordinates of a point given in canvas units from the centre (y up); the window is 540x960, half the canvas.
wx() { echo $((270 + $1 / 2)); }
wy() { echo $((480 - $1 / 2)); }

# A click: press and release back to back, quicker than a frame (the host still sees it).
tap() {
  xdotool mousemove --window "$win" "$1" "$2"
  sleep 0.05
  xdotool click 1
}
tapc() { tap "$(wx "$1")" "$(wy "$2")"; }

# A drag from (x1,y1) to (x2,y2) in window pixels over n moves, held at the end for hold seconds, then released.
drag() {
  local x1=$1 y1=$2 x2=$3 y2=$4 n=${5:-10} hold=${6:-0.1} k
  xdotool mousemove --window "$win" "$x1" "$y1"
  xdotool mousedown 1
  for k in $(seq 1 "$n"); do
    xdotool mousemove --window "$win" $((x1 + (x2 - x1) * k / n)) $((y1 + (y2 - y1) * k / n))
    sleep 0.03
  done
  sleep "$hold"
  xdotool mouseup 1
}

start_game

# 1. First start in a consent region: the dialog over the title.
wait_pixel 30 371 581 41 140 242 || { shot consent-missing; echo "playthrough: no consent dialog" >&2; exit 1; }
sleep 0.5
shot consent
tap 371 581
wait_pixel 10 150 840 255 148 41 || echo "playthrough: the title did not come up after accepting" >&2
sleep 0.5
shot title

# 2. The nickname: click the field, type, Return ends the edit.
tapc -120 850
sleep 0.4
xdotool type --delay 150 "${NICKNAME:-雪玉王}"
sleep 0.5
shot nickname-typed
xdotool key Return
sleep 0.5

# 3. A match: start, then steer by dragging and throw on each release until the result screen shows.
tapc 0 -720
sleep 1.5
shot matching
sleep "${MATCHING_WAIT:-6}"
shot countdown
# Each drag is undone by the next (same length, opposite way), so the character stays near where it started.
dirs=("0 -70" "0 70" "70 0" "-70 0" "50 50" "-50 -50" "-50 50" "50 -50")
t0=$SECONDS
i=0
while ! near 150 895 255 148 41; do
  [ $((SECONDS - t0)) -lt 180 ] || { shot match-timeout; echo "playthrough: the match did not end in 180 s" >&2; exit 1; }
  read -r dx dy <<<"${dirs[$((i % ${#dirs[@]}))]}"
  drag 270 620 $((270 + dx)) $((620 + dy)) 8 "${HOLD:-0.5}"
  i=$((i + 1))
  [ "$i" = 3 ] && shot match
  [ "$i" = 8 ] && shot match-later
done
echo "match: $((SECONDS - t0)) s, $i drags"
shot match-end
sleep 3.5
shot result

# 4. Double experience by a rewarded ad: the demo ad's view, its countdown, close, the doubled figure.
tapc -20 718
sleep 1.5
shot ad
sleep "${AD_WAIT:-16}"
shot ad-earned
tap 465 45
sleep 2.5
shot exp-doubled
# The free prize plays a rewarded ad too, then opens the roulette; one spin, then no more.
tapc 0 -640
sleep "$((${AD_WAIT:-16} + 1))"
tap 465 45
sleep 2
shot roulette
tapc 0 -660
sleep 1
shot spinning
# "No thanks" comes a few seconds after the wheel stops.
wait_pixel 20 175 900 92 112 148 || echo "playthrough: no \"No thanks\" after the spin" >&2
shot spin-result
tapc 0 -840
sleep 3
shot title-after-match
# A rank-up popup may stand over the title: its close button.
if near 200 625 255 148 41; then tapc 0 -290; sleep 1.5; fi

# 5. Skins: open, swipe the carousel both ways, pick a colour, select.
tapc -260 -480
sleep 1.5
shot skins
drag 420 345 120 345 10 0.05
sleep 1
shot skin-swiped-left
drag 120 345 420 345 10 0.05
sleep 1
drag 420 345 120 345 10 0.05
sleep 1
shot skin-swiped-back
tap "${COLOR_X:-270}" "${COLOR_Y:-630}"
sleep 1
shot skin-colour
tapc 0 -690
sleep 1.5
shot skin-selected

# 6. Settings: vibration off, another language.
tapc 440 850
sleep 1.5
shot settings
tapc 220 390
sleep 0.7
tapc 280 -210
sleep 1
shot settings-changed
tapc 0 -560
sleep 1.5
shot title-before-quit

# 7. Esc at the title asks "Quit?", Esc again quits; a restart over the same data keeps everything.
xdotool key Escape
sleep 0.7
xdotool key Escape
for _ in $(seq 50); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.2; done
if kill -0 "$game_pid" 2>/dev/null; then echo "playthrough: Esc did not quit the game" >&2; exit 1; fi
game_pid=""
start_game
sleep 4
shot restarted
tapc 440 850
sleep 1.5
shot restarted-settings
tapc 0 -560
sleep 1
xdotool key Escape
sleep 0.7
xdotool key Escape
for _ in $(seq 50); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.2; done
game_pid=""
