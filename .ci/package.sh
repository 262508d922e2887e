#!/usr/bin/env bash
# CI for what families install: builds the .deb, installs it as a family would (dpkg -i, then apt-get -f),
# plays it as an ordinary user with an empty home, looks at its window, removes it and checks that
# nothing of it is left outside that user's home. Prints one line per check and a closing
# "Passed: N, Failed: N" that .ci/run adds to its summary. Needs root and apt (a CI machine); elsewhere
# it says so and counts as skipped.
set -uo pipefail
cd "$(dirname "$0")/.."

passed=0 failed=0
check() {  # check NAME COMMAND...: runs the command, counts and prints the result
  local name=$1; shift
  if "$@"; then passed=$((passed + 1)); echo "ok - $name"
  else failed=$((failed + 1)); echo "not ok - $name"; fi
}
finish() { echo "package checks  Passed: $passed, Failed: $failed, Skipped: ${1:-0}"; [ "$failed" -eq 0 ]; exit $?; }

if [ "$(id -u)" != 0 ] || ! command -v apt-get >/dev/null 2>&1; then
  echo "package: needs root and apt-get to install the package; skipped"
  finish 1
fi

export DEBIAN_FRONTEND=noninteractive DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
tools=(dpkg-dev binutils librsvg2-bin zip desktop-file-utils appstream lintian xvfb xauth xdotool imagemagick)
missing=()
for p in "${tools[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if [ ${#missing[@]} -gt 0 ]; then
  echo "Installing: ${missing[*]}"
  apt-get update -qq && apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

work=$(mktemp -d)
user=buildyard-ci
created_user=
cleanup() {
  rm -rf "$work"
  [ -n "$created_user" ] && userdel "$user" 2>/dev/null
}
trap cleanup EXIT

# Build only what this machine runs: the Linux packages (packaging/build.sh builds all).
check "packaging/build.sh builds and validates the .deb" bash packaging/build.sh linux-x64
deb=$(ls packaging/out/buildyard_*_amd64.deb 2>/dev/null | head -1)
[ -n "$deb" ] || finish
check ".deb at most 45 MB ($(( $(stat -c %s "$deb") / 1048576 )) MB)" test "$(stat -c %s "$deb")" -le $((45 * 1048576))
installed_kib=$(dpkg-deb -f "$deb" Installed-Size)
check "installed size at most 120 MB ($((installed_kib / 1024)) MB)" test "$installed_kib" -le $((120 * 1024))
tarball=$(ls packaging/out/buildyard-*-linux-x64.tar.gz | head -1)
check "portable archive at most 50 MB ($(( $(stat -c %s "$tarball") / 1048576 )) MB)" test "$(stat -c %s "$tarball")" -le $((50 * 1048576))

# Install as a family would: dpkg first, then apt fetches what is missing.
dpkg -s buildyard >/dev/null 2>&1 && dpkg --purge buildyard >/dev/null
dpkg -i "$deb" >/dev/null 2>&1
check "dpkg -i plus apt-get install -f installs it" bash -c 'apt-get install -f -y -qq >/dev/null && dpkg -s buildyard | grep -q "Status: install ok installed"'
check "/usr/bin/buildyard and the menu entry are there" test -x /usr/bin/buildyard -a -f /usr/share/applications/com.buildyard.game.desktop
files=$(dpkg -L buildyard)

# An ordinary user with an empty home, as on a family's computer.
if ! id "$user" >/dev/null 2>&1; then
  useradd --no-create-home --home-dir /nonexistent --shell /usr/sbin/nologin "$user" && created_user=1
fi
home="$work/home"
touch "$work/started"
mkdir -p "$home" && chown "$user" "$home" && chmod 700 "$work" "$home" && chown "$user" "$work"
as_user() { runuser -u "$user" -- env -i HOME="$home" PATH=/usr/bin:/bin LANG=C.UTF-8 "$@"; }

