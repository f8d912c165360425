#!/usr/bin/env bash
# Runs every test suite. Works on a fresh machine: restores, builds (content included) and tests.
set -euo pipefail
cd "$(dirname "$0")"
dotnet test Saltlight.sln -c Release --logger "console;verbosity=minimal" "$@"
