# Two TVs on the subnet: the phone connects to the first that answered; the other hears only its discovery.
. "$(dirname "$0")/../net.sh"
. "$(dirname "$0")/../pivra.sh"
lan_scenario
lan_host tv 10.77.0.10/24
lan_host tv2 10.77.0.11/24
lan_host ph 10.77.0.20/24
lan_tv tv 10.77.0.10 tv.log && tv1=$TV_PID && lan_tv tv2 10.77.0.11 tv2.log && tv2=$TV_PID ||
  { lan_result "$LAN_NAME" "TVs start" "no listening line" 1; exit; }
lan_link ph link.log --address 10.77.0.20 --seconds 5
lan_wait "$LINK_PID" 25
code=$LAN_EXIT
sleep 1.5
lan_stop "$tv1"; lan_stop "$tv2"
found=$(lan_line link.log 'found TV' | grep -oE '10\.77\.0\.[0-9]+')
case "$found" in 10.77.0.10) chosen=tv.log other=tv2.log ;; 10.77.0.11) chosen=tv2.log other=tv.log ;; *) chosen="" other="" ;; esac
joints=$([ -n "$chosen" ] && tv_joints "$chosen" 10.77.0.20 udp)
heard=$([ -n "$other" ] && grep -c 'discovery from 10.77.0.20' "$LAN_RUN/$LAN_SCN/$other")
joined=$([ -n "$other" ] && grep -c 'phone 10.77.0.20' "$LAN_RUN/$LAN_SCN/$other")
[ -n "$chosen" ] && [ "${joints:-0}" -gt 0 ] && [ "${heard:-0}" -gt 0 ] && [ "${joined:-1}" = 0 ] && [ "$code" = 0 ]
ok=$?
lan_result "$LAN_NAME" "first answer connected and gets joints; the other hears discovery only" \
  "connected to ${found:-none} (${joints:-0} joints); the other heard ${heard:-0} discoveries, ${joined:-?} phone records; exit $code" $ok
