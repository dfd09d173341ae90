#!/usr/bin/env bash
# The long reliability run: thousands of fuzzed level files through the same test as CI, then a soak of the
# game playing on by itself headless, its memory sampled. Prints the figures; exit status 1 if either fails.
#   tools/reliability-long.sh [FUZZ_FILES (default 5000)] [SOAK_MINUTES (default 20)] [SEED (default 2026)]
# Last figures (15-core machine shared with other jobs; whole-process figures): 5,000 files of seed 2026 and
# 5,000 of seed 7 all passed, about 1,030 of each 5,000 playing and the rest falling back to the safe level,
# slowest 0.2 to 0.5 s (the first, cold file), at most 45 MB allocated for one file; two 20-minute soaks played
# 4,146 and 4,598 levels with no error line, resident memory 131 to 202 MB, the mean of the last quarter of the
# samples within 10 MB of the first quarter's (158 and 167 MB; 163 and 161 MB).
set -uo pipefail
cd "$(dirname "$0")/.."
files=${1:-5000}
minutes=${2:-20}
seed=${3:-2026}
status=0

dotnet build -c Release -v q tests/Backtrail.Reliability.Tests >/dev/null || exit 1

echo "== fuzzed level files: $files from seed $seed"
out=$(mktemp)
BACKTRAIL_FUZZ_FILES=$files BACKTRAIL_FUZZ_SEED=$seed dotnet test tests/Backtrail.Reliability.Tests -c Release --no-build \
  --filter 'FullyQualifiedName~FuzzedLevelTests' --logger 'console;verbosity=detailed' >"$out" 2>&1 || status=1
grep -m1 'fuzzed files' "$out"
grep -A2 'Error Message' "$out"
[ "$status" -eq 0 ] && echo "passed" || echo "FAILED"
rm -f "$out"

echo "== soak: $minutes minutes of headless play from launch, resident memory every 10 s"
data=$(mktemp -d)
game=tests/Backtrail.Reliability.Tests/bin/Release/net10.0/Backtrail.dll
dotnet "$game" --headless --autopilot --seconds 1000000000 --data-dir "$data" 2>"$data/stderr.txt" &
pid=$!
end=$(( $(date +%s) + minutes * 60 ))
samples=()
while [ "$(date +%s)" -lt "$end" ] && kill -0 "$pid" 2>/dev/null; do
  sleep 10
  rss=$(awk '/^VmRSS:/ { print $2 }' "/proc/$pid/status" 2>/dev/null) || break
  [ -n "$rss" ] && samples+=("$rss")
done
if kill -0 "$pid" 2>/dev/null; then
  kill "$pid"; wait "$pid" 2>/dev/null
else
  echo "the game stopped before the end of the soak"; status=1
fi
n=${#samples[@]}
if [ "$n" -gt 2 ]; then
  printf '%s\n' "${samples[@]}" | awk -v n="$n" '
    { v[NR] = $1; if (NR == 1 || $1 < lo) lo = $1; if ($1 > hi) hi = $1 }
    END {
      q = int(n / 4); if (q < 1) q = 1
      for (i = 1; i <= q; i++) { a += v[i]; b += v[n - q + i] }
      printf "%d samples: resident memory first %.0f MB, lowest %.0f MB, highest %.0f MB, last %.0f MB; mean of the first quarter %.0f MB, of the last quarter %.0f MB\n",
        n, v[1] / 1024, lo / 1024, hi / 1024, v[n] / 1024, a / q / 1024, b / q / 1024 }'
fi
log="$data/logs/backtrail.log"
echo "levels completed: $(grep -c 'levelcomplete-' "$log" 2>/dev/null || true); error lines: $(grep -c '\[error\]' "$log" 2>/dev/null || true)"
echo "saved progress: $(tr -d ' \n' < "$data/progress.json" 2>/dev/null | cut -c1-300)"
rm -rf "$data"
exit $status
