#!/usr/bin/env bash
# Redraws the game's icon files under assets/icon (the SVG and the PNG sizes a launcher looks for).
# The window draws the same icon itself; a test checks these files still match it.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
dotnet run --project src/Quintora.Desktop -v q -- --write-icons assets/icon
