#!/usr/bin/env bash
# The robustness bench: 1,000 kills in the middle of the game's saves, 300 broken forms of each kind of file a
# player may edit, two games raced on one folder, and (as root only) a full and a read-only file system.
# Prints one line per part and a total; exits non-zero when any count that must be zero is not.
#
#   bench/robustness.sh [KILLS] [MUTATIONS] [RACES]      defaults: 1000 300 30
set -uo pipefail
cd "$(dirname "$0")/.."
KILLS=${1:-1000}
MUTATIONS=${2:-300}
RACES=${3:-30}

dotnet build tests/Eradication.SaveProbe -c Release -v quiet -nologo >/dev/null || { echo "build failed"; exit 2; }
OUT=tests/Eradication.SaveProbe/bin/Release/net10.0
PROBE="dotnet $OUT/Eradication.SaveProbe.dll"
GAME="dotnet $OUT/eradication.dll"
BOUND=400
failed=0

$PROBE bench all "$KILLS" "$MUTATIONS" "$RACES" || failed=1

# Writes that a file system refuses: each fails with one line, the game goes on, exit code 0, no stack trace.
# Mounting needs root; without it this part is skipped and says so.
if [ "$(id -u)" != 0 ]; then
  echo "file systems: skipped (a tmpfs mount needs root)"
else
  MNT=$(mktemp -d)
  trap 'umount "$MNT" 2>/dev/null; rmdir "$MNT" 2>/dev/null' EXIT
  if ! mount -t tmpfs -o size=1m tmpfs "$MNT"; then
    echo "file systems: skipped (tmpfs could not be mounted)"
  else
    fs_bad=0
    check_run() { # NAME: runs the game and the probe on $MNT/data and checks what they said
      local name=$1 err code probe lines long
      err=$($GAME --headless --data-dir "$MNT/data" --scene "school env 1" --seconds 1 2>&1 >/dev/null); code=$?
      probe=$($PROBE full "$MNT/data" 300 2>&1)
      lines=$(printf '%s\n' "$err" | grep -c .)
      long=$(printf '%s\n%s\n' "$err" "$probe" | awk -v b=$BOUND 'length($0) > b' | grep -c .)
      local says=""
      for w in "saving progress failed" "could not save the settings" "analytics: cannot write"; do
        printf '%s' "$probe" | grep -q "$w" || says="$says, no line for '$w'"
      done
      if [ $code -ne 0 ] || printf '%s' "$err$probe" | grep -q '   at ' || ! printf '%s' "$probe" | grep -q 'exit clean' || [ "$long" -ne 0 ] || [ -n "$says" ]; then
        fs_bad=$((fs_bad + 1))
        echo "  $name: exit $code, $lines lines, $long over the bound$says"
        printf '%s\n' "$err" | head -5 | sed 's/^/    /'
      fi
      echo "  $name: the game exited $code with $lines lines on standard error; the probe: $(printf '%s' "$probe" | grep -c '^line ') lines, $(printf '%s' "$probe" | grep -o 'exit clean')"
      { printf '%s\n' "$err"; printf '%s\n' "$probe" | grep -v 'exit clean\|^unsaved'; } | grep . | sed 's/^/      /'
    }
    mkdir -p "$MNT/data"
    $GAME --headless --data-dir "$MNT/data" --scene "school env 1" --seconds 0.2 >/dev/null 2>&1
    # Fill what is left, so every write from now on finds the disk full.
    dd if=/dev/zero of="$MNT/filler" bs=4k >/dev/null 2>&1
    check_run "full disk"
    rm -f "$MNT/filler"
    mount -o remount,ro "$MNT"
    check_run "read-only file system"
    umount "$MNT"
    echo "file systems: full and read-only: $fs_bad runs that threw, failed or said too much"
    [ $fs_bad -eq 0 ] || failed=1
  fi
fi
exit $failed
