#!/bin/sh
# Makes the sample opening and map-transition clips and their posters from ffmpeg's test sources.
# Needs ffmpeg (Debian package "ffmpeg", built with libvpx and libvorbis). Run from anywhere:
#   sh content/builtin/video/make-clips.sh
# The output is the same every run, so the committed files only change when this script does.
set -eu
cd "$(dirname "$0")"
FF="ffmpeg -hide_banner -loglevel error -y -threads 1"
SIZE=320x180
RATE=25

# intro.webm: 2 s of moving test pattern with a 440 Hz tone (the intro plays once, with sound).
$FF -f lavfi -i "testsrc2=size=$SIZE:rate=$RATE" -f lavfi -i "sine=frequency=440:sample_rate=48000" -t 2 \
    -c:v libvpx -b:v 300k -auto-alt-ref 0 -fflags +bitexact -flags:v +bitexact -flags:a +bitexact -c:a libvorbis -q:a 0 -ac 2 intro.webm
# loop.webm: 2 s silent loop (the loop is always silent).
$FF -f lavfi -i "testsrc=size=$SIZE:rate=$RATE" -t 2 -c:v libvpx -b:v 300k -auto-alt-ref 0 -fflags +bitexact -flags:v +bitexact -flags:a +bitexact -an loop.webm
# map-transition.webm: 2 s silent loop for map-transition screens.
$FF -f lavfi -i "mandelbrot=size=$SIZE:rate=$RATE" -t 2 -c:v libvpx -b:v 300k -auto-alt-ref 0 -fflags +bitexact -flags:v +bitexact -flags:a +bitexact -an map-transition.webm

# Posters: the picture a clip starts with, so the fade from poster to video does not jump.
$FF -i intro.webm -frames:v 1 intro-poster.png
$FF -i loop.webm -frames:v 1 intro-end-poster.png
$FF -i loop.webm -vf "select=eq(n\,25)" -frames:v 1 loop-poster.png
$FF -i map-transition.webm -frames:v 1 map-transition-poster.png

# Render textures the players draw into (read as {"width", "height"}).
printf '{ "width": 320, "height": 180 }\n' > opening.rendertexture.json
printf '{ "width": 320, "height": 180 }\n' > map-transition.rendertexture.json
ls -l intro.webm loop.webm map-transition.webm ./*.png
