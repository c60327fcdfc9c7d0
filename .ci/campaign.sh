#!/usr/bin/env bash
# The campaign as a new player meets it, in one fresh data folder. The program's level list (--level-list)
# gives the unlock order; for each level in turn the list must offer it to play while every level after it
# stays locked, then the autopilot plays it to its end in that same folder (within its plan's budget). After
# the last level the chain must have reached the placeholder at the end of the order ("Level 20", shown as
# coming soon). On the first fault it prints which level and why, and exits 1.
# Arguments: the output folder; the program is the Release build unless GROUNDWORKS_DLL names one.
# Local checks only: GROUNDWORKS_CAMPAIGN_UNTIL_MISSING=1 ends with success just before the first level this
# build holds no file for (off by default; CI never sets it).
set -uo pipefail
cd "$(dirname "$0")/.."
out="$1"
dir="$out/campaign"
data="$dir/data"
rm -rf "$dir"
mkdir -p "$dir"
game="${GROUNDWORKS_DLL:-src/Groundworks.Desktop/bin/Release/net10.0/groundworks.dll}"
began=$SECONDS

fail() {
  echo "ci: campaign: FAILED at $1: $2"
  exit 1
}

# The level list of the data folder as it stands now, into $dir/list.tsv (name, title, state, reached).
read_list() {
  dotnet "$game" --level-list --data-dir "$data" > "$dir/list.tsv" 2> "$dir/list.err" \
    || fail "$1" "the program could not read the level list: $(tr '\n' ' ' < "$dir/list.err")"
}
field() { awk -F'\t' -v l="$1" -v f="$2" '$1 == l { print $f }' "$dir/list.tsv"; }

dotnet "$game" --list-levels > "$dir/plans.tsv" || fail "the start" "the program could not list its levels"
read_list "the start"
mapfile -t order < <(cut -f1 "$dir/list.tsv")
[ "${#order[@]}" -ge 2 ] || fail "the start" "the level list gives no unlock order: $(tr '\n' ' ' < "$dir/list.tsv")"
last="${order[-1]}"
echo "ci: campaign: unlock order ${order[*]}"

previous="the start"
for ((i = 0; i < ${#order[@]} - 1; i++)); do
  level="${order[i]}"
  [ "$i" -gt 0 ] && read_list "$level"
  state="$(field "$level" 3)"
  case "$state" in
    playable) ;;
    missing)
      if [ "${GROUNDWORKS_CAMPAIGN_UNTIL_MISSING:-0}" = 1 ]; then
        echo "ci: campaign: stopped before $level, which this build holds no level file for (GROUNDWORKS_CAMPAIGN_UNTIL_MISSING is set); $i levels played in $((SECONDS - began)) s"
        exit 0
      fi
      fail "$level" "this build holds no level \"$level\" (no level file), but the unlock chain hands on to it after $previous" ;;
    *) fail "$level" "the level list shows it as \"$state\" when its turn comes, after $previous; it must be playable" ;;
  esac
  for later in "${order[@]:i+1}"; do
    if [ "$(field "$later" 3)" = playable ] || [ "$(field "$later" 4)" = reached ]; then
      fail "$level" "$later, later in the unlock order, is already open ($(field "$later" 3), $(field "$later" 4)) before $level is played"
    fi
  done

  budget="$(awk -F'\t' -v l="$level" '$1 == l { print $2 }' "$dir/plans.tsv")"
  [ -n "$budget" ] || fail "$level" "it has no autopilot plan, so the campaign cannot be played through it"
  log="$dir/${level// /-}.txt"
  started=$SECONDS
  dotnet "$game" --headless --level "$level" --autopilot --seconds "$budget" --data-dir "$data" > "$log" 2>&1
  code=$?
  if [ "$code" -ne 0 ]; then
    sed 's/^/  /' "$log"
    fail "$level" "the autopilot did not finish it within its budget of $budget s (exit code $code): $(tail -n 1 "$log")"
  fi
  # The finished level opens the list on the level it unlocked (a missing next level is reported in its turn).
  next="${order[i+1]}"
  if [ "$(field "$next" 3)" != missing ] && ! grep -qF "the level list offers \"$next\"" "$log"; then
    sed 's/^/  /' "$log"
    fail "$level" "its completion did not open the level list on $next: $(tail -n 1 "$log")"
  fi
  echo "ci: campaign: $level ($(field "$level" 2)) finished in $((SECONDS - started)) s: $(tail -n 1 "$log")"
  previous="$level"
done

read_list "$last"
if [ "$(field "$last" 4)" != reached ] || [ "$(field "$last" 3)" != "coming soon" ]; then
  fail "$last" "after $previous the level list shows it as \"$(field "$last" 3)\", $(field "$last" 4); it must be reached and shown as coming soon"
fi
echo "ci: campaign: every level played in unlock order; $last is unlocked ($(field "$last" 2)); $((SECONDS - began)) s in all"
