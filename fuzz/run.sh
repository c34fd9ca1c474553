#!/usr/bin/env bash
# Fuzzes the save file reader with AFL++ through SharpFuzz.
#   fuzz/run.sh [seconds]        (default 600)
# Installs AFL++ and the SharpFuzz instrumenter if missing, builds the target, instruments the game library and
# the NRBF decoder, seeds from valid save files and runs afl-fuzz. Results land in fuzz/findings/.
set -euo pipefail
cd "$(dirname "$0")"

seconds=${1:-600}
here=$PWD
tools=$here/.tools
out=$here/out
findings=$here/findings

if ! command -v afl-fuzz >/dev/null; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq afl++ >/dev/null
fi
if [ ! -x "$tools/sharpfuzz" ]; then
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$tools" >/dev/null
fi

rm -rf "$out"
dotnet publish Driftlink.Fuzz/Driftlink.Fuzz.csproj -c Release -o "$out" -nologo -v quiet

# Seeds come from the plain build: an instrumented one only runs under afl-fuzz.
mkdir -p "$findings"
seeds=$findings/seeds
rm -rf "$seeds"
dotnet "$out/Driftlink.Fuzz.dll" --seeds "$seeds"

"$tools/sharpfuzz" "$out/Driftlink.dll"
"$tools/sharpfuzz" "$out/System.Formats.Nrbf.dll"

# dotnet itself carries no AFL instrumentation; the fork server in the target reports coverage.
export AFL_SKIP_BIN_CHECK=1
export AFL_NO_UI=1
export AFL_SKIP_CPUFREQ=1
export AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export AFL_NO_AFFINITY=1
export DOTNET_TieredPGO=0

run=$findings/run-$(date -u +%Y%m%dT%H%M%SZ)
echo "afl-fuzz for ${seconds}s, progress in $run.log"
afl-fuzz -i "$seeds" -o "$run" -V "$seconds" -t 5000 -m none -- dotnet "$out/Driftlink.Fuzz.dll" >"$run.log" 2>&1 || true

stats=$run/default/fuzzer_stats
if [ -f "$stats" ]; then
  grep -E '^(run_time|execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs|stability|bitmap_cvg) ' "$stats"
fi
crashes=$(find "$run/default/crashes" -type f -name 'id:*' 2>/dev/null | wc -l)
hangs=$(find "$run/default/hangs" -type f -name 'id:*' 2>/dev/null | wc -l)
echo "findings: $crashes crashes, $hangs hangs in $run"
