#!/usr/bin/env bash
# Builds what families install, into packaging/out/:
#   buildyard_VERSION_amd64.deb            the Debian package (checked by desktop-file-validate,
#                                          appstreamcli and lintian when they are installed)
#   buildyard-VERSION-linux-x64.tar.gz     the portable folder: ./buildyard, plus ./add-menu-entry.sh
#   buildyard-VERSION-win-x64.zip, buildyard-VERSION-osx-arm64.zip
# Usage: packaging/build.sh [RID...]      (default: linux-x64 win-x64 osx-arm64; VERSION=0.1.0)
# Needs: the .NET SDK, dpkg-deb and dpkg-shlibdeps (dpkg-dev), rsvg-convert (librsvg2-bin), zip.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
out="$here/out"
version=${VERSION:-0.1.0}
date=${RELEASE_DATE:-$(date -u +%F)}
id=com.buildyard.game
icon_sizes=(16 22 24 32 48 64 128 256 512)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

step() { printf '\n== %s\n' "$*"; }
fail() { echo "packaging: $*" >&2; exit 1; }
for tool in dotnet rsvg-convert; do command -v "$tool" >/dev/null || fail "$tool is missing"; done

rm -rf "$out"
mkdir -p "$out"

publish() {
  step "publish $1"
  # Built in a folder of its own: the trimmed, precompiled publish left in the projects' obj folders would
  # be picked up by the next Release build there, which then copies images that do not fit its assemblies.
  DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 dotnet publish "$root/src/BuildYard.Desktop" -c Release -r "$1" \
    -p:Version="$version" --artifacts-path "$out/build" -o "$out/publish/$1" -nologo -clp:NoSummary -v:quiet
  # The runtime's LTTng tracing hook: only for tracing sessions, and it needs liblttng, which families lack.
  rm -f "$out/publish/$1/libcoreclrtraceptprovider.so"
  # Some packages ship their Linux libraries with symbols: not needed to run, and a tenth of the size.
  if [[ $1 == linux-* ]]; then
    command -v strip >/dev/null || fail "strip is missing (apt-get install binutils)"
    strip --strip-unneeded "$out/publish/$1"/*.so
  fi
}

# The start scene's art rasterised for the usual first window sizes (and the window's icon), so a
# first start reads pictures rather than drawing them; made once by the game on this machine, the same
# pixels for every system.
# A Debug build does it (the same pixels), which needs no precompiling.
prepare_art() {
  step "prepared art"
  DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 dotnet run -c Debug --project "$root/src/BuildYard.Desktop" -v:quiet -- \
    --prepare-art "$out/prepared-art" || fail "the start scene's art could not be prepared"
}

# hicolor PNGs from the SVG, plus the SVG itself as the scalable one.
render_icons() {
  step "icons"
  local into="$out/icons/hicolor"
  for size in "${icon_sizes[@]}"; do
    mkdir -p "$into/${size}x${size}/apps"
    rsvg-convert -w "$size" -h "$size" "$here/icon/buildyard.svg" -o "$into/${size}x${size}/apps/$id.png"
  done
  mkdir -p "$into/scalable/apps"
  cp "$here/icon/buildyard.svg" "$into/scalable/apps/$id.svg"
}

# A Windows icon file holding PNG images (as Windows Vista and later read them).
write_ico() {
  local target=$1; shift
  local le16 le32 offset=$((6 + 16 * $#))
  le16() { printf "\\x$(printf %02x $(($1 & 255)))\\x$(printf %02x $(($1 >> 8 & 255)))"; }
  le32() { le16 $(($1 & 65535)); le16 $(($1 >> 16 & 65535)); }
  {
    le16 0; le16 1; le16 $#
    for size in "$@"; do
      local png="$out/icons/hicolor/${size}x${size}/apps/$id.png" length
      length=$(stat -c %s "$png")
      printf "\\x$(printf %02x $((size & 255)))\\x$(printf %02x $((size & 255)))\\x00\\x00"
      le16 1; le16 32; le32 "$length"; le32 "$offset"
      offset=$((offset + length))
    done
    for size in "$@"; do cat "$out/icons/hicolor/${size}x${size}/apps/$id.png"; done
  } > "$target"
}

expand() { sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$1/g" "$2"; }

build_deb() {
  step "deb"
  command -v dpkg-deb >/dev/null || fail "dpkg-deb is missing"
  command -v dpkg-shlibdeps >/dev/null || fail "dpkg-shlibdeps is missing (apt-get install dpkg-dev)"
  local name="buildyard_${version}_amd64" stage="$out/deb/buildyard"
  local lib="$stage/usr/lib/buildyard" share="$stage/usr/share"
  mkdir -p "$lib" "$stage/usr/bin" "$share/applications" "$share/metainfo" "$share/man/man6" "$share/doc/buildyard" "$stage/DEBIAN"
  cp -r "$out/publish/linux-x64/." "$lib/"
  ln -s ../lib/buildyard/BuildYard "$stage/usr/bin/buildyard"
  cp -r "$out/icons" "$share/"
  cp "$here/linux/$id.desktop" "$share/applications/"
  expand "$date" "$here/linux/$id.metainfo.xml" > "$share/metainfo/$id.metainfo.xml"
  gzip -9n < "$here/linux/buildyard.6" > "$share/man/man6/buildyard.6.gz"
  cp "$here/linux/copyright" "$share/doc/buildyard/"
  mkdir -p "$share/lintian/overrides"
  cp "$here/linux/lintian-overrides" "$share/lintian/overrides/buildyard"
  expand "$(date -u -d "$date" -R)" "$here/linux/changelog" | gzip -9n > "$share/doc/buildyard/changelog.gz"

  # Files are read-only for all but root; only the programs are executable.
  find "$stage" -type d -exec chmod 755 {} +
  find "$stage" -type f -exec chmod 644 {} +
  chmod 755 "$lib/BuildYard" "$lib/createdump"

  # The libraries the game links against, found by Debian's own tool...
  local work="$out/deb/shlibdeps" elf=()
  mkdir -p "$work/debian"
  printf 'Source: buildyard\n\nPackage: buildyard\nArchitecture: amd64\n' > "$work/debian/control"
  while IFS= read -r -d '' file; do
    head -c 4 "$file" | grep -q 'ELF' && elf+=("$file")
  done < <(find "$lib" -type f -print0)
  local linked
  linked=$(cd "$work" && dpkg-shlibdeps -O --ignore-missing-info -l"$lib" "${elf[@]}" 2>/dev/null | sed -n 's/^shlibs:Depends=//p')
  [ -n "$linked" ] || fail "dpkg-shlibdeps found no dependencies"
  # ...and those it opens at run time, which no tool can see: checked against a running game by
  # .ci/package.sh. X11 and GL for the window, ALSA for sound, OpenSSL for https, fontconfig and a bold
  # sans for the labels (the Linux build runs without ICU).
  local opened="libgl1, libx11-6, libx11-xcb1, libxrandr2, libxinerama1, libxcursor1, libxi6, libxext6, libxrender1,"
  opened+=" libxxf86vm1, libasound2, libssl3 | libssl3t64, fontconfig, fonts-dejavu-core"

  cat > "$stage/DEBIAN/control" <<EOF
Package: buildyard
Version: $version
Architecture: amd64
Maintainer: BuildYard developers <maintainers@buildyard.example>
Installed-Size: $(du -sk --exclude=DEBIAN "$stage" | cut -f1)
Depends: $linked, $opened
Section: education
Priority: optional
Description: construction vehicle game for young children
 Children from about 2 to 6 drag the loose parts of a vehicle onto its
 outline; the finished digger, crane, mixer or tractor then does its job:
 digging, drilling, loading trees, raising a house, washing or refuelling.
 .
 Pictures rather than words and big buttons; no network and no adverts as
 installed. Leaving the game takes a grown-up's three-second press.
EOF
  dpkg-deb --root-owner-group -Zxz --build "$stage" "$out/$name.deb" >/dev/null
  echo "$out/$name.deb"
}

build_portable() {
  step "portable tar.gz"
  local name="buildyard-$version-linux-x64" folder="$out/portable/buildyard-$version-linux-x64"
  mkdir -p "$folder"
  cp -r "$out/publish/linux-x64/." "$folder/"
  ln -s BuildYard "$folder/buildyard"
  cp -r "$out/icons" "$folder/"
  cp "$here/linux/$id.desktop" "$folder/"
  install -m 755 "$here/linux/add-menu-entry.sh" "$folder/add-menu-entry.sh"
  tar -C "$out/portable" --owner=0 --group=0 -czf "$out/$name.tar.gz" "$name"
  echo "$out/$name.tar.gz"
}

build_zip() {
  step "zip $1"
  command -v zip >/dev/null || fail "zip is missing"
  local name="buildyard-$version-$1" folder="$out/zip/buildyard-$version-$1"
  mkdir -p "$folder"
  cp -r "$out/publish/$1/." "$folder/"
  cp "$out/icons/hicolor/512x512/apps/$id.png" "$folder/buildyard.png"
  cp "$here/icon/buildyard.svg" "$folder/buildyard.svg"
  [[ $1 == win-* ]] && write_ico "$folder/buildyard.ico" 16 24 32 48 64 256
  (cd "$out/zip" && zip -qr9 "$out/$name.zip" "$name")
  echo "$out/$name.zip"
}

validate() {
  step "validate"
  local problems=0 stage="$out/deb/buildyard"
  if command -v desktop-file-validate >/dev/null; then
    desktop-file-validate "$stage/usr/share/applications/$id.desktop" || problems=1
  else echo "desktop-file-validate not installed: skipped"; fi
  if command -v appstreamcli >/dev/null; then
    appstreamcli validate --no-net "$stage/usr/share/metainfo/$id.metainfo.xml" || problems=1
  else echo "appstreamcli not installed: skipped"; fi
  if command -v lintian >/dev/null; then
    # Errors fail the build; warnings are shown (see the README's "Release" for the known ones).
    lintian --fail-on error --tag-display-limit 0 "$out/buildyard_${version}_amd64.deb" || problems=1
  else echo "lintian not installed: skipped"; fi
  return $problems
}

prepare_art
for rid in "${rids[@]}"; do publish "$rid"; cp -r "$out/prepared-art" "$out/publish/$rid/prepared-art"; done
render_icons
for rid in "${rids[@]}"; do
  case $rid in
    linux-x64) build_deb; build_portable ;;
    *) build_zip "$rid" ;;
  esac
done
if [[ " ${rids[*]} " == *" linux-x64 "* ]]; then validate || fail "the package did not validate"; fi

step "sizes"
for file in "$out"/*.deb "$out"/*.tar.gz "$out"/*.zip; do
  [ -e "$file" ] && printf '%6d KiB  %s\n' $(( $(stat -c %s "$file") / 1024 )) "$(basename "$file")"
done
if [ -d "$out/deb/buildyard" ]; then
  echo "installed size: $(sed -n 's/^Installed-Size: //p' "$out/deb/buildyard/DEBIAN/control") KiB"
fi
