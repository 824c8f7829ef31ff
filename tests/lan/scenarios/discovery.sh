# A phone finds the TV across the bridge by its subnet sweep, connects, and streams joints for 10 s.
. "$(dirname "$0")/../net.sh"
. "$(dirname "$0")/../pivra.sh"
lan_scenario
lan_host tv 10.77.0.10/24
lan_host ph 10.77.0.20/24
lan_tv tv 10.77.0.10 tv.log || { lan_result "$LAN_NAME" "TV starts" "no listening line" 1; exit; }
lan_watch tv 20
lan_link ph link.log --address 10.77.0.20 --seconds 10
lan_wait "$LINK_PID" 30
code=$LAN_EXIT
lan_tv_stop

after=$(link_connected_after link.log)
sent=$(link_sent link.log)
got=$(tv_joints tv.log 10.77.0.20 udp)
period=$(lan_period tv hb 0 "$EPOCHREALTIME")
share=$(lan_calc "100 * ${got:-0} / ${sent:-1}")
lan_between "$after" 0 2 && lan_between "$period" 0.9 1.1 && lan_between "$share" 99 100 && [ "$code" = 0 ]
ok=$?
lan_result "$LAN_NAME" "found and up <2 s; heartbeats 1 s apart; all joints arrive; exit 0" \
  "up after ${after:-none} s; heartbeat every ${period:-?} s; ${got:-0}/${sent:-?} joints (${share}%); round trip $(link_round_trip link.log) ms; exit $code" $ok
