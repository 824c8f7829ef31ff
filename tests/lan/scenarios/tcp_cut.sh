# The QR road's link from the command line: `link --tcp` to the TV's address without --address connects; a 16-s
# cut is reported 7-9.5 s after it began, and the summary after the lost link says so with exit 1.
. "$(dirname "$0")/../net.sh"
. "$(dirname "$0")/../pivra.sh"
lan_scenario
lan_host tv 10.77.0.10/24
lan_host ph 10.77.0.20/24
lan_tv tv 10.77.0.10 tv.log || { lan_result "$LAN_NAME" "TV starts" "no listening line" 1; exit; }
lan_watch tv 40
lan_link ph link.log --tcp 10.77.0.10:20002 --seconds 30
if ! lan_wait_line link.log "$LINK_UP" 10; then
  lan_wait "$LINK_PID" 3
  lan_result "$LAN_NAME" "connects without --address" "not up: $(lan_line link.log 'rror|nvalid|no TCP' | cut -c1-90)" 1
  exit
fi
up=$(lan_now)
sleep 4
lan_cut ph
cut=$(lan_now)
sleep 16
lan_restore ph
lan_wait "$LINK_PID" 20
code=$LAN_EXIT
lan_tv_stop

lost=$(lan_when link.log "$LINK_LOST")
reported=$([ -n "$lost" ] && lan_calc "$lost - $cut")
summary=$(lan_line link.log '^[0-9.]+ link tcp ' last)
period=$(lan_period tv tcp "$up" "$cut")
lan_between "$reported" 7 9.5 && grep -q 'lost' <<<"$summary" && [ "$code" = 1 ]
ok=$?
lan_result "$LAN_NAME" "up without --address; 16-s cut reported 7-9.5 s after it began; summary says lost, exit 1" \
  "up after $(link_connected_after link.log) s; heartbeats every ${period:-?} s; reported ${reported:-never}${reported:+ s} after the cut; exit $code; '$(cut -c1-70 <<<"$summary")'" $ok
