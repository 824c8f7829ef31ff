# delay udp|tcp: 150 ms +- 50 ms each way (vde switch and wirefilter between the phone and the bridge) for 60 s.
# The link holds; a ping round trip shows the delay in force.
. "$(dirname "$0")/../net.sh"
. "$(dirname "$0")/../pivra.sh"
proto="$1"
lan_scenario
lan_host tv 10.77.0.10/24
lan_host ph 10.77.0.20/24
lan_delay ph 150 50U
lan_tv tv 10.77.0.10 tv.log || { lan_result "$LAN_NAME" "TV starts" "no listening line" 1; exit; }
read -r trip trip_min trip_max < <(lan_ping ph 10.77.0.10)
lan_stream_minute "$proto"
[ -z "$lost" ] && [ -z "$dropped" ] && lan_between "$trip" 200 600 && [ "$code" = 0 ]
ok=$?
lan_result "$LAN_NAME" "150+-50 ms each way for 60 s: link held, ping round trip 200-600 ms, exit 0" \
  "drops: ${drops:-none}; up after $(link_connected_after link.log) s; ping round trip ${trip:-?} ms (${trip_min:-?}-${trip_max:-?}); ${got:-0}/${sent:-?} joints ($share %, $(lan_calc "${got:-0} / 60") a second); exit $code" $ok