autoplay() { as_user buildyard --headless --autoplay --scene home > "$work/autoplay.log" 2>&1; }
check "installed buildyard --headless --autoplay --scene home plays through, as $user" autoplay
tail -n 2 "$work/autoplay.log"
check "the data folder was made in the empty home, with the progress and the log" \
  test -f "$home/.local/share/BuildYard/progress.json" -a -f "$home/.local/share/BuildYard/buildyard.log"

# The window, as the user, under its own X server: found by the class the menu entry names.
cat > "$work/window.sh" <<'EOF'
# About ten seconds at 60 frames a second; the game ends by itself, the way it cleans up after itself.
buildyard --scene home --frames 600 > "$1/window.log" 2>&1 &
game=$!
window=$(timeout 60 xdotool search --sync --onlyvisible --class BuildYard | head -1)
sleep 3
[ -n "$window" ] && import -window "$window" "$1/window.png"
# The system libraries the running game has loaded, dlopen()ed ones included.
awk '$6 ~ /\.so/ && $6 !~ /^\/usr\/lib\/buildyard\// { print $6 }' "/proc/$game/maps" | sort -u > "$1/loaded.txt"
wait "$game"
EOF
as_user xvfb-run -a -s "-screen 0 1920x1080x24" bash "$work/window.sh" "$work" >/dev/null 2>&1
# Kept for a look when the check fails (packaging/out is not committed).
cp "$work/window.png" packaging/out/ci-window.png 2>/dev/null
# The start scene's art comes prepared with the package; the glyphs are the user's own.
check "the window's run made its glyph cache in the user's cache folder" test -d "$home/.cache/BuildYard/glyphs"
# The window's run keeps its place for the next start: the user's settings go to the config folder
# (~/.config/BuildYard, XDG_CONFIG_HOME being unset) and nowhere else; the installed defaults stay as shipped.
user_settings() {
  [ -f "$home/.config/BuildYard/settings.json" ] || { echo "  no $home/.config/BuildYard/settings.json"; return 1; }
  local elsewhere
  elsewhere=$(find "$home" -name 'settings*.json' -not -path "$home/.config/BuildYard/*" 2>/dev/null)
  [ -z "$elsewhere" ] || { echo "  settings also in: $elsewhere"; return 1; }
  local changed
  changed=$(dpkg --verify buildyard 2>&1)
  [ -z "$changed" ] || { echo "  changed in the package: $changed"; return 1; }
}
check "the user's settings land in ~/.config/BuildYard only, the installed defaults untouched" user_settings

# The home scene, coarsely (colours read off a good run): the title banner, sky, the green play button
# right of centre, grass, then soil. Another scene, a black or a half-drawn window fails.
colour_near() {  # colour_near X0 Y0 X1 Y1 R G B: the region's mean colour (corners in %) is within 40 of RGB
  local size geometry mean
  size=$(identify -format '%w %h' "$work/window.png") || return 1
  read -r w h <<<"$size"
  geometry="$(( ($3 - $1) * w / 100 ))x$(( ($4 - $2) * h / 100 ))+$(( $1 * w / 100 ))+$(( $2 * h / 100 ))"
  mean=$(convert "$work/window.png" -crop "$geometry" +repage -resize '1x1!' -format '%[fx:int(255*r)] %[fx:int(255*g)] %[fx:int(255*b)]' info:) || return 1
  read -r r g b <<<"$mean"
  echo "  region $1,$2-$3,$4: $r $g $b (expected about $5 $6 $7)"
  [ $(( (r - $5) * (r - $5) + (g - $6) * (g - $6) + (b - $7) * (b - $7) )) -le 1600 ]
}
home_scene() {
  [ -f "$work/window.png" ] || return 1
  colour_near 40 10 60 20 196 155 45 && colour_near 40 30 55 40 172 223 254 && colour_near 64 56 67 63 78 186 70 \
    && colour_near 50 78 60 81 124 199 79 && colour_near 30 90 40 98 179 130 89
}
check "a window of class BuildYard shows the home scene" home_scene
first=$(grep -oE "First frame drawn [0-9]+ ms" "$home/.local/share/BuildYard/buildyard.log" | tail -1)
echo "  installed game: ${first:-no first frame logged}"

