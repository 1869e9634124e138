#!/usr/bin/env bash
# Writes one screenshot of every screen into DIR, each named after its screen (consent, title, skin, settings,
# matching, countdown, match, victory or defeat, result, roulette, rank-up), by running the game under a virtual display
# on a scripted tour (the game's --gallery DIR). Needs xvfb-run (Debian's xvfb). SEED, REGION and QUALITY set
# those options; with NAMES='name|name|...' (--gallery-names) the first name is typed as the player's nickname
# and the rest are the bots' (and a matching-joined shot is added). LOOK=day|evening|night (--gallery-look) shows the
# arena in that look (default: the one the play count gives).
# The tour steps the game 1/60 s per frame whatever the wall clock says, so two runs of one build with the same
# SEED, REGION, QUALITY, NAMES and LOOK write byte-identical PNGs: it prints each shot's sha256, and
# scripts/gallery-diff.sh A B says which shots of two runs differ and by how many pixels. Since the frame times
# do not matter, the tour runs uncapped (a third faster).
set -euo pipefail
out=${1:?usage: scripts/gallery.sh DIR}
mkdir -p "$out"
out=$(cd "$out" && pwd)
cd "$(dirname "$0")/.."
command -v xvfb-run >/dev/null || { echo "gallery: xvfb-run is missing (apt-get install xvfb)" >&2; exit 1; }
dotnet build -c Release src/Korvalo.Desktop -v quiet -nologo >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet src/Korvalo.Desktop/bin/Release/net10.0/Korvalo.Desktop.dll \
  --gallery "$out" --data-dir "$data" --seed "${SEED:-7}" --window 540x960 --region "${REGION:-DE}" --quality "${QUALITY:-high}" \
  ${NAMES:+--gallery-names "$NAMES"} ${LOOK:+--gallery-look "$LOOK"} --autoplay --uncapped >/dev/null
(cd "$out" && sha256sum -- *.png)
