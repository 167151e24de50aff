#!/usr/bin/env bash
# Makes a SQLite catalogue for trying the app with many documents: kit K1 with DOCUMENTS documents
# (default 2000) and kit K2 with 20. Then:
#   KITCOMPANION_DB_PROVIDER=Sqlite KITCOMPANION_DB_SQLITE_FILE=FILE bash run.sh --data-dir DIR
set -euo pipefail
cd "$(dirname "$0")/.."
if [ $# -lt 1 ]; then echo "usage: scripts/make-catalogue.sh FILE [DOCUMENTS]" >&2; exit 2; fi
file=$(realpath -m "$1")
dotnet run -c Release --project benchmarks -- make-catalogue "$file" "${2:-2000}"
