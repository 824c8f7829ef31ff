#!/usr/bin/env bash
# Runs the test projects of Pivra.slnx as shards side by side, then prints "N passed, N failed, N skipped" over them
# all. The engine's state is static, so one test process runs its tests one at a time; a shard is a group of test
# classes run in processes of their own, each shard in its own network namespace (the tests use fixed ports on
# 127.0.0.x), virtual screen, temporary folder and XDG data, config and cache folders. ./test runs this after its
# build, with TMPDIR set to its scratch folder. With --check it only says, and fails, when shards cannot run here.
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
# Namespaces are named pivra-test-<this script's pid>-<shard>, ./test's scratch folders pivra-test-<its pid>-*: a
# later run removes those whose process is gone, should a run be killed before it could clean up.
prefix=pivra-test
# Two shards for every three cores: the end-to-end tests run several processes each.
shards=$(( $(nproc) * 2 / 3 ))
((shards >= 2)) || shards=2

check() {
  local probe="$prefix-$$-probe" err ok
  err="$(ip netns add "$probe" 2>&1)" || { echo "no network namespace can be made here (${err:-ip netns add failed})"; return 1; }
  err="$(ip netns exec "$probe" true 2>&1)"; ok=$?
  ip netns del "$probe"
  ((ok == 0)) || { echo "no network namespace can be entered here ($err)"; return 1; }
}

# Ends the processes still in a namespace (its screen, a test host), then removes it.
remove_namespace() {
  local ns=$1 pids _
  pids="$(ip netns pids "$ns" 2>/dev/null)"
  if [ -n "$pids" ]; then
    kill $pids 2>/dev/null
    for _ in $(seq 50); do
      pids="$(ip netns pids "$ns" 2>/dev/null)"
      [ -z "$pids" ] && break
      sleep 0.1
    done
    [ -z "$pids" ] || kill -9 $pids 2>/dev/null
  fi
  ip netns del "$ns" 2>/dev/null
}

