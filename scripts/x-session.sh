# Shared by scripts/playthrough.sh and scripts/keyboard-playthrough.sh (sourced, not run): builds the game,
# starts a virtual display of its own, and gives the session its helpers (start_game, alive, shot, pixel, near,
# wait_pixel). The sourcing script sets `me` (its name in messages), `out` (the screenshot directory),
# `first_display` and `game_args` (the game's options besides --data-dir) before sourcing, from the repository root.
for tool in Xvfb xdotool import convert; do
  command -v "$tool" >/dev/null || { echo "$me: $tool is missing" >&2; exit 1; }
done
dotnet build -c Release src/Korvalo.Desktop -v quiet -nologo >/dev/null || { echo "$me: the build failed (dotnet build -c Release src/Korvalo.Desktop)" >&2; exit 1; }
dll=src/Korvalo.Desktop/bin/Release/net10.0/Korvalo.Desktop.dll

# A free display number: no lock file and no socket.
num=${PLAY_DISPLAY:-$first_display}
while [ -e "/tmp/.X$num-lock" ] || [ -e "/tmp/.X11-unix/X$num" ]; do num=$((num + 1)); done
data=$(mktemp -d)
xvfb_pid="" game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
  rm -rf "$data"
}
trap cleanup EXIT
Xvfb ":$num" -screen 0 1280x1024x24 -nolisten tcp -noreset >/dev/null 2>&1 &
xvfb_pid=$!
export DISPLAY=":$num"
for _ in $(seq 50); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done
xdotool getdisplaygeometry >/dev/null 2>&1 || { echo "$me: Xvfb :$num did not start" >&2; exit 1; }

win=""
step=0
log="$out/game.log"
: >"$log"

start_game() {
  dotnet "$dll" --data-dir "$data" "${game_args[@]}" >>"$log" 2>&1 &
  game_pid=$!
  win=$(timeout 30 xdotool search --sync --name '^Korvalo$' 2>/dev/null | head -1) || true
  if [ -z "$win" ]; then
    echo "$me: the game's window never showed (log: $log)" >&2
    exit 1
  fi
  # No window manager: give the window the keyboard focus ourselves (once it is mapped: retry a few times).
  local tries
  for tries in $(seq 25); do
    xdotool windowfocus --sync "$win" 2>/dev/null && return 0
    sleep 0.2
  done
  echo "$me: could not give the window the keyboard focus" >&2
  exit 1
}

alive() { kill -0 "$game_pid" 2>/dev/null || { echo "$me: the game exited early (log: $log)" >&2; exit 1; }; }

shot() {
  alive
  step=$((step + 1))
  local name
  name=$(printf '%02d-%s.png' "$step" "$1")
  import -window "$win" "$out/$name"
  echo "$name"
}

# The colour of one window pixel as "r,g,b" (0..255).
pixel() {
  import -window "$win" -crop "1x1+$1+$2" -depth 8 txt:- 2>/dev/null | sed -n 2p | sed -E 's/.*\(([0-9]+),([0-9]+),([0-9]+).*/\1,\2,\3/'
}

# True when the pixel is within 40 of the colour in each channel.
near() {
  local p r g b
  p=$(pixel "$1" "$2")
  IFS=, read -r r g b <<<"$p"
  [ -n "$b" ] && [ $(( (r - $3) * (r - $3) < 1600 && (g - $4) * (g - $4) < 1600 && (b - $5) * (b - $5) < 1600 )) = 1 ]
}

# Waits up to $1 seconds for the pixel ($2,$3) to take the colour ($4,$5,$6).
wait_pixel() {
  local limit=$1; shift
  local t=0
  while [ "$t" -lt $((limit * 5)) ]; do
    near "$@" && return 0
    sleep 0.2
    t=$((t + 1))
  done
  return 1
}
