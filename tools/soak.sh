#!/usr/bin/env bash
# A soak of scripted play in the real window (under its own Xvfb), printing the game's RSS every 30 s and the
# count of warnings and errors in its log. Usage: tools/soak.sh [SECONDS]   (default 600)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-600}
report=$(mktemp /tmp/pathora-soak-XXXXXX.txt)
dotnet build tests/Pathora.EndToEnd -v q -nologo >/dev/null
tail -n +1 -f "$report" &
tailer=$!
trap 'kill $tailer 2>/dev/null || true' EXIT
PATHORA_SOAK_SECONDS=$seconds PATHORA_SOAK_REPORT=$report \
  dotnet test tests/Pathora.EndToEnd --no-build --filter "FullyQualifiedName~SoakTests" -v q -nologo
sleep 1
