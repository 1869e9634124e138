#!/usr/bin/env bash
# A player's session in the real window played with the keyboard alone (xdotool key events under a virtual
# display; not one pointer event): consent, nickname, skins, settings, a match steered with the arrows and WASD
# with a pause in it, the result, the rewarded ad, the roulette, back to the title and the quit question. One
# screenshot per step into DIR (NN-step.png); a step that fails exits non-zero. Needs Xvfb, xdotool and
# ImageMagick's import.
set -euo pipefail
out=${1:?usage: scripts/keyboard-playthrough.sh DIR}
mkdir -p "$out"
out=$(cd "$out" && pwd)
cd "$(dirname "$0")/.."
me=keyboard-playthrough
first_display=80
game_args=(--region DE --window 540x960 --seed 7)
# shellcheck source=x-session.sh
. scripts/x-session.sh

# One key press, then a pause for the frame(s) it takes effect in.
key() {
  alive
  xdotool key --delay 80 "$@"
  sleep "${KEY_WAIT:-0.35}"
}

# Holds a key for $2 seconds.
hold() {
  xdotool keydown "$1"
  sleep "$2"
  xdotool keyup "$1"
}

fail() {
  shot "$1"
  echo "keyboard-playthrough: $2" >&2
  exit 1
}

# An ad may stand over a screen (an interstitial between screens, or a video a late key asked for): Backspace
# closes it once it may (3 s).
dismiss_ad() {
  near 270 480 240 191 61 || return 0
  shot ad-over-screen
  sleep 3.5
  key BackSpace
  sleep 1.5
  near 270 480 240 191 61 && fail ad-stuck "the interstitial did not close with Backspace"
  return 0
}

start_game

# 1. First start in a consent region: Return presses the dialog's default button, accept.
wait_pixel 30 371 581 41 140 242 || fail consent-missing "no consent dialog"
sleep 0.5
shot consent
key Return
wait_pixel 10 150 840 255 148 41 || fail title-missing "the title did not come up after accepting"
sleep 1
shot title-focus-on-start

# 2. The nickname: Tab round to the field, Return to edit, type, Return to end.
key Tab
shot name-field-focused
key Return
xdotool type --delay 150 "${NICKNAME:-Keyboard}"
sleep 0.3
key Return
shot nickname-typed

# 3. Skins: down to the skin button, open; up to the carousel, a page right and back, a colour, select.
dismiss_ad
key Down
key Return
sleep 1.2
shot skins
key Up
key Up
key Up
shot skin-carousel-focused
key Right
sleep 1
shot skin-next-page
key Left
sleep 1
key Down
key Right
key Return
shot skin-colour
# Two rows of colours, then select.
key Down
key Down
key Return
sleep 1.2
shot skin-selected

# 4. Settings: Tab to the gear (name field, dice, gear), open; vibration off, a quality tab; Backspace is back.
key Tab Tab Tab
key Return
sleep 1.2
shot settings
key Return
key Down
key Left
key space
shot settings-changed
key BackSpace
sleep 1.2
shot title-before-match

# 5. A match: Return on start; steer with held arrows and WASD (letting go throws), Space throws too; Esc
# pauses half-way, Return on Resume goes on.
key Return
sleep 1.5
shot matching
sleep "${MATCHING_WAIT:-6}"
shot countdown
moves=(Up Down Left Right w s a d)
t0=$SECONDS
i=0
while ! near 150 895 255 148 41; do
  [ $((SECONDS - t0)) -lt 180 ] || fail match-timeout "the match did not end in 180 s"
  k=${moves[$((i % ${#moves[@]}))]}
  hold "$k" "${HOLD:-0.5}"
  sleep 0.15
  # Space throws; once the result is up it would press a button instead.
  near 150 895 255 148 41 && break
  [ $((i % 5)) = 4 ] && xdotool key space
  i=$((i + 1))
  [ "$i" = 3 ] && shot match
  if [ "$i" = 6 ]; then
    xdotool key Escape
    sleep 0.8
    shot paused
    sleep 1.5
    shot still-paused
    key Return
    shot resumed
  fi
done
echo "match: $((SECONDS - t0)) s, $i key holds"
shot match-end
sleep 4.5
dismiss_ad
sleep 1
shot result-focus-on-continue

# 6. The free prize: Tab until its focus ring shows (the focus may rest on any of the result's buttons when
# the match ended under a held key); Return; the rewarded ad's screen closes with Backspace once it may.
for _ in 1 2 3 4; do near 270 755 255 219 51 && break; key Tab; done
near 270 755 255 219 51 || fail free-prize-unreachable "Tab never brought the focus to the free prize"
shot free-prize-focused
key Return
sleep 1.5
shot ad
sleep "${AD_WAIT:-16}"
shot ad-earned
key BackSpace
sleep 2
shot roulette
key Return
sleep 1
shot spinning
wait_pixel 20 175 900 92 112 148 || fail no-thanks-missing "no \"No thanks\" after the spin"
shot spin-result
key BackSpace
sleep 3
dismiss_ad
shot title-after-match
# A rank-up popup may stand over the title: Backspace is its close button (and does nothing on the title).
key BackSpace
sleep 1
shot title

# 7. Esc asks "Quit?", an arrow stays, Esc twice quits.
key Escape
shot quit-question
key Down
shot quit-cancelled
key Escape
key Escape
for _ in $(seq 50); do kill -0 "$game_pid" 2>/dev/null || break; sleep 0.2; done
if kill -0 "$game_pid" 2>/dev/null; then fail quit-failed "Esc, Esc did not quit the game"; fi
game_pid=""
echo "keyboard-playthrough: done, $step screenshots in $out"
