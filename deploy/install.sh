#!/usr/bin/env bash
# Installs Vastrel for the current user: the program under ~/.local/lib/vastrel, the command
# ~/.local/bin/vastrel, a menu entry with the icon, and the battle file type (*.vastrel-battle),
# which opens with "vastrel replay FILE".
#
#   install.sh [--prefix DIR] [--from BUILD]   install (or update) a published build
#   install.sh --uninstall [--prefix DIR]      remove it again; saved games and settings stay
#
# BUILD is a folder made by deploy/publish.sh; by default the folder this script is in when it
# sits in one, else a fresh build of the checkout it belongs to (which needs the .NET SDK).
set -euo pipefail

prefix=${HOME:?}/.local
from=
action=install
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) prefix=${2:?--prefix needs a folder}; shift 2 ;;
    --from) from=${2:?--from needs a folder}; shift 2 ;;
    --uninstall) action=uninstall; shift ;;
    -h|--help) sed -n '2,10p' "$0"; exit 0 ;;
    *) echo "install: unknown option '$1'" >&2; exit 2 ;;
  esac
done
prefix=$(mkdir -p "$prefix" && cd "$prefix" && pwd)
here=$(cd "$(dirname "$0")" && pwd)

app=$prefix/lib/vastrel
bin=$prefix/bin/vastrel
share=$prefix/share
desktop=$share/applications/vastrel.desktop
replay_desktop=$share/applications/vastrel-replay.desktop
mime=$share/mime/packages/vastrel.xml
icon_sizes="16 32 48 64 128 256 512"

# Each cache is refreshed when its tool is there; a desktop without them rescans by itself.
refresh() {
  if command -v update-mime-database >/dev/null; then update-mime-database "$share/mime" >/dev/null 2>&1 || true; fi
  if command -v update-desktop-database >/dev/null; then update-desktop-database "$share/applications" >/dev/null 2>&1 || true; fi
  if command -v gtk-update-icon-cache >/dev/null && [ -f "$share/icons/hicolor/index.theme" ]; then
    gtk-update-icon-cache -q -t "$share/icons/hicolor" >/dev/null 2>&1 || true
  fi
}

if [ "$action" = uninstall ]; then
  rm -rf "$app"
  # The command is ours only when it points into our folder.
  if [ -L "$bin" ] && [ "$(readlink "$bin")" = "$app/Vastrel" ]; then rm -f "$bin"; fi
  rm -f "$desktop" "$replay_desktop" "$mime"
  for s in $icon_sizes; do
    rm -f "$share/icons/hicolor/${s}x${s}/apps/vastrel.png"
    rmdir "$share/icons/hicolor/${s}x${s}/apps" "$share/icons/hicolor/${s}x${s}" 2>/dev/null || true
  done
  refresh
  data=${XDG_DATA_HOME:-$HOME/.local/share}/vastrel
  config=${XDG_CONFIG_HOME:-$HOME/.config}/vastrel
  echo "install: Vastrel removed from $prefix"
  echo "install: your accounts and world stay in $data, your settings in $config; delete them to start afresh"
  exit 0
fi

built= stage=
trap 'rm -rf "$built" "$stage"' EXIT
if [ -z "$from" ]; then
  if [ -f "$here/Vastrel" ]; then from=$here
  elif [ -f "$here/publish.sh" ]; then
    built=$(mktemp -d)
    from=$built/vastrel-linux-x64
    bash "$here/publish.sh" "$from"
  else echo "install: no build found; pass --from BUILD" >&2; exit 2; fi
fi
from=$(cd "$from" && pwd)
[ -x "$from/Vastrel" ] && [ -d "$from/Resources" ] || { echo "install: $from is not a Vastrel build" >&2; exit 2; }

# A new copy beside the old one, swapped in at the end, so a failed copy leaves the old install working.
mkdir -p "$prefix/lib" "$prefix/bin" "$share/applications" "$share/mime/packages"
stage=$(mktemp -d "$prefix/lib/.vastrel-new.XXXXXX")
cp -a "$from/." "$stage/"
rm -rf "$app.old"
if [ -e "$app" ]; then mv "$app" "$app.old"; fi
mv "$stage" "$app"
rm -rf "$app.old"
ln -sfn "$app/Vastrel" "$bin"

for s in $icon_sizes; do
  src=$app/Resources/Icons/vastrel-$s.png
  [ -f "$src" ] || continue
  mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
  cp "$src" "$share/icons/hicolor/${s}x${s}/apps/vastrel.png"
done

# Exec lines name the command by its full path: ~/.local/bin is not on every PATH. Quoted, so a
# prefix with spaces still works.
exec_path=$(printf '%s' "$bin" | sed 's/\\/\\\\\\\\/g; s/"/\\\\"/g; s/`/\\\\`/g; s/\$/\\\\$/g; s/%/%%/g')
cat > "$desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Version=1.4
Name=Vastrel
GenericName=Arena fighting game
Comment=Fight other players' heroes in the arena
Exec="$exec_path"
Icon=vastrel
Terminal=false
Categories=Game;ActionGame;
Keywords=arena;fighting;rpg;
StartupNotify=true
StartupWMClass=Vastrel
DESKTOP
cat > "$replay_desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Version=1.4
Name=Vastrel battle replay
Comment=Watch a saved Vastrel battle
Exec="$exec_path" replay %f
Icon=vastrel
Terminal=false
NoDisplay=true
MimeType=application/x-vastrel-battle;
Categories=Game;
DESKTOP
cat > "$mime" <<'MIME'
<?xml version="1.0" encoding="UTF-8"?>
<mime-info xmlns="http://www.freedesktop.org/standards/shared-mime-info">
  <mime-type type="application/x-vastrel-battle">
    <comment>Vastrel battle</comment>
    <icon name="vastrel"/>
    <sub-class-of type="application/json"/>
    <glob pattern="*.vastrel-battle"/>
  </mime-type>
</mime-info>
MIME
refresh
echo "install: Vastrel installed in $app; start it from the menu or with $bin"
case ":$PATH:" in *":$prefix/bin:"*) ;; *) echo "install: $prefix/bin is not on your PATH; the menu entry works all the same" ;; esac
