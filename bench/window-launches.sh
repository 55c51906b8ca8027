#!/usr/bin/env bash
# Opens the game window N times (default 100), J at once (default 8), each under its own virtual display, and
# checks that every launch shows its first frame and exits 0. Usage: bench/window-launches.sh [N] [J]
set -uo pipefail
cd "$(dirname "$0")/.."
n="${1:-100}"
jobs="${2:-8}"
dotnet build src/Eradication.Desktop -v q -nologo >/dev/null || exit 1
program="$PWD/src/Eradication.Desktop/bin/Debug/net10.0/eradication.dll"
out="$(mktemp -d)"
[[ -n "${KEEP:-}" ]] && echo "keeping $out" >&2 || trap 'rm -rf "$out"' EXIT
# The script: the first frame, a few more, then the end.
printf 'wait 0.2\nexpect scene Smoke\n' >"$out/script.txt"

launch() {
    local i=$1 dir="$out/$1"
    mkdir -p "$dir"
    # A display number of its own per launch slot, so parallel servers never race for one.
    xvfb-run -n $((200 + i % jobs + 10 * (i / jobs % 50))) -s "-screen 0 1280x720x24" \
        dotnet "$program" --data-dir "$dir/data" --scene Smoke --script "$out/script.txt" >"$dir/stdout" 2>"$dir/stderr"
    echo $? >"$dir/rc"
}
export -f launch
export out program jobs

start=$(date +%s)
seq 0 $((n - 1)) | xargs -P "$jobs" -I{} bash -c 'launch {}'
bad=0
for ((i = 0; i < n; i++)); do
    rc=$(cat "$out/$i/rc" 2>/dev/null || echo none)
    if [[ "$rc" != 0 ]] || ! grep -q "first frame on screen" "$out/$i/stdout"; then
        bad=$((bad + 1))
        echo "launch $i: exit $rc" >&2
        tail -3 "$out/$i/stderr" >&2
    fi
done
echo "window launches: $n runs, $jobs at once, $((n - bad)) showed their first frame and exited 0, $bad did not ($(($(date +%s) - start)) s)"
((bad == 0))
