# The LAN tier's harness, sourced by the tier and its scenarios: a switch namespace with a bridge, host namespaces
# joined to it by veth pairs, processes run inside them, links cut and restored, loss, partitions and delay.
# Every namespace is named pvlan-RUN-SCENARIO-HOST and every interface, table and folder carries the run's token,
# so runs never collide and a killed run's leftovers can be found. Nothing here touches the root namespace's
# interfaces or routes: the bridge, veths and taps are made inside the switch namespace.

LAN_PREFIX=pvlan

# Names of the namespaces a run (or one scenario of it) made.
lan_namespaces() { ip netns list 2>/dev/null | awk '{print $1}' | grep "^$LAN_PREFIX-$1-" || true; }

# Waits until none of the given processes runs, at most TENTHS tenths of a second: lan_wait_gone TENTHS PID...
lan_wait_gone() {
  local tenths="$1" pid alive
  shift
  for _ in $(seq "$tenths"); do
    alive=0
    for pid in "$@"; do kill -0 "$pid" 2>/dev/null && alive=1; done
    [ "$alive" = 0 ] && return 0
    sleep 0.1
  done
  return 1
}

# Ends the given processes: TERM first (so a virtual screen removes its files), KILL what is left after 3 s.
lan_end_processes() {
  (($#)) || return 0
  kill -TERM "$@" 2>/dev/null || true
  lan_wait_gone 30 "$@" || true
  kill -KILL "$@" 2>/dev/null || true
}

# Ends every process inside the given namespaces, then the namespaces, which takes their bridges, veths, taps and
# rules with them.
lan_remove_namespaces() {
  local ns pids=()
  for ns in "$@"; do pids+=($(ip netns pids "$ns" 2>/dev/null)); done
  lan_end_processes "${pids[@]}"
  for ns in "$@"; do ip netns del "$ns" 2>/dev/null || true; done
}

# The processes a run started, its scenarios' sleeps and readers included: each carries LAN_RUN=its folder.
lan_run_processes() {
  grep -lzx "LAN_RUN=$1" /proc/[0-9]*/environ 2>/dev/null | cut -d/ -f3 | grep -vx "$$" || true
}

# A run is alive while the process in its pid file is a tier run.
lan_run_alive() {
  local pid
  pid="$(cat "$1/pid" 2>/dev/null)" || return 1
  [ -n "$pid" ] && grep -qa "tests/lan/run.sh" "/proc/$pid/cmdline" 2>/dev/null
}

# Removes what killed runs left: their processes (each carries its run's folder in LAN_RUN), their namespaces
# (with everything inside) and their folders.
lan_reap() {
  local ns token dir found=() pids=()
  for dir in /tmp/"$LAN_PREFIX"-*; do
    [ -d "$dir" ] && ! lan_run_alive "$dir" || continue
    pids+=($(lan_run_processes "$dir"))
  done
  lan_end_processes "${pids[@]}"
  for ns in $(ip netns list 2>/dev/null | awk '{print $1}' | grep "^$LAN_PREFIX-" || true); do
    token="${ns#"$LAN_PREFIX"-}"; token="${token%%-*}"
    lan_run_alive "/tmp/$LAN_PREFIX-$token" || found+=("$ns")
  done
  ((${#found[@]})) && { echo "lan: removing ${#found[@]} namespaces left by killed runs" >&2; lan_remove_namespaces "${found[@]}"; }
  for dir in /tmp/"$LAN_PREFIX"-*; do
    [ -d "$dir" ] || continue
    lan_run_alive "$dir" || rm -rf "$dir"
  done
}

# lan_scenario: the scenario's switch namespace and bridge, named after LAN_NAME, removed with its hosts on
# every way out. Sets LAN_SCN and LAN_HUB.
LAN_MADE=()
lan_scenario() {
  LAN_SCN="$LAN_NAME"
  LAN_BEGIN=$EPOCHREALTIME
  LAN_HUB="$LAN_PREFIX-$LAN_TOKEN-$LAN_SCN-hub"
  trap lan_scenario_done EXIT
  trap 'exit 143' TERM INT HUP
  ip netns add "$LAN_HUB"
  LAN_MADE+=("$LAN_HUB")
  ip -n "$LAN_HUB" link add "br-$LAN_TOKEN" type bridge
  ip -n "$LAN_HUB" link set "br-$LAN_TOKEN" up
  mkdir -p "$LAN_RUN/$LAN_SCN"
}

# The namespace of a host of this scenario.
lan_ns() { echo "$LAN_PREFIX-$LAN_TOKEN-$LAN_SCN-$1"; }

# The switch-side end of a host's veth.
lan_port() { echo "v$1-$LAN_TOKEN"; }

# lan_host NAME ADDRESS/PREFIX: a host namespace whose eth0 is a veth to the bridge.
lan_host() {
  local ns port
  ns="$(lan_ns "$1")"; port="$(lan_port "$1")"
  ip netns add "$ns"
  LAN_MADE+=("$ns")
  ip -n "$ns" link set lo up
  ip -n "$LAN_HUB" link add "$port" type veth peer name eth0 netns "$ns"
  ip -n "$LAN_HUB" link set "$port" master "br-$LAN_TOKEN" up
  ip -n "$ns" addr add "$2" dev eth0
  ip -n "$ns" link set eth0 up
}

# The tier's processes write their data, settings and temporary files into the run's folder, never the user's.
lan_env() {
  local home="$LAN_RUN/$LAN_SCN/home"
  mkdir -p "$home/data" "$home/config" "$home/tmp"
  echo "XDG_DATA_HOME=$home/data XDG_CONFIG_HOME=$home/config TMPDIR=$home/tmp PIVRA_BIN=$LAN_EXE"
}

# lan_start HOST LOG COMMAND...: runs COMMAND in the host's namespace in the background, each line of its output
# stamped with the wall clock (seconds) into LOG. Sets LAN_PID.
lan_start() {
  local ns log="$LAN_RUN/$LAN_SCN/$2"
  ns="$(lan_ns "$1")"; shift 2
  # shellcheck disable=SC2046
  ip netns exec "$ns" env $(lan_env) "$@" </dev/null > >(lan_stamp >"$log") 2>&1 &
  LAN_PID=$!
}

# Reads lines and writes each after the wall-clock time it arrived.
lan_stamp() {
  local line
  while IFS= read -r line; do printf '%s %s\n' "$EPOCHREALTIME" "$line"; done
}

# lan_pivra HOST LOG ARGS...: runs the app's launcher (built once by the tier) in a host.
lan_pivra() {
  local host="$1" log="$2"; shift 2
  lan_start "$host" "$log" "$LAN_ROOT/pivra" "$@"
}

# Waits for a process of this scenario, at most SECONDS; ends it after that. Sets LAN_EXIT.
lan_wait() {
  local pid="$1" limit="$2" i
  for ((i = 0; i < limit * 10; i++)); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  kill -0 "$pid" 2>/dev/null && kill -TERM "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null; LAN_EXIT=$?
  # The stamping reader ends when the process's output closes.
  sleep 0.2
}

# Stops a process with SIGTERM (its normal quit) and waits for it.
lan_stop() { kill -TERM "$1" 2>/dev/null; lan_wait "$1" 5; }

# Waits until LOG has a line matching REGEX, at most SECONDS. Fails when none came.
lan_wait_line() {
  local log="$LAN_RUN/$LAN_SCN/$1" i
  for ((i = 0; i < $3 * 20; i++)); do grep -qE -- "$2" "$log" 2>/dev/null && return 0; sleep 0.05; done
  return 1
}

# The wall-clock time of the first (or, with last, the last) line of LOG matching REGEX; empty when none.
lan_when() {
  local log="$LAN_RUN/$LAN_SCN/$1" pick=head
  [ "${3:-}" = last ] && pick=tail
  grep -E -- "$2" "$log" 2>/dev/null | "$pick" -n 1 | awk '{print $1}'
}

# The first (or last) line of LOG matching REGEX, without its stamp.
lan_line() {
  local log="$LAN_RUN/$LAN_SCN/$1" pick=head
  [ "${3:-}" = last ] && pick=tail
  grep -E -- "$2" "$log" 2>/dev/null | "$pick" -n 1 | cut -d' ' -f2-
}

lan_now() { echo "$EPOCHREALTIME"; }

# Cuts a host's cable at the switch, and puts it back.
lan_cut() { ip -n "$LAN_HUB" link set "$(lan_port "$1")" down; }
lan_restore() { ip -n "$LAN_HUB" link set "$(lan_port "$1")" up; }

# lan_loss HOST PERCENT: drops that share of the packets that reach the host's eth0 (nftables, at random). On
# the way in, so the sender's socket cannot tell: a drop on the way out fails the send itself.
lan_loss() {
  ip netns exec "$(lan_ns "$1")" nft -f - <<EOF
table inet loss_$LAN_TOKEN {
  chain in { type filter hook input priority 0; policy accept; iifname "eth0" numgen random mod 100 < $2 drop; }
}
EOF
}

# lan_partition HOST PEER_ADDRESS: drops everything between the host and that peer; lan_heal undoes it.
lan_partition() {
  ip netns exec "$(lan_ns "$1")" nft -f - <<EOF
table inet part_$LAN_TOKEN {
  chain in { type filter hook input priority 0; policy accept; ip saddr $2 drop; }
  chain out { type filter hook output priority 0; policy accept; ip daddr $2 drop; }
}
EOF
}
lan_heal() { ip netns exec "$(lan_ns "$1")" nft delete table inet "part_$LAN_TOKEN"; }

# lan_watch HOST SECONDS: counts what reaches the host's eth0 (datagrams, TCP data segments, UDP heartbeats) and
# writes a stamped line "TIME packets UDP packets TCP packets HEARTBEATS" to HOST.watch each time a count changes
# (every 20 ms at most), for SECONDS. The last change before a cut is the last datagram that arrived.
lan_watch() {
  local ns table="watch_$LAN_TOKEN" out="$LAN_RUN/$LAN_SCN/$1.watch"
  ns="$(lan_ns "$1")"
  # A TCP segment longer than a bare acknowledgement (20 + 32 bytes with time stamps) carries data.
  ip netns exec "$ns" nft -f - <<EOF
table inet $table {
  counter c_udp {}
  counter c_tcp {}
  counter c_hb {}
  chain in {
    type filter hook input priority -10; policy accept;
    iifname "eth0" meta l4proto udp counter name c_udp
    iifname "eth0" meta l4proto tcp ip length > 52 counter name c_tcp
    iifname "eth0" udp length 31 counter name c_hb
  }
}
EOF
  ip netns exec "$ns" bash -c '
    end=$(( ${EPOCHREALTIME%.*} + $2 )); prev=""
    while [ "${EPOCHREALTIME%.*}" -lt "$end" ]; do
      now=$(nft list counters table inet "$1" | grep -o "packets [0-9]*" | tr "\n" " ")
      [ "$now" != "$prev" ] && echo "$EPOCHREALTIME $now"
      prev=$now
      sleep 0.02
    done' watch "$table" "$2" </dev/null >"$out" 2>&1 &
}

# lan_last_arrival HOST BEFORE [udp|tcp]: the wall-clock time of the last datagram (of that kind) the host's
# watch saw at or before BEFORE.
lan_last_arrival() {
  local field=0
  case "${3:-}" in udp) field=3 ;; tcp) field=5 ;; esac
  awk -v t="$2" -v f="$field" '$1 <= t + 0.03 && (f == 0 || $f != prev) { last = $1 } { prev = $f }
    END { print last }' "$LAN_RUN/$LAN_SCN/$1.watch"
}

# lan_period HOST udp|tcp|hb FROM TO: the mean time between arrivals of that kind seen by the host's watch in
# that window; empty with fewer than two.
lan_period() {
  local field
  case "$2" in udp) field=3 ;; tcp) field=5 ;; hb) field=7 ;; esac
  awk -v f="$field" -v from="$3" -v to="$4" '
    $1 >= from && $1 <= to && $f != prev { if (n == 0) { first = $1; c0 = $f } last = $1; c1 = $f; n++ }
    { prev = $f }
    END { if (c1 - c0 >= 1) printf "%.3f", (last - first) / (c1 - c0) }' "$LAN_RUN/$LAN_SCN/$1.watch"
}

