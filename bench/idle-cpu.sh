#!/bin/sh
# CPU the game uses while it sits in the main menu, and the frame rate a level can reach.
# Runs under a virtual display: xvfb-run -a -s "-screen 0 1920x1080x24" bench/idle-cpu.sh
# Prints core-seconds per second over 10 s after a 4 s start (goal: at most 1), then the level's unpaced frame times.
set -e
cd "$(dirname "$0")/.."
dotnet build -c Release src/Quaddle.Desktop -v q -nologo >/dev/null
dll=src/Quaddle.Desktop/bin/Release/net10.0/Quaddle.Desktop.dll
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
seconds=10
dotnet "$dll" --data-dir "$data/menu" >/dev/null 2>&1 &
pid=$!
sleep 4
t0=$(awk '{print $14+$15}' /proc/$pid/stat)
sleep $seconds
t1=$(awk '{print $14+$15}' /proc/$pid/stat)
kill $pid
hz=$(getconf CLK_TCK)
echo "menu: $(awk -v a="$t0" -v b="$t1" -v hz="$hz" -v s="$seconds" 'BEGIN { printf "%.2f", (b - a) / hz / s }') core-seconds per second"
# frames drawn as fast as they can (no pacing) in a level at 1280 x 720: 60 fps needs a median under 16.7 ms
dotnet "$dll" --data-dir "$data/level" --level 5 --size 1280x720 --measure --frames 600 | grep '^measure:'
