#!/usr/bin/env bash
# The generated levels' difficulty, as the game draws their towers from the content: prints the Markdown table
# for docs/BALANCE.md and writes the chart docs/charts/difficulty.png. Re-run after changing the world table or
# the generated tower (content/Towers/generated.json).
set -eu
cd "$(dirname "$0")/.."
dotnet run -c Release --project bench/Cleave.Difficulty -- content docs/charts/difficulty.png "${1:-200}"
