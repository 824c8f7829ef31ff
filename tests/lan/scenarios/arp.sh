# The discovery sweep on a /24 with one TV: every unanswered address costs ARP requests, a flood the whole subnet
# hears. A quiet host counts them for 5 s of sweeping; a TV started during the flood is still found at once.
. "$(dirname "$0")/../net.sh"
. "$(dirname "$0")/../pivra.sh"
lan_scenario
lan_host tv 10.77.0.10/24
lan_host ph 10.77.0.20/24
lan_host obs 10.77.0.30/24
ip netns exec "$(lan_ns obs)" nft -f - <<NFT
table arp arp_$LAN_TOKEN {
  counter c_req {}
  chain in { type filter hook input priority 0; policy accept; arp operation request counter name c_req; }
}
NFT
requests() { ip netns exec "$(lan_ns obs)" nft list counter arp "arp_$LAN_TOKEN" c_req | grep -oE 'packets [0-9]+' | grep -oE '[0-9]+'; }
lan_link ph link.log --address 10.77.0.20 --seconds 20
lan_wait_line link.log 'call broadcast' 20
sleep 1
c0=$(requests); t0=$(lan_now)
sleep 5
c1=$(requests); t1=$(lan_now)
rate=$(lan_calc "($c1 - $c0) / ($t1 - $t0)")
lan_tv tv 10.77.0.10 tv.log
listening=$(lan_now)
lan_wait_line link.log 'found TV 10.77.0.10' 5
found=$(lan_when link.log 'found TV 10.77.0.10')
lan_stop "$LINK_PID"
lan_stop "$TV_PID"
took=$([ -n "$found" ] && lan_calc "$found - $listening")
lan_between "$rate" 100 1000 && lan_between "$took" 0 2
ok=$?
lan_result "$LAN_NAME" "sweep's ARP flood stated (100-1000 requests/s for 251 silent addresses); TV started in it found <2 s" \
  "$rate ARP requests/s heard by a quiet host over $(lan_calc "$t1 - $t0") s; TV found ${took:-never}${took:+ s} after it listened" $ok
