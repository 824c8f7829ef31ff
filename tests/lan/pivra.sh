# What the LAN scenarios start and read of pivra: the headless TV, the phone-side link check, and the lines they
# print ("listening ...", "event Connect UDP", "[warn] remove client ...", the link's summary line).

# lan_tv HOST ADDRESS LOG [ARGS...]: a headless TV receiver bound to ADDRESS, started when it listens. Sets TV_PID.
lan_tv() {
  local host="$1" address="$2" log="$3"; shift 3
  lan_pivra "$host" "$log" tv --headless --address "$address" "$@"
  TV_PID=$LAN_PID
  lan_wait_line "$log" '^[0-9.]+ listening ' 20
}

# lan_link HOST LOG ARGS...: the phone-side check in the background. Sets LINK_PID.
lan_link() {
  local host="$1" log="$2"; shift 2
  lan_pivra "$host" "$log" link "$@"
  LINK_PID=$LAN_PID
}

# The link's events as it prints them: up, and lost (a drop or a time-out).
LINK_UP='event Connect (UDP|TCP)'
LINK_LOST='event (DisConnect|ConnectTimeOut) (UDP|TCP)'

# Seconds from the link's start to its link coming up, from its summary.
link_connected_after() { lan_line "$1" 'connected after' last | grep -oE 'connected after [0-9.]+' | grep -oE '[0-9.]+$'; }

# The joints the link reports as sent, from its summary.
link_sent() { lan_line "$1" ' sent' last | grep -oE '[0-9]+ [a-z ]*sent' | head -n 1 | grep -oE '^[0-9]+'; }

# The round-trip median of the link's summary, in ms.
link_round_trip() { lan_line "$1" 'round-trip median' last | grep -oE 'median [0-9.]+' | grep -oE '[0-9.]+$'; }

# The joints a TV counted from one phone on one transport (its last rate or leaving line).
tv_joints() {
  lan_line "$1" "(rate|phone) $2 $3 .*joints" last | grep -oE '[0-9]+ joints' | grep -oE '^[0-9]+'
}

# The TV's line when it drops a phone: "[warn] remove client IP" (UDP) or "[warn] tcp remove client IP".
tv_dropped() {
  case "$2" in
    udp) echo "\\] remove client $1\$" ;;
    tcp) echo "\\] tcp remove client $1\$" ;;
  esac
}

# Stops a TV once its next once-a-second rate line has counted what the phone sent last.
lan_tv_stop() { sleep 1.5; lan_stop "$TV_PID"; }

# The time a TV dropped the phone while the link check was still streaming (its own close at the end aside: the
# check stops its transports in the last second before its summary).
tv_dropped_during() {
  local until
  until=$(lan_when "$2" '^[0-9.]+ link (udp|tcp) ' last)
  awk -v u="${until:-1e12}" '/remove client 10\.77\.0\.20$/ && $1 < u - 1.5 { print $1; exit }' "$LAN_RUN/$LAN_SCN/$1"
}

# Ping round trips from a host to an address, in ms: "MEAN MIN MAX" of ten pings 0.2 s apart.
lan_ping() {
  ip netns exec "$(lan_ns "$1")" ping -q -c 10 -i 0.2 -W 2 "$2" 2>/dev/null |
    awk -F'[/ ]' '/^rtt/ { printf "%.0f %.0f %.0f", $8, $7, $9 }'
}

# Streams joints for 60 s from the phone (ph, 10.77.0.20) to the TV at 10.77.0.10 by udp or tcp and reads the outcome
# into: code (link's exit), start, lost and dropped (when the phone and the TV dropped the link, if they did), drops
# (those as text), sent, got (joints at the TV, by UDP as the app sends them) and share (per cent of sent).
lan_stream_minute() {
  local proto="$1"
  start=$(lan_now)
  if [ "$proto" = udp ]; then
    lan_link ph link.log --address 10.77.0.20 --seconds 60
  else
    lan_link ph link.log --tcp 10.77.0.10:20002 --address 10.77.0.20 --seconds 60
  fi
  lan_wait "$LINK_PID" 90
  code=$LAN_EXIT
  lan_tv_stop
  lost=$(lan_when link.log "$LINK_LOST")
  dropped=$(tv_dropped_during tv.log link.log)
  sent=$(link_sent link.log)
  got=$(tv_joints tv.log 10.77.0.20 udp)
  share=$(lan_calc "100 * ${got:-0} / ${sent:-1}")
  drops=""
  [ -n "$lost" ] && drops+="phone at $(lan_calc "$lost - $start") s "
  [ -n "$dropped" ] && drops+="TV at $(lan_calc "$dropped - $start") s"
}
