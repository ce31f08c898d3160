#!/usr/bin/env bash
# The headless bot: plays the real game without drawing. `./tools/bot.sh report` plays every shipped stage of
# both variants and the endless mode and writes docs/bot-report.png and docs/bot-report.md; `--help` lists the rest.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tools/Quarrow.Bot -c Release -v quiet -nologo >/dev/null
exec dotnet tools/Quarrow.Bot/bin/Release/net10.0/Quarrow.Bot.dll "$@"
