#!/usr/bin/env bash
# Records the built-in player on each of the ten tracks into the replay files the tests play back
# (tests/Plankway.Game.Tests/Replay/Recordings/track-N.replay). Run it after a change that is meant to alter how a
# track plays (a track file, the stair rule, the physics); the tests then check that every later change keeps it so.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."

out=tests/Plankway.Game.Tests/Replay/Recordings
mkdir -p "$out"
dotnet build -c Release src/Plankway >/dev/null
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT

for track in 0 1 2 3 4 5 6 7 8 9; do
    # Levels 1 to 9 play tracks 1 to 9; level 10 plays track 0.
    level=$(( track == 0 ? 10 : track ))
    dotnet run -c Release --no-build --project src/Plankway -- \
        --headless --autoplay --levels 1 --level "$level" --seed "$(( 1000 + track ))" \
        --data-dir "$scratch/data-$track" --record "$out/track-$track.replay" | grep '^level'
done
