#!/usr/bin/env bash
# Builds what a player installs into OUTDIR:
#   korvalo-VERSION-linux-x64.tar.gz  the game in one directory; run korvalo-VERSION-linux-x64/korvalo
#   korvalo_VERSION_amd64.deb         installs it under /opt/korvalo, with korvalo on the PATH, a menu entry
#                                     and hicolor icons
# The build is self-contained and ReadyToRun (linux-x64): no .NET is needed to run it. VERSION at the
# repository root gives the version. Needs the .NET SDK, tar, gzip and dpkg-deb; nothing is fetched but packages
# from the NuGet registry.
set -euo pipefail
fail() { echo "release: $*" >&2; exit 1; }
[ $# -eq 1 ] && [ -n "$1" ] || fail "usage: scripts/release.sh OUTDIR"
mkdir -p "$1"
out=$(cd "$1" && pwd)
cd "$(dirname "$0")/.."
repo=$(pwd)

need() { command -v "$1" >/dev/null 2>&1 || fail "$1 is missing: $2"; }
need dotnet "install the .NET 10 SDK"
need tar "apt-get install tar"
need gzip "apt-get install gzip"
need dpkg-deb "apt-get install dpkg"

[ -f VERSION ] || fail "VERSION is missing at the repository root"
version=$(tr -d ' \t\r\n' < VERSION)
# Debian versions must start with a digit; keep to plain numbers so that file names and packages agree.
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || fail "VERSION must be MAJOR.MINOR.PATCH (digits), got '$version'"

name=korvalo-$version-linux-x64
tarball=$out/$name.tar.gz
deb=$out/korvalo_${version}_amd64.deb
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
app=$work/$name

echo "release: publishing $version (self-contained, ReadyToRun, linux-x64)"
# Separate bin/obj (artifacts path): a runtime-specific restore must not disturb the work tree's own build.
dotnet publish src/Korvalo.Desktop -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true \
  --artifacts-path "$work/artifacts" -o "$app" -nologo -v quiet \
  || fail "dotnet publish failed (see above)"
[ -x "$app/Korvalo.Desktop" ] || fail "the publish left no Korvalo.Desktop executable in $app"
[ -f "$app/libraylib.so" ] || fail "the publish left out the native raylib library"
[ -f "$app/libHarfBuzzSharp.so" ] || fail "the publish left out the native HarfBuzz library"
[ -f "$app/assets/fonts/DejaVuSans.ttf" ] || fail "the publish left out the fonts"
install -m 755 packaging/linux/korvalo "$app/korvalo"

# The icons come from the built game itself (one drawing for the window and the menu); running it here also
# shows the self-contained build starts.
env -u DOTNET_ROOT "$app/Korvalo.Desktop" --write-icons "$work/hicolor" \
  || fail "the built game could not write its icons"
got=$(env -u DOTNET_ROOT "$app/korvalo" --version)
[ "$got" = "Korvalo $version" ] || fail "the built game says '$got', VERSION says $version"
install -m 644 "$work/hicolor/256x256/apps/korvalo.png" "$app/korvalo.png"
chmod -R u=rwX,go=rX "$app"

# The same file dates and owners every time: the archives depend only on what is in them.
epoch=$(git -C "$repo" log -1 --format=%ct 2>/dev/null || date +%s)
find "$app" "$work/hicolor" -exec touch -h -d "@$epoch" {} +

echo "release: packing $tarball"
rm -f "$tarball"
tar -C "$work" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -cf - "$name" | gzip -n -9 > "$tarball"

echo "release: packing $deb"
root=$work/deb
mkdir -p "$root/opt" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/icons" "$root/DEBIAN"
cp -a "$app" "$root/opt/korvalo"
ln -s /opt/korvalo/korvalo "$root/usr/bin/korvalo"
install -m 644 packaging/linux/korvalo.desktop "$root/usr/share/applications/korvalo.desktop"
cp -a "$work/hicolor" "$root/usr/share/icons/hicolor"
chmod -R u=rwX,go=rX "$root/usr/share"
size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
cat > "$root/DEBIAN/control" <<CONTROL
Package: korvalo
Version: $version
Architecture: amd64
Maintainer: Korvalo developers <korvalo@users.noreply.invalid>
Installed-Size: $size
Depends: libc6 (>= 2.35), libgcc-s1, libstdc++6, libicu72 | libicu74 | libicu76 | libicu70 | libicu67, libgl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6
Recommends: libasound2 | libasound2t64
Section: games
Priority: optional
Description: snowball arena game
 Roll a snowball that grows as it rolls, throw it and knock the other
 characters off a floating snow field that shrinks as the match goes on.
 The last one standing wins the crown. Saved progress lives in the
 XDG data directory (~/.local/share/Korvalo), so an upgrade keeps it.
CONTROL
chmod 644 "$root/DEBIAN/control"
find "$root" -exec touch -h -d "@$epoch" {} +
rm -f "$deb"
SOURCE_DATE_EPOCH=$epoch dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null \
  || fail "dpkg-deb could not build the package"

echo "release: done"
ls -l "$tarball" "$deb"
