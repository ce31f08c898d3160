#!/usr/bin/env bash
# Renders the vector sources content/sprites/**/*.svg into assets/sprites/**/*.png (with .slice files for
# nine-slice frames). Run after adding or editing an SVG, then commit both. Pass --check to only compare.
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run --project tools/Quarrow.SpriteTool -c Release -- --sources content/sprites --out assets/sprites "$@"
