#!/usr/bin/env bash
# Adds up the counters of every TRX file in the folder and prints "N passed, N failed[, N skipped]".
dir="${1:-TestResults}"
p=0; f=0; s=0
for t in "$dir"/*.trx; do
  [ -f "$t" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$t" | head -1)
  get() { echo "$line" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
  p=$((p + $(get passed)))
  f=$((f + $(get failed) + $(get error) + $(get timeout) + $(get aborted)))
  s=$((s + $(get notExecuted)))
done
if [ "$s" -gt 0 ]; then echo "$p passed, $f failed, $s skipped"; else echo "$p passed, $f failed"; fi
