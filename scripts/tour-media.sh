#!/usr/bin/env bash
# Makes the README's pictures and video from a run of the player's tour (tests/Tessel.EndToEnd.Tests/Tour):
# docs/media/boot.png, town.png, skill.png (player A's window at half size) and docs/media/tour.gif (both windows,
# the whole tour, faster than it ran). The tour is the test itself; it captures the screen when TESSEL_TOUR_FRAMES is set.
set -euo pipefail
source "$(dirname "$0")/env.sh"
cd "$TESSEL_ROOT"
tessel_install_packages
tessel_check_dotnet
command -v ffmpeg >/dev/null || { echo "ffmpeg is needed (Debian package ffmpeg)" >&2; exit 1; }
dotnet build tests/Tessel.EndToEnd.Tests -c Release -nologo -v quiet -clp:ErrorsOnly -clp:NoSummary
tessel_luajit_preload

work="$(mktemp -d "${TMPDIR:-/tmp}/tessel-tour-media-XXXXXX")"
trap 'rm -rf "$work"' EXIT
trap 'exit 130' INT
trap 'exit 143' TERM
TESSEL_TOUR_FRAMES="$work" dotnet test tests/Tessel.EndToEnd.Tests -c Release --no-build -nologo \
  --filter "FullyQualifiedName~PlayerTourTests"

out=docs/media
mkdir -p "$out"
ff() { ffmpeg -hide_banner -loglevel error -y "$@"; }
# Player A's window is the left half of the tour's screen.
for still in boot town; do
  if [ -f "$work/$still.png" ]; then
    ff -i "$work/$still.png" -vf "crop=1280:720:0:0,scale=640:360:flags=lanczos" -frames:v 1 "$out/$still.png"
  else
    echo "the tour took no '$still' picture; $out/$still.png left as it was" >&2
  fi
done
# The skill is small on the screen: the tour keeps the middle of A's window at the swing and at the burst, side by side here.
if [ -f "$work/skill-swing.png" ] && [ -f "$work/skill-burst.png" ]; then
  ff -i "$work/skill-swing.png" -i "$work/skill-burst.png" \
    -filter_complex "[0][1]hstack=2,scale=640:240:flags=lanczos" \
    -frames:v 1 "$out/skill.png"
else
  echo "the tour took no skill pictures; $out/skill.png left as it was" >&2
fi
# Frames came at 4 a second; the video plays them at 8, both windows side by side, on a palette of their own.
ff -framerate 8 -i "$work/frames/%05d.png" \
  -vf "scale=960:-2:flags=lanczos,split[a][b];[a]palettegen=max_colors=128:stats_mode=diff[p];[b][p]paletteuse=dither=bayer:bayer_scale=4:diff_mode=rectangle" \
  -loop 0 "$out/tour.gif"
ls -l "$out"
