#!/usr/bin/env bash
# The LAN tier: the link on a real bridge between network namespaces, with cuts, partitions, loss and delay.
# Arguments name scenarios to run alone (as in the list below). Prints one row per scenario (expectation beside the measured figures) and "lan: N passed, N failed".
# Needs root and working network namespaces; without them it says so in one line and exits 0.
set -uo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
# shellcheck source=tests/lan/net.sh
. "$here/net.sh"

if [ "$(id -u)" != 0 ]; then echo "lan: skipped: the tier needs root (network namespaces, bridges, nftables)"; exit 0; fi
probe="$LAN_PREFIX-probe-$$"
if ! why="$(ip netns add "$probe" 2>&1)"; then echo "lan: skipped: ip netns does not work here ($(head -n 1 <<<"$why"))"; exit 0; fi
ip netns del "$probe"

# The tier's own tools (ping measures the delay in force), then the app's set-up and one build; every scenario runs that build.
missing=()
for p in nftables vde2 iputils-ping; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ((${#missing[@]})); then
  echo "lan: installing ${missing[*]}" >&2
  apt-get update -qq >&2
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
fi
"$root/pivra" --help >/dev/null || { echo "lan: 0 passed, 1 failed (the build failed)"; exit 1; }

lan_reap
LAN_TOKEN="$(od -An -N3 -tx1 /dev/urandom | tr -d ' \n')"
LAN_RUN="/tmp/$LAN_PREFIX-$LAN_TOKEN"
LAN_ROOT="$root"
LAN_EXE="$root/src/Pivra/bin/Release/net10.0/pivra"
export LAN_TOKEN LAN_RUN LAN_ROOT LAN_EXE
mkdir -p "$LAN_RUN"
echo $$ >"$LAN_RUN/pid"

pids=()
finish() {
  trap - EXIT INT TERM HUP
  ((${#pids[@]})) && kill -TERM "${pids[@]}" 2>/dev/null
  wait 2>/dev/null
  lan_end_processes $(lan_run_processes "$LAN_RUN")
  lan_remove_namespaces $(lan_namespaces "$LAN_TOKEN")
  rm -rf "$LAN_RUN"
}
trap finish EXIT
trap 'exit 130' INT
trap 'exit 143' TERM HUP

# Every scenario in its own namespaces, all at once: the long ones (60 s) set the tier's length.
scenarios=(
  "loss udp" "loss tcp" "delay udp" "delay tcp"
  "tcp_cut" "cut udp 12" "cut tcp 12" "cut udp 12 nft" "cut udp 3" "cut tcp 3"
  "restart within" "restart after" "discovery" "two_tvs" "arp" "auto"
  "app connect" "app qr"
)
# Named scenarios only, when asked: ./test lan "cut udp 12" discovery
(($#)) && scenarios=("$@")
start=$EPOCHREALTIME
for s in "${scenarios[@]}"; do
  # shellcheck disable=SC2086
  set -- $s
  script="$1"; name="${s// /-}"
  shift
  # A scenario dies with the tier, however the tier ends; the next start removes what it left.
  LAN_NAME="$name" setpriv --pdeathsig KILL bash "$here/scenarios/$script.sh" "$@" >"$LAN_RUN/$name.out" 2>&1 &
  pids+=($!)
done
# Bounded: a scenario still running after 240 s is ended and has failed.
lan_wait_gone 2400 "${pids[@]}"
kill -TERM "${pids[@]}" 2>/dev/null
wait
for i in "${!scenarios[@]}"; do
  wait "${pids[$i]}" 2>/dev/null
done
pids=()

# A scenario that wrote no row failed without a verdict: its output says why.
touch "$LAN_RUN/results"
for s in "${scenarios[@]}"; do
  name="${s// /-}"
  if ! cut -f1 "$LAN_RUN/results" | grep -q "^$name\b"; then
    printf '%s\t%s\t%s\t%s\n' "$name" "a verdict" "none: $(tail -n 1 "$LAN_RUN/$name.out" 2>/dev/null | tr '\t' ' ')" FAIL >>"$LAN_RUN/results"
  fi
done
passed=$(awk -F'\t' '$4 == "pass"' "$LAN_RUN/results" | wc -l)
failed=$(awk -F'\t' '$4 != "pass"' "$LAN_RUN/results" | wc -l)
{
  printf 'scenario\texpectation\tmeasured\tresult\n'
  sort "$LAN_RUN/results"
} | column -t -s $'\t'
# LAN_KEEP=DIR keeps the logs and screenshots there.
if [ -n "${LAN_KEEP:-}" ]; then
  cp -r "$LAN_RUN" "$LAN_KEEP" && echo "lan: logs kept in $LAN_KEEP"
fi
echo "lan: tier took $(lan_calc "$EPOCHREALTIME - $start") s; slowest: $(sort -t$'\t' -k2 -rn "$LAN_RUN/times" 2>/dev/null | head -n 3 | awk -F'\t' '{ printf "%s%s %s s", (NR > 1 ? ", " : ""), $1, $2 }')"
echo "lan: $passed passed, $failed failed"
[ "$failed" = 0 ]
