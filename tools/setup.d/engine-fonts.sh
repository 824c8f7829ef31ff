#!/usr/bin/env bash
# The engine draws Latin text with DejaVu Sans (the CJK fallback font has no Latin letters); install it when missing.
set -euo pipefail
dpkg-query -W -f='${Status}' fonts-dejavu-core 2>/dev/null | grep -q "install ok installed" && exit 0
echo "setup: installing fonts-dejavu-core" >&2
sudo_cmd=""; [ "$(id -u)" = 0 ] || sudo_cmd="sudo"
$sudo_cmd apt-get update -qq >&2
DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends fonts-dejavu-core >&2
