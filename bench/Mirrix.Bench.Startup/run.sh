#!/usr/bin/env bash
# Publishes the desktop app and the bare Raylib-cs program three ways (JIT, ReadyToRun, NativeAOT),
# checks that each variant's app reaches Home, then times 10 cold starts of each under a virtual X
# server when there is no display; a variant that fails the check is left out. One summary
# line on standard output; per-run figures and the start-up steps on standard error.
# Usage: run.sh [RUNS] (default 10). Set STARTUP_VARIANTS="jit r2r" to leave some out.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-10}"
here=bench/Mirrix.Bench.Startup
out="$here/bin/publish"
mkdir -p "$here/bin"
variants=(${STARTUP_VARIANTS:-jit r2r aot})

publish() { # variant project folder
  local variant=$1 project=$2 folder=$3
  local common=(-c Release -r linux-x64 -nologo -v q -o "$folder")
  case "$variant" in
    jit) dotnet publish "$project" "${common[@]}" --self-contained false -p:PublishReadyToRun=false -warnaserror ;;
    r2r) dotnet publish "$project" "${common[@]}" --self-contained false -p:PublishReadyToRun=true -warnaserror ;;
    # Trimming and ahead-of-time warnings are errors too: a warning there is a call that fails at run time.
    aot) dotnet publish "$project" "${common[@]}" -p:PublishAot=true -p:CppCompilerAndLinker="${CPP_LINKER:-$(command -v clang >/dev/null && echo clang || echo clang-14)}" -warnaserror ;;
  esac
}

args=()
for variant in "${variants[@]}"; do
  rm -rf "$out/$variant"
  ok=1
  publish "$variant" src/Mirrix.Desktop "$out/$variant/app" >"$out-$variant-app.log" 2>&1 || ok=0
  publish "$variant" "$here/Bare" "$out/$variant/bare" >"$out-$variant-bare.log" 2>&1 || ok=0
  if [ $ok = 1 ]; then
    args+=("$variant" "$out/$variant/app/Mirrix.Desktop" "$out/$variant/bare/Mirrix.Bench.Startup.Bare")
    # Published size without debug symbols (.pdb, .dbg) and without the game's pictures, sounds and fonts.
    size() { find "$1" -type f ! -name '*.pdb' ! -name '*.dbg' ! -path '*/Resources/*' ! -path '*/fonts/*' ! -path '*/Demo/*' -printf '%s\n' | awk '{ s += $1 } END { printf "%.1f MB", s / 1048576 }'; }
    echo "$variant: published app $(size "$out/$variant/app"), bare $(size "$out/$variant/bare")" >&2
  else
    echo "$variant: publishing failed, left out (see $out-$variant-*.log)" >&2
  fi
done

dotnet build "$here" -c Release -warnaserror -v q -nologo >/dev/null
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
bench=(dotnet "$here/bin/Release/net10.0/Mirrix.Bench.Startup.dll" "$runs" "$PWD/assets/fonts/Andika-Regular.ttf" "$PWD/assets/Resources/Sprites/Tolbin/Logo.png" "$data" "${args[@]}")
uptime >&2
if [ -z "${DISPLAY:-}" ]; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${bench[@]}"
else
  "${bench[@]}"
fi
uptime >&2
