#!/usr/bin/env bash
# Screenshots of glTF models in the model viewer, one PNG each, to set beside their reference pictures.
# Usage: scripts/model-shots.sh OUT_DIR MODEL...   (needs a built program and a display; ./run starts Xvfb itself)
set -euo pipefail
out=$1
shift
mkdir -p "$out"
cd "$(dirname "$0")/.."
for model in "$@"; do
  name=$(basename "${model%.*}")
  ./run --model "$model" --size 800x800 --seconds 4 --screenshot "$out/$name.png" >/dev/null
  echo "$out/$name.png"
done
