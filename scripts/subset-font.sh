#!/bin/sh
# Rebuilds the game's font subset; see subset-font.py.
set -e
dir=$(dirname "$0")
for py in /usr/bin/python3 python3; do
  if "$py" -c 'import fontTools' 2>/dev/null; then exec "$py" "$dir/subset-font.py" "$@"; fi
done
echo "fontTools is missing: apt-get install -y python3-fonttools fonts-noto-cjk" >&2
exit 1
