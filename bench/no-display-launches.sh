#!/usr/bin/env bash
# Launches the window program with no display N times (default 1000) and checks every run ends with exit 2 and
# one line on standard error, never a signal. Usage: bench/no-display-launches.sh [N]
set -uo pipefail
cd "$(dirname "$0")/.."
n="${1:-1000}"
dotnet build src/Eradication.Desktop -v q -nologo >/dev/null || exit 1
program=src/Eradication.Desktop/bin/Debug/net10.0/eradication.dll
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
bad=0
for ((i = 1; i <= n; i++)); do
    env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$program" --data-dir "$out/data" --scene Smoke >"$out/stdout" 2>"$out/stderr"
    rc=$?
    lines=$(wc -l <"$out/stderr")
    if ((rc != 2 || lines != 1)) || [[ -s "$out/stdout" ]]; then
        bad=$((bad + 1))
        echo "run $i: exit $rc, $lines error lines" >&2
        head -3 "$out/stderr" >&2
    fi
done
echo "no-display launches: $n runs, $((n - bad)) gave exit 2 and one line, $bad did not"
((bad == 0))
