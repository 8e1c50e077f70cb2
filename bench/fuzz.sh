#!/usr/bin/env bash
# The long fuzz run: the content fuzz test over 100,000 mutated documents (spread over every kind of file the
# game reads) instead of the few thousand of a normal test run, and the monkey's hour. Any document that escapes
# as an exception, hangs or overflows the stack fails the run and names its kind, file and seed.
#   bench/fuzz.sh            # 100,000 documents
#   bench/fuzz.sh 250000     # more
set -euo pipefail
cd "$(dirname "$0")/.."
export SUGARLAB_FUZZ_DOCS="${1:-100000}"
echo "Fuzzing $SUGARLAB_FUZZ_DOCS documents..."
dotnet test tests/Game.Tests -c Release --filter "FullyQualifiedName~ContentFuzzTests|FullyQualifiedName~MonkeyTests" --logger "console;verbosity=normal"
