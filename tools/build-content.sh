#!/usr/bin/env bash
# Recompiles content/ into src/Quarrow.Game/GameData (the shipped tables and maps).
# Run after editing anything under content/, then commit both. Pass --check to only compare.
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run --project tools/Quarrow.ContentTool -c Release -- --content content --out src/Quarrow.Game/GameData "$@"
