#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for Pivra, skipping what is already there.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

# DejaVu draws Latin text; Droid Sans Fallback (no Latin glyphs) draws CJK.
debs=(ffmpeg xvfb xauth x11-utils fonts-droid-fallback fonts-dejavu-core opencv-doc python3-skimage)
missing=()
for p in "${debs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
# Node.js may come from another source that bundles npm; only ask Debian when the command is missing.
command -v npm >/dev/null 2>&1 || missing+=(nodejs npm)
if ((${#missing[@]})); then
  echo "setup: installing ${missing[*]}" >&2
  sudo_cmd=""; [ "$(id -u)" = 0 ] || sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq >&2
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
fi

# Each setup step of a subsystem lives beside it as tools/setup.d/*.sh.
for step in "$root"/tools/setup.d/*.sh; do
  [ -e "$step" ] || continue
  bash "$step"
done
