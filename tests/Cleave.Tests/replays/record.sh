#!/usr/bin/env bash
# Records the committed regression replay again, after a deliberate change of the game's behaviour or content:
# three levels of headless autoplay on a fresh data folder. Commit the file it writes.
set -eu
cd "$(dirname "$0")/../../.."
dotnet build src/Cleave/Cleave.csproj -c Release -nologo -clp:ErrorsOnly
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet src/Cleave/bin/Release/net10.0/Cleave.dll --content content --data-dir "$data" \
    --autoplay --headless --levels 3 --seed 19 --record tests/Cleave.Tests/replays/regression.cleave-replay
