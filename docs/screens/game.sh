# Sourced by the screenshot scripts: builds the desktop game and sets $dll to its entry assembly (an
# absolute path, so a script may change folders afterwards).
dotnet build -v q -nologo src/BuildYard.Desktop >/dev/null
dll=""
for f in src/BuildYard.Desktop/bin/Debug/net10.0/*/BuildYard.dll src/BuildYard.Desktop/bin/Debug/net10.0/BuildYard.dll; do
  [ -f "$f" ] && { dll=$(realpath "$f"); break; }
done
[ -n "$dll" ] || { echo "the desktop build was not found" >&2; exit 1; }
