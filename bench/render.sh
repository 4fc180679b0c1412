#!/usr/bin/env bash
# Rendering benchmarks, side by side: the baked crowd against CPU skinning at 500, 2000 and 10000
# characters (in a window; under a virtual screen when no display is set), and bone sampling for
# 1000 attachments against plain array reads; glyph baking over the demo's start-up texts, growing the atlas
# in place against rebaking it whole (in a window). Usage: bench/render.sh [all|bones|crowd|glyphs] [counts,...|runs]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build bench/RenderBench/RenderBench.csproj -c Release -nologo -clp:ErrorsOnly
run=(dotnet bench/RenderBench/bin/Release/net10.0/RenderBench.dll "$@")
if [ -z "${DISPLAY:-}" ]; then
  echo "render: no display set; running under a virtual screen (xvfb-run)"
  exec xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"
fi
exec "${run[@]}"
