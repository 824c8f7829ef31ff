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
lan_stream_minute "$proto"
[ -z "$lost" ] && [ -z "$dropped" ] && lan_between "$share" 85 95 && [ "$code" = 0 ]
ok=$?
lan_result "$LAN_NAME" "10 % loss for 60 s: link held, 85-95 % of the joints arrive, exit 0" \
  "drops: ${drops:-none}; ${got:-0}/${sent:-?} joints ($share %, $(lan_calc "${got:-0} / 60") a second); exit $code" $ok
