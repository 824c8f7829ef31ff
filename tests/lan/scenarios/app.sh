# app connect|qr: the app's own window (under a virtual screen) in the phone's namespace and a TV in another.
# connect: the main screen's connect press finds the TV and opens the camera screen. qr: the scan page reads the
# code from a screenshot of the TV's window, and the app links to it by TCP without --address.
. "$(dirname "$0")/../net.sh"
. "$(dirname "$0")/../pivra.sh"
road="$1"
dir="$LAN_RUN/$LAN_NAME"
people=/usr/share/doc/opencv-doc/examples/data/messi5.jpg
lan_scenario
lan_host tv 10.77.0.10/24
lan_host ph 10.77.0.20/24
if [ "$road" = connect ]; then
  lan_tv tv 10.77.0.10 tv.log || { lan_result "$LAN_NAME" "TV starts" "no listening line" 1; exit; }
  lan_pivra ph app.log --address 10.77.0.20 --camera "$people" \
    --do wait:1 --do press:btn_connect --do wait:8 --do "shot:$dir/connect.png" --do press:btn_not_there
  callback="udp connect callback 10.77.0.10"
  transport=udp
else
  lan_pivra tv tv.log tv --address 10.77.0.10 --do wait:2 --do "shot:$dir/tv.png"
  TV_PID=$LAN_PID
  for _ in $(seq 300); do [ -s "$dir/tv.png" ] && break; sleep 0.1; done
  sleep 0.5
  lan_pivra ph app.log --camera "$people" --back-camera "$dir/tv.png" \
    --do wait:1 --do press:btn_qrScan --do wait:8 --do "shot:$dir/qr.png" --do press:btn_not_there
  callback="tcp connect callback 10.77.0.10"
  transport=tcp
fi
app=$LAN_PID
lan_wait "$app" 90
code=$LAN_EXIT
lan_tv_stop
screen=$(lan_line app.log 'topmost screen' | grep -oE 'topmost screen: [A-Za-z0-9_]+' | cut -d' ' -f3)
joined=$(grep -c "phone 10.77.0.20 $transport joined" "$LAN_RUN/$LAN_SCN/tv.log")
joints=$(tv_joints tv.log 10.77.0.20 udp)
shot=$(stat -c %s "$dir/$road.png" 2>/dev/null)
grep -q "$callback" "$LAN_RUN/$LAN_SCN/app.log" && [[ "$screen" == CamPanel* ]] && [ "$joined" -gt 0 ] &&
  [ "${joints:-0}" -gt 0 ] && [ "${shot:-0}" -gt 10000 ] && [ "$code" = 3 ]
ok=$?
# The screenshots (connect.png, qr.png, tv.png) stay in the run's folder, which LAN_KEEP=DIR keeps.
lan_result "$LAN_NAME" "$road in the window: '$callback', camera screen on top, TV hears the phone on $transport, joints by UDP" \
  "callback $(grep -q "$callback" "$LAN_RUN/$LAN_SCN/app.log" && echo seen || echo missing); top ${screen:-?}; TV: $transport phone $([ "$joined" -gt 0 ] && echo joined || echo absent), ${joints:-0} joints; shot ${shot:-0} B" $ok
