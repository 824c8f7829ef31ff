# cut udp|tcp SECONDS [nft]: the phone's cable pulled at the switch (or, with nft, a partition in the phone's
# namespace) for SECONDS while joints stream. A short cut is survived by both sides; a long one is noticed by each
# side 8 s after the last datagram it had.
. "$(dirname "$0")/../net.sh"
. "$(dirname "$0")/../pivra.sh"
proto="$1" seconds="$2" how="${3:-veth}"
lan_scenario
lan_host tv 10.77.0.10/24
lan_host ph 10.77.0.20/24
lan_tv tv 10.77.0.10 tv.log || { lan_result "$LAN_NAME" "TV starts" "no listening line" 1; exit; }
lan_watch tv 45
lan_watch ph 45
if [ "$proto" = udp ]; then
  lan_link ph link.log --address 10.77.0.20 --seconds 24
else
  lan_link ph link.log --tcp 10.77.0.10:20002 --address 10.77.0.20 --seconds 24
fi
lan_wait_line link.log "$LINK_UP" 10 || { lan_wait "$LINK_PID" 1; lan_result "$LAN_NAME" "link up" "never up: $(lan_line link.log . last)" 1; exit; }
sleep 3
if [ "$how" = nft ]; then lan_partition ph 10.77.0.10; else lan_cut ph; fi
cut=$(lan_now)
sleep "$seconds"
if [ "$how" = nft ]; then lan_heal ph; else lan_restore ph; fi
back=$(lan_now)
lan_wait "$LINK_PID" 40
code=$LAN_EXIT
lan_tv_stop

what="cut"; [ "$how" = nft ] && what="partition"
lost=$(lan_when link.log "$LINK_LOST")
if [ "$seconds" -lt 8 ]; then
  dropped=$(tv_dropped_during tv.log link.log)
  # Joints (and on TCP the heartbeats) reach the TV again once the cable is back.
  again=$(awk -v t="$back" '$1 > t { print $1; exit }' "$LAN_RUN/$LAN_SCN/tv.watch")
  [ -z "$lost" ] && [ -z "$dropped" ] && [ -n "$again" ] && [ "$code" = 0 ]
  ok=$?
  lan_result "$LAN_NAME" "$seconds-s $what survived: no drop on either side, traffic again after it, exit 0" \
    "phone drop: $([ -n "$lost" ] && echo "at $(lan_calc "$lost - $cut") s" || echo none); TV drop: $([ -n "$dropped" ] && echo "at $(lan_calc "$dropped - $cut") s" || echo none); traffic again $(lan_calc "${again:-0} - $back") s after; exit $code" $ok
else
  dropped=$(lan_when tv.log "$(tv_dropped 10.77.0.20 "$proto")")
  phone_last=$(lan_last_arrival ph "$cut" "$proto")
  tv_last=$(lan_last_arrival tv "$cut" "$proto")
  phone_after=$([ -n "$lost" ] && lan_calc "$lost - $phone_last")
  tv_after=$([ -n "$dropped" ] && lan_calc "$dropped - $tv_last")
  lan_between "$phone_after" 7.5 8.5 && lan_between "$tv_after" 7.5 8.5
  ok=$?
  lan_result "$LAN_NAME" "$seconds-s $what: both sides drop 7.5-8.5 s after their last datagram" \
    "phone ${phone_after:-never} s, TV ${tv_after:-never} s after the last datagram (last ones $(lan_calc "$cut - $phone_last") / $(lan_calc "$cut - $tv_last") s before the $what)" $ok
fi
