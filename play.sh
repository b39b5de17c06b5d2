#!/usr/bin/env bash
# Plays the game (options are passed on: ./play.sh --help).
set -e
cd "$(dirname "$0")"
exec dotnet run -c Release --project src/Cleave -- "$@"
