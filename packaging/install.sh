#!/usr/bin/env bash
# Installs Fluidsim for the current user, the XDG way:
#   a self-contained build in  $PREFIX/lib/fluidsim   (no .NET SDK needed to run it)
#   a launcher link            $PREFIX/bin/fluidsim
#   the desktop entry          $XDG_DATA_HOME/applications/fluidsim.desktop
#   the icon                   $XDG_DATA_HOME/icons/hicolor/256x256/apps/fluidsim.png
# --uninstall removes them, and the wallpaper's autostart entry (fluidsim --autostart on) if there is one.
# PREFIX defaults to ~/.local. Usage: packaging/install.sh [--prefix DIR] [--uninstall]
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
prefix="$HOME/.local"
action=install
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) prefix="${2:?--prefix needs a folder}"; shift 2 ;;
    --uninstall) action=uninstall; shift ;;
    -h|--help) sed -n 2,9p "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unknown option $1 (try --help)" >&2; exit 2 ;;
  esac
done
data="${XDG_DATA_HOME:-$HOME/.local/share}"
app="$prefix/lib/fluidsim"
bin="$prefix/bin/fluidsim"
entry="$data/applications/fluidsim.desktop"
icon="$data/icons/hicolor/256x256/apps/fluidsim.png"
# The entry `fluidsim --autostart on` writes (src/Fluidsim/platform/wallpaper/Autostart.cs names it).
config="${XDG_CONFIG_HOME:-}"; case "$config" in /*) ;; *) config="$HOME/.config" ;; esac
autostart="$config/autostart/fluidsim-wallpaper.desktop"

refresh_menus() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
}

if [ "$action" = uninstall ]; then
  # Stop a running wallpaper first so that nothing runs from the folder being removed.
  [ -x "$app/fluidsim" ] && "$app/fluidsim" --stop-wallpaper >/dev/null 2>&1 || true
  rm -rf "$app"; rm -f "$bin" "$entry" "$icon" "$autostart"
  refresh_menus
  echo "Fluidsim removed (your settings in $data/fluidsim were kept)."
  exit 0
fi

case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64|arm64) rid=linux-arm64 ;;
  *) echo "install.sh: no build for $(uname -m)" >&2; exit 1 ;;
esac
echo "Building a self-contained $rid release into $app ..."
rm -rf "$app.new"
dotnet publish "$here/src/Fluidsim" -c Release -r "$rid" --self-contained -o "$app.new" -nologo -v quiet
rm -rf "$app"; mv "$app.new" "$app"
mkdir -p "$(dirname "$bin")" "$(dirname "$entry")"
ln -sf "$app/fluidsim" "$bin"
"$app/fluidsim" --write-icon "$icon"
sed -e "s|@EXEC@|$app/fluidsim|g" -e "s|@ICON@|$icon|g" "$here/packaging/fluidsim.desktop.in" > "$entry.tmp"
mv "$entry.tmp" "$entry"
refresh_menus
echo "Installed: $bin, $entry, $icon"
