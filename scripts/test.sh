#!/usr/bin/env bash
# Runs every test of the repository (dotnet test Carena.slnx -c Release, extra arguments passed on), then lists
# the skipped tests with their reasons and ends with one line "N passed, N failed[, N skipped]" computed from the
# test results. The exit code is 0 only when nothing failed.
set -uo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

results="$root/artifacts/test-results"
rm -rf "$results"
mkdir -p "$results"
dotnet test Carena.slnx -c Release --logger "trx" --results-directory "$results" "$@" 2>&1 | tee "$results/console.log"
status=${PIPESTATUS[0]}

passed=0; failed=0; skipped=0; files=0
for trx in "$results"/*.trx; do
  [ -f "$trx" ] || continue
  files=$((files + 1))
  line=$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)
  get() { echo "$line" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
  passed=$((passed + $(get passed)))
  failed=$((failed + $(get failed) + $(get error) + $(get timeout) + $(get aborted)))
  # Skipped tests are results with the outcome NotExecuted (the counters' notExecuted stays 0 for them).
  skipped=$((skipped + $(grep -o 'outcome="NotExecuted"' "$trx" | wc -l)))
done

# Every skipped test with the reason it gave.
if [ "$skipped" -gt 0 ]; then
  echo
  echo "Skipped tests and why:"
  for trx in "$results"/*.trx; do
    [ -f "$trx" ] || continue
    awk '
      /<UnitTestResult / {
        skip = ($0 ~ /outcome="NotExecuted"/)
        name = $0; sub(/.*testName="/, "", name); sub(/".*/, "", name)
        gsub(/&quot;/, "\"", name); gsub(/&amp;/, "\\&", name); gsub(/&lt;/, "<", name); gsub(/&gt;/, ">", name)
      }
      skip && /<Message>/ {
        msg = $0; sub(/.*<Message>/, "", msg); sub(/<\/Message>.*/, "", msg)
        gsub(/&quot;/, "\"", msg); gsub(/&apos;/, "'"'"'", msg); gsub(/&amp;/, "\\&", msg)
        print "  " name ": " msg
        skip = 0
      }
    ' "$trx"
  done
fi

projects=$(ls tests/*/*.csproj | wc -l)
if [ "$files" -lt "$projects" ]; then
  echo "Only $files of $projects test projects produced results (a build failure or a crashed test host)."
  failed=$((failed + projects - files))
fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  echo "dotnet test failed (exit code $status) without a failed test."
  failed=1
fi
summary="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && summary="$summary, $skipped skipped"
echo "$summary"
[ "$failed" -eq 0 ]
