# A phone at 10.77.1.20/16 with --address auto and no --mask: the address and the mask come from the interface of
# its default route, so the sweep covers the /16 and finds the TV at 10.77.0.10.
. "$(dirname "$0")/../net.sh"
. "$(dirname "$0")/../pivra.sh"
lan_scenario
lan_host tv 10.77.0.10/16
lan_host ph 10.77.1.20/16
ip -n "$(lan_ns ph)" route add default dev eth0
lan_tv tv 10.77.0.10 tv.log || { lan_result "$LAN_NAME" "TV starts" "no listening line" 1; exit; }
lan_link ph link.log --address auto --seconds 3
lan_wait "$LINK_PID" 40
code=$LAN_EXIT
lan_tv_stop
found=$(lan_line link.log 'found TV' | grep -oE '10\.77\.[0-9]+\.[0-9]+')
after=$(link_connected_after link.log)
[ "$found" = 10.77.0.10 ] && [ -n "$after" ] && [ "$code" = 0 ]
ok=$?
lan_result "$LAN_NAME" "phone 10.77.1.20/16, --address auto, no --mask: finds and connects to 10.77.0.10" \
  "found ${found:-none}; up after ${after:-never}${after:+ s}; joints at TV $(tv_joints tv.log 10.77.1.20 udp); exit $code" $ok