# Every library the game loaded comes with a package that the .deb's dependencies pull in.
depends_cover_loaded() {
  local needed owner path missing=0
  needed=$(apt-cache depends --recurse --installed --no-recommends --no-suggests --no-conflicts --no-breaks \
    --no-replaces --no-enhances buildyard | grep -v '^ ' | sed 's/:.*//' | sort -u)
  [ -s "$work/loaded.txt" ] || return 1
  while IFS= read -r library; do
    owner=
    # dpkg knows a file by the path its package ships, which may be /lib (merged /usr) or a symlink's.
    for path in "$library" "$(readlink -f "$library")" "${library#/usr}" "$(readlink -f "$library" | sed 's|^/usr||')"; do
      owner=$(dpkg -S "$path" 2>/dev/null | head -1 | sed 's/:.*//')
      [ -n "$owner" ] && break
    done
    grep -qx "$owner" <<<"$needed" || { echo "  $library (${owner:-no package}) is not among the dependencies"; missing=1; }
  done < "$work/loaded.txt"
  echo "  $(wc -l < "$work/loaded.txt") system libraries loaded by the window's run"
  [ "$missing" -eq 0 ]
}
check "the dependencies cover every system library the running game loads" depends_cover_loaded

# The portable archive, unpacked by the same user into a folder whose name has a space: it plays, and
# its script puts a valid menu entry (and the icons) into the user's menu and takes them out again.
portable() {
  local folder="$home/Games and more" entry="$home/.local/share/applications/com.buildyard.game.desktop"
  mkdir -p "$folder" && tar -C "$folder" -xzf "$tarball" && chown -R "$user" "$folder" || return 1
  local unpacked=("$folder"/buildyard-*-linux-x64)
  as_user bash -c 'cd "$1" && ./buildyard --headless --autoplay --scene home --data-dir "$2"' _ "${unpacked[0]}" "$work/portable-data" \
    > "$work/portable.log" 2>&1 || { tail -n 3 "$work/portable.log"; return 1; }
  as_user "${unpacked[0]}/add-menu-entry.sh" >/dev/null || return 1
  desktop-file-validate "$entry" | grep -v 'hint:'
  grep -qF "Exec=\"${unpacked[0]}/BuildYard\"" "$entry" && [ -f "$home/.local/share/icons/hicolor/256x256/apps/com.buildyard.game.png" ] || return 1
  as_user "${unpacked[0]}/add-menu-entry.sh" --remove >/dev/null && [ ! -e "$entry" ]
}
check "the portable archive plays from any folder and adds and removes its menu entry" portable

# Removed: nothing of the package is left, and the user's runs left nothing outside the home.
check "dpkg --purge removes it" dpkg --purge buildyard
leftovers() {
  local left=0 path
  while IFS= read -r path; do
    [ -e "$path" ] && [ ! -d "$path" ] && { echo "  left: $path"; left=1; }
    [ -d "$path" ] && [[ $path == *buildyard* ]] && { echo "  left: $path"; left=1; }
  done <<<"$files"
  while IFS= read -r path; do echo "  left: $path"; left=1; done < <(
    find /usr /etc /opt /var -xdev -iname '*buildyard*' -not -path '/var/log/*' 2>/dev/null
    find / /tmp /var/tmp /dev/shm -xdev -user "$user" -newer "$work/started" -not -path "$work" -not -path "$work/*" 2>/dev/null \
      | sort -u)
  [ "$left" -eq 0 ]
}
check "nothing of it is left outside the user's home" leftovers
finish
