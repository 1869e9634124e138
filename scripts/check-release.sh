#!/usr/bin/env bash
# Builds the release with scripts/release.sh and checks it as a player would get it: the unpacked tarball's
# korvalo, found on a PATH without dotnet and with DOTNET_ROOT unset, plays one match headless, prints its
# match line, keeps its data in the XDG data directory and writes nothing into its own directory; the .deb holds
# the launcher, the command on the PATH, the desktop entry and every icon. CI runs this after the tests.
set -euo pipefail
cd "$(dirname "$0")/.."
fail() { echo "check-release: $*" >&2; exit 1; }
version=$(tr -d ' \t\r\n' < VERSION)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

scripts/release.sh "$work/out"
tarball=$work/out/korvalo-$version-linux-x64.tar.gz
deb=$work/out/korvalo_${version}_amd64.deb
[ -f "$tarball" ] || fail "no $tarball"
[ -f "$deb" ] || fail "no $deb"

mkdir "$work/unpacked" "$work/bin" "$work/home"
tar -C "$work/unpacked" -xzf "$tarball"
app=$work/unpacked/korvalo-$version-linux-x64
# The command the player runs, reached through a link on a PATH that has nothing else but readlink.
ln -s "$app/korvalo" "$work/bin/korvalo"
ln -s "$(command -v readlink)" "$work/bin/readlink"
run() { env -i HOME="$work/home" XDG_DATA_HOME="$work/home/data" PATH="$work/bin" "$@"; }
run /bin/sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is still on the PATH of the check"

got=$(run korvalo --version)
[ "$got" = "Korvalo $version" ] || fail "korvalo --version says '$got', VERSION says $version"

touch "$work/before"
sleep 1
set +e
line=$(run korvalo --headless --autoplay --matches 1 --seed 5 2>"$work/stderr")
status=$?
set -e
[ $status -eq 0 ] || { cat "$work/stderr" >&2; fail "the packaged game exited with $status"; }
echo "check-release: packaged game printed: $line"
[[ $line =~ ^\{\"match\":1,\"seed\":5, ]] || fail "no match line on standard output: '$line'"
[ "$(printf '%s\n' "$line" | wc -l)" -eq 1 ] || fail "more than the match line on standard output"
[ -d "$work/home/data/Korvalo/ObjectStorage" ] || fail "the game kept no data in \$XDG_DATA_HOME/Korvalo"
# A second start (as after an upgrade) goes on from the kept progress.
again=$(run korvalo --headless --autoplay --matches 1 --seed 6 2>/dev/null)
total() { [[ $1 =~ \"totalExp\":([0-9]+) ]] && echo "${BASH_REMATCH[1]}"; }
exp() { [[ $1 =~ \"exp\":([0-9]+) ]] && echo "${BASH_REMATCH[1]}"; }
[ "$(total "$again")" -eq $(( $(total "$line") + $(exp "$again") )) ] \
  || fail "the second start did not go on from the first one's progress: '$line' then '$again'"
changed=$(find "$app" -newer "$work/before")
[ -z "$changed" ] || fail "the game wrote into its own directory: $changed"

# A missing tool stops the release script with a message that names it.
mkdir "$work/notools"
for tool in mkdir dirname dotnet tar gzip; do ln -s "$(command -v "$tool")" "$work/notools/$tool"; done
set +e
message=$(PATH="$work/notools" /bin/bash scripts/release.sh "$work/never" 2>&1)
status=$?
set -e
[ $status -ne 0 ] && [[ $message == *"dpkg-deb is missing"* ]] || fail "release.sh without dpkg-deb said: '$message' ($status)"

contents=$(dpkg-deb --contents "$deb")
expect=(./opt/korvalo/korvalo ./opt/korvalo/Korvalo.Desktop ./opt/korvalo/libraylib.so ./opt/korvalo/assets/fonts/DejaVuSans.ttf
  "./usr/bin/korvalo -> /opt/korvalo/korvalo" ./usr/share/applications/korvalo.desktop)
for size in 16 22 24 32 48 64 128 256 512; do expect+=("./usr/share/icons/hicolor/${size}x${size}/apps/korvalo.png"); done
for path in "${expect[@]}"; do
  grep -qF -- " $path" <<<"$contents" || fail "the .deb lacks $path"
done
[ "$(dpkg-deb --field "$deb" Version)" = "$version" ] || fail "the .deb's version is not $version"
grep -qx 'Exec=korvalo' <(dpkg-deb --fsys-tarfile "$deb" | tar -xOf - ./usr/share/applications/korvalo.desktop) \
  || fail "the desktop entry does not run korvalo"
dpkg-deb -x "$deb" "$work/root"
got=$(run "$work/root/opt/korvalo/korvalo" --version)
[ "$got" = "Korvalo $version" ] || fail "the .deb's korvalo --version says '$got'"
echo "check-release: tarball and .deb of $version are good"
