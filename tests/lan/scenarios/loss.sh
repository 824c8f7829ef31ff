# loss udp|tcp: 10 % of the packets that reach the phone and the TV dropped for 60 s while joints stream. The link holds
# and the TV gets 85-95 % of the joints sent.
. "$(dirname "$0")/../net.sh"
. "$(dirname "$0")/../pivra.sh"
proto="$1"
lan_scenario
lan_host tv 10.77.0.10/24
lan_host ph 10.77.0.20/24
lan_tv tv 10.77.0.10 tv.log || { lan_result "$LAN_NAME" "TV starts" "no listening line" 1; exit; }
lan_loss ph 10
lan_loss tv 10
if [ "$proto" = udp ]; then
  start=$(lan_now)
  lan_link ph link.log --address 10.77.0.20 --seconds 60
else
  start=$(lan_now)
  lan_link ph link.log --tcp 10.77.0.10:20002 --address 10.77.0.20 --seconds 60
fi
lan_wait "$LINK_PID" 90
code=$LAN_EXIT
lan_tv_stop
lost=$(lan_when link.log "$LINK_LOST")
dropped=$(tv_dropped_during tv.log link.log)
sent=$(link_sent link.log)
got=$(tv_joints tv.log 10.77.0.20 udp)
# Joints sent over TCP (as the link did before it sent them as the app does) are counted too.
[ -n "$got" ] || got=$(tv_joints tv.log 10.77.0.20 tcp)
share=$(lan_calc "100 * ${got:-0} / ${sent:-1}")
[ -z "$lost" ] && [ -z "$dropped" ] && lan_between "$share" 85 95 && [ "$code" = 0 ]
ok=$?
drops=""
[ -n "$lost" ] && drops+="phone at $(lan_calc "$lost - $start") s "
[ -n "$dropped" ] && drops+="TV at $(lan_calc "$dropped - $start") s"
lan_result "$LAN_NAME" "10 % loss for 60 s: link held, 85-95 % of the joints arrive, exit 0" \
  "drops: ${drops:-none}; ${got:-0}/${sent:-?} joints ($share %, $(lan_calc "${got:-0} / 60") a second); exit $code" $ok