clear_leftovers() {
  local ns dir
  for ns in $(ip netns list | awk '{ print $1 }'); do
    [[ $ns =~ ^$prefix-([0-9]+)- ]] && ! kill -0 "${BASH_REMATCH[1]}" 2>/dev/null && remove_namespace "$ns"
  done
  for dir in "$(dirname "${TMPDIR:-/tmp}")/$prefix-"*; do
    [[ ${dir##*/} =~ ^$prefix-([0-9]+)- ]] && [ -d "$dir" ] && ! kill -0 "${BASH_REMATCH[1]}" 2>/dev/null && rm -rf "$dir"
  done
}

if [ "${1:-}" = --check ]; then check; exit; fi

clear_leftovers
run="$(mktemp -d "${TMPDIR:-/tmp}/shards.XXXXXX")" || { echo "0 passed, 1 failed (no folder for the shards)"; exit 1; }
namespaces=()
trap 'for ns in "${namespaces[@]}"; do remove_namespace "$ns"; done; rm -rf "$run"' EXIT
trap 'exit 130' INT
trap 'exit 143' TERM
trap 'exit 129' HUP

# Every test class of every test project, with its number of tests: "project class count".
mapfile -t projects < <(grep -o 'Path="tests/[^"]*\.csproj"' "$root/Pivra.slnx" | cut -d'"' -f2)
listers=()
for i in "${!projects[@]}"; do
  dotnet test "$root/${projects[i]}" --no-build -nologo --list-tests >"$run/list-$i" 2>&1 </dev/null &
  listers+=($!)
done
for i in "${!projects[@]}"; do
  if ! wait "${listers[i]}"; then
    cat "$run/list-$i"
    echo "0 passed, 1 failed (the tests of ${projects[i]} could not be listed)"
    exit 1
  fi
  grep -E '^    [A-Za-z_]' "$run/list-$i" | sed -E 's/\(.*//; s/\.[^.]*$//' | sort | uniq -c |
    awk -v project="${projects[i]}" '{ print project, $2, $1 }'
done >"$run/classes"
[ -s "$run/classes" ] || { echo "0 passed, 1 failed (no tests were listed)"; exit 1; }

# The slowest class first, each to the shard that then ends soonest; a test process costs some seconds to start.
export LC_ALL=C
awk 'FNR == NR { if ($1 !~ /^#/ && NF == 2) seconds[$2] = $1; next }
     { print (($2 in seconds) ? seconds[$2] : 0.3), $0 }' "$root/tools/test-times.txt" "$run/classes" |
  sort -k1,1gr |
  awk -v shards="$shards" -v start=3 -v run="$run" '
    { best = 0
      for (i = 1; i <= shards; i++) {
        cost = load[i] + $1 + (((i, $2) in filter) ? 0 : start)
        if (!best || cost < bestCost) { best = i; bestCost = cost }
      }
      load[best] = bestCost; tests[best] += $4
      class = "FullyQualifiedName~" $3 "."
      if ((best, $2) in filter) class = filter[best, $2] "|" class
      filter[best, $2] = class }
    END { for (k in filter) { split(k, key, SUBSEP); print key[2] "\t" filter[k] > (run "/" key[1] ".plan") }
          for (i in tests) print tests[i] > (run "/" i ".tests") }'

echo "test: $(wc -l <"$run/classes") test classes in $shards shards, each with its own loopback, screen and folders"
models="${XDG_CACHE_HOME:-$HOME/.cache}/pivra/models"
for plan in "$run"/*.plan; do
  i="$(basename "$plan" .plan)"
  dir="$run/$i"
  ns="$prefix-$$-$i"
  mkdir -p "$dir/tmp" "$dir/data" "$dir/config" "$dir/cache/pivra"
  # The pose model the set-up made is read from the cache; the rest of each shard's cache is its own.
  ln -s "$models" "$dir/cache/pivra/models"
  namespaces+=("$ns")
  if ! ip netns add "$ns" 2>"$dir/log" || ! ip -n "$ns" link set lo up 2>>"$dir/log"; then
    echo "1 0" >"$dir/result"
    continue
  fi
  # In the background a script ignores SIGINT and so would every program under it; the quit tests send it.
  (
    started=$SECONDS
    ip netns exec "$ns" env --default-signal=INT TMPDIR="$dir/tmp" XDG_DATA_HOME="$dir/data" \
      XDG_CONFIG_HOME="$dir/config" XDG_CACHE_HOME="$dir/cache" \
      xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
        status=0
        while IFS=$'"'\t'"' read -r -u 3 project filter; do
          dotnet test "$1/$project" --no-build -nologo --disable-build-servers --filter "$filter" </dev/null || status=1
        done 3<"$2"
        exit $status' shard "$root" "$plan" >"$dir/log" 2>&1
    echo "$? $((SECONDS - started))" >"$dir/result"
  ) &
done
wait

# Each test process prints one "Passed! - Failed: F, Passed: P, Skipped: S, ..." line; a shard whose tests did not all
# report, or that failed without a failed test, counts what is missing as failed.
passed=0 failed=0 skipped=0
for plan in $(ls "$run"/*.plan | sort -V); do
  i="$(basename "$plan" .plan)"
  dir="$run/$i"
  code=1 seconds=0
  [ -f "$dir/result" ] && read -r code seconds <"$dir/result"
  read -r p f s < <(grep -E '(Passed|Failed)! +- +Failed:' "$dir/log" | awk -F'[:,]' '
    { f += $2; p += $4; s += $6 } END { printf "%d %d %d\n", p, f, s }')
  listed="$(cat "$run/$i.tests")"
  note=""
  if ((p + f + s < listed)); then
    note=" ($((listed - p - f - s)) of its $listed tests did not report)"
    f=$((listed - p - s))
  fi
  if ((code != 0 && f == 0)); then note=" (it ended with status $code)"; f=1; fi
  ((f == 0)) || cat "$dir/log"
  echo "shard $i: $p passed, $f failed, $s skipped in $seconds s$note"
  passed=$((passed + p)) failed=$((failed + f)) skipped=$((skipped + s))
done
echo "$passed passed, $failed failed, $skipped skipped"
((failed == 0))
