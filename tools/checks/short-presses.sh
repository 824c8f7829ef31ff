#!/usr/bin/env bash
# Counts the taken clicks and key taps that are shorter than a frame, with real X input events (xdotool), on the
# app's main screen: clicks on the gallery button (a stand-in opener on PATH notes each one) and taps of the back key
# (each taken tap quits the app). Run from the repository: tools/checks/short-presses.sh [TRIES]
# Needs xdotool (Debian: apt-get install xdotool); starts its own virtual screen unless DISPLAY is set.
set -euo pipefail
cd "$(dirname "$0")/../.."
tries=${1:-5}
command -v xdotool >/dev/null || { echo "short-presses: needs xdotool (apt-get install xdotool)" >&2; exit 2; }
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"; fi

# Set up and build once (the launcher's own step), then start that build each time.
if [ -z "${PIVRA_BIN:-}" ]; then ./pivra --help > /dev/null; export PIVRA_BIN="$PWD/src/Pivra/bin/Release/net10.0/pivra"; fi
work=$(mktemp -d /tmp/pivra-presses-XXXXXX)
app=""
cleanup() {
    if [ -n "$app" ] && kill -0 "$app" 2>/dev/null; then kill -TERM "$app"; wait "$app" 2>/dev/null || true; fi
    rm -rf "$work"
}
trap cleanup EXIT
mkdir "$work/bin"
printf '#!/bin/sh\necho "$1" >> "%s/opened"\n' "$work" > "$work/bin/xdg-open"
chmod +x "$work/bin/xdg-open"
export XDG_DATA_HOME="$work/data" XDG_VIDEOS_DIR="$work/Videos"

# Starts the app at the screen's top-left corner and waits for its window (its id in $window).
start_app() {
    PATH="$work/bin:$PATH" ./pivra --window-at 0,0 > "$work/app.log" 2>&1 &
    app=$!
    for _ in $(seq 1 300); do
        if grep -q "call broadcast" "$work/app.log" 2>/dev/null; then
            window=$(xdotool search --name '^Pivra$' | head -1)
            return
        fi
        sleep 0.1
    done
    echo "short-presses: the app did not come up" >&2
    cat "$work/app.log" >&2
    exit 1
}

# A hold of 0 sends the release right after the press (keys with no delay of xdotool's own after each).
hold() { if [ "$1" = 0 ]; then echo ""; else echo "sleep $1"; fi; }

echo "hold    clicks taken    back-key taps taken"
for h in 0 0.003 0.008 0.030; do
    start_app
    # The gallery button, in the 540 x 960 window.
    xdotool mousemove --window "$window" 90 820
    : > "$work/opened"
    for _ in $(seq 1 "$tries"); do
        # shellcheck disable=SC2046
        xdotool mousedown 1 $(hold "$h") mouseup 1
        sleep 0.4
    done
    sleep 0.5
    clicks=$(wc -l < "$work/opened")
    kill -TERM "$app"; wait "$app" 2>/dev/null || true; app=""

    keys=0
    for _ in $(seq 1 "$tries"); do
        start_app
        xdotool windowfocus --sync "$window" 2>/dev/null || true
        # shellcheck disable=SC2046
        xdotool keydown --delay 0 Escape $(hold "$h") keyup --delay 0 Escape
        for _ in $(seq 1 30); do kill -0 "$app" 2>/dev/null || break; sleep 0.1; done
        if kill -0 "$app" 2>/dev/null; then kill -TERM "$app"; else keys=$((keys + 1)); fi
        wait "$app" 2>/dev/null || true; app=""
    done
    printf '%-7s %s of %s         %s of %s\n' "${h}s" "$clicks" "$tries" "$keys" "$tries"
done