# lan_delay HOST MS JITTER: puts a vde switch and a wirefilter between the host's veth and the bridge, which
# delays both directions by MS +- JITTER milliseconds (JITTER as wirefilter takes it: 50U is uniform within 50 ms;
# this kernel has no netem).
lan_delay() {
  local port side tap_a="ta$1-$LAN_TOKEN" tap_b="tb$1-$LAN_TOKEN" sock="$LAN_RUN/$LAN_SCN/vde-$1"
  port="$(lan_port "$1")"; side="bd$1-$LAN_TOKEN"
  ip -n "$LAN_HUB" link add "$side" type bridge
  ip netns exec "$LAN_HUB" vde_switch --daemon --hub --tap "$tap_a" --sock "$sock" \
    </dev/null >"$sock.switch.log" 2>&1
  for _ in $(seq 50); do ip -n "$LAN_HUB" link show "$tap_a" >/dev/null 2>&1 && break; sleep 0.1; done
  ip netns exec "$LAN_HUB" setsid -f sh -c "sleep infinity | wirefilter -v $sock:tap://$tap_b -d $2+$3" \
    </dev/null >"$sock.filter.log" 2>&1
  for _ in $(seq 50); do ip -n "$LAN_HUB" link show "$tap_b" >/dev/null 2>&1 && break; sleep 0.1; done
  ip -n "$LAN_HUB" link set "$port" nomaster
  ip -n "$LAN_HUB" link set "$port" master "$side"
  ip -n "$LAN_HUB" link set "$tap_a" master "$side" up
  ip -n "$LAN_HUB" link set "$tap_b" master "br-$LAN_TOKEN" up
  ip -n "$LAN_HUB" link set "$side" up
}

# Removes this scenario's namespaces and notes how long it took, cleaning included.
lan_scenario_done() {
  ((${#LAN_MADE[@]})) && lan_remove_namespaces "${LAN_MADE[@]}"
  printf '%s\t%s\n' "$LAN_NAME" "$(lan_calc "$EPOCHREALTIME - $LAN_BEGIN")" >>"$LAN_RUN/times"
}

# lan_result NAME EXPECTATION MEASURED PASS(0|1): one row of the tier's table.
lan_result() {
  local verdict=pass
  [ "$4" = 0 ] || verdict=FAIL
  printf '%s\t%s\t%s\t%s\n' "$1" "$2" "$3" "$verdict" >>"$LAN_RUN/results"
}

# Arithmetic on decimals: lan_calc 'a - b' (prints 2 decimals), lan_between VALUE LOW HIGH.
lan_calc() { awk "BEGIN { printf \"%.2f\", $1 }"; }
lan_between() { [ -n "$1" ] && awk -v v="$1" -v lo="$2" -v hi="$3" 'BEGIN { exit !(v >= lo && v <= hi) }'; }
