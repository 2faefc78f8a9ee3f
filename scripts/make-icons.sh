#!/usr/bin/env bash
# Draws the game's icon files into OUT_DIR (the SVG and the PNG sizes a launcher looks for), as the
# install does. The window draws the same icon itself; nothing in the repository holds these files.
#
#   scripts/make-icons.sh OUT_DIR
set -euo pipefail
if (($# != 1)); then
    echo "usage: scripts/make-icons.sh OUT_DIR" >&2
    exit 2
fi
out=$(realpath -m "$1")
cd "$(dirname "${BASH_SOURCE[0]}")/.."
dotnet run --project src/Quintora.Desktop -v q -- --write-icons "$out"
