#!/usr/bin/env bash
# Plays the game (options are passed on: ./play.sh --help). Paths in the options are taken from the folder
# you run it in, as with any program: ./play.sh --frames 300 --screenshot shot.png writes ./shot.png there.
set -e
here="$(cd "$(dirname "$0")" && pwd)"
exec dotnet run -c Release --project "$here/src/Cleave" -- "$@"
