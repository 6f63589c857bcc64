#!/bin/sh
# Draws the shipped consent pictures (ImageMagick). Run from the repository root:
#   sh tools/PromoFileTool/make_pictures.sh
set -e
out=content/StreamingAssets/vortello-desktop
font=content/Fonts/DejaVuSans-Bold.ttf
body=content/Fonts/DejaVuSans.ttf
mkdir -p "$out"
convert -size 1280x720 gradient:'#1b2a49-#0b1020' \
  -font "$font" -fill '#ffcc33' -pointsize 120 -gravity center -annotate +0-60 'VORTELLO' \
  -font "$body" -fill white -pointsize 36 -annotate +0+70 'Stunt driving' \
  -quality 85 "$out/UserSplash.jpg"
panel() {
  convert -size 1280x720 xc:'#101826' \
    -fill '#1f2d45' -draw 'roundrectangle 190,90 1090,630 24,24' \
    -font "$font" -fill white -pointsize 44 -gravity north -annotate +0+130 'Your ad choices' \
    -font "$body" -pointsize 28 -fill '#d8e0ee' -annotate +0+220 'We show ads to keep Vortello free.' \
    -annotate +0+262 'Tick the box to allow ads chosen for you.' \
    -fill none -stroke white -strokewidth 4 -draw 'rectangle 330,360 390,420' \
    -stroke "$1" -strokewidth 8 -draw 'line 340,390 358,410' -draw 'line 358,410 384,366' \
    -stroke none -fill white -gravity northwest -pointsize 30 -annotate +420+372 'Show me personalised ads' \
    -fill '#2e8b57' -draw 'roundrectangle 500,500 780,580 16,16' \
    -fill white -gravity north -font "$font" -pointsize 34 -annotate +0+518 'OK' \
    -quality 85 "$2"
}
# The unticked panel draws its tick in the panel colour, so both pictures line up exactly.
panel '#1f2d45' "$out/ConsentS1.jpg"
panel '#66ff99' "$out/ConsentS2.jpg"
