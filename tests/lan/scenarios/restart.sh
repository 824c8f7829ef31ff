# restart within|after: the TV stopped while a phone streams, and started again 2 s later (the link holds and the
# new TV gets joints) or 10 s later (the phone drops the link 8 s after the TV's last datagram; a new check finds
# the restarted TV).
. "$(dirname "$0")/../net.sh"
. "$(dirname "$0")/../pivra.sh"
when="$1"
lan_scenario
lan_host tv 10.77.0.10/24
lan_host ph 10.77.0.20/24
lan_tv tv 10.77.0.10 tv.log || { lan_result "$LAN_NAME" "TV starts" "no listening line" 1; exit; }
lan_watch ph 45
lan_link ph link.log --address 10.77.0.20 --seconds 25
lan_wait_line link.log "$LINK_UP" 10 || { lan_wait "$LINK_PID" 1; lan_result "$LAN_NAME" "link up" "never up" 1; exit; }
sleep 3
lan_stop "$TV_PID"
stopped=$(lan_now)
last=$(lan_last_arrival ph "$stopped")
if [ "$when" = within ]; then
  # Started 2 s after the stop: a loaded machine takes seconds more to bring a receiver up.
  sleep 2
  lan_tv tv 10.77.0.10 tv2.log
  joined=$(lan_wait_line tv2.log 'phone 10.77.0.20 udp joined' 5 && lan_when tv2.log 'phone 10.77.0.20 udp joined')
  lan_wait "$LINK_PID" 30
  code=$LAN_EXIT
  lan_tv_stop
  lost=$(lan_when link.log "$LINK_LOST")
  # The phone's silence: from the old TV's last reply to the new TV's first.
  answered=$(awk -v t="$stopped" '$1 > t { print $1; exit }' "$LAN_RUN/$LAN_SCN/ph.watch")
  [ -z "$lost" ] && [ -n "$joined" ] && [ "$(tv_joints tv2.log 10.77.0.20 udp)" -gt 0 ] && [ "$code" = 0 ]
  ok=$?
  lan_result "$LAN_NAME" "TV back within 8 s: link held, the new TV gets joints, exit 0" \
    "silent for $(lan_calc "${answered:-0} - $last") s; phone drop: $([ -n "$lost" ] && echo "at $(lan_calc "$lost - $last") s" || echo none); new TV got $(tv_joints tv2.log 10.77.0.20 udp) joints; exit $code" $ok
else
  lan_wait_line link.log "$LINK_LOST" 12
  lost=$(lan_when link.log "$LINK_LOST")
  sleep $(lan_calc "$stopped + 10 - $EPOCHREALTIME" | sed 's/^-.*/0/')
  lan_tv tv 10.77.0.10 tv2.log
  lan_wait "$LINK_PID" 30
  lan_link ph link2.log --address 10.77.0.20 --seconds 3
  lan_wait "$LINK_PID" 20
  code=$LAN_EXIT
  lan_tv_stop
  after=$([ -n "$lost" ] && lan_calc "$lost - $last")
  again=$(link_connected_after link2.log)
  lan_between "$after" 7.5 8.5 && [ -n "$again" ] && [ "$code" = 0 ]
  ok=$?
  lan_result "$LAN_NAME" "TV back after 10 s: phone drops 7.5-8.5 s after the last reply; a new check finds it" \
    "dropped ${after:-never}${after:+ s} after the last reply; new check up after ${again:-never}${again:+ s}, exit $code" $ok
fi
