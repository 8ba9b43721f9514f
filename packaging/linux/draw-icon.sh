#!/usr/bin/env bash
# Draws the Korvas icon (ours: a bronze shield over two crossed swords on a dusk-red tile) with
# ImageMagick, at 256 px; the packages script scales it to the sizes a desktop asks for.
set -euo pipefail
cd "$(dirname "$0")"
sword='fill "#dfe4e8" stroke "#2b2f33" stroke-width 3
  polygon 121,176 121,30 128,12 135,30 135,176
  fill "#5b3a14" stroke "#1e0705" roundrectangle 100,176 156,188 5,5
  fill "#3b260d" roundrectangle 122,188 134,224 4,4'
convert -size 256x256 xc:none \
  -fill "#6a1f16" -stroke "#1e0705" -strokewidth 6 -draw "roundrectangle 8,8 247,247 44,44" \
  -fill none -stroke "#a8402f" -strokewidth 3 -draw "roundrectangle 16,16 239,239 38,38" \
  -draw "push graphic-context translate 128,128 rotate -38 translate -128,-128 $sword pop graphic-context" \
  -draw "push graphic-context translate 128,128 rotate 38 translate -128,-128 $sword pop graphic-context" \
  -fill "#c48a2c" -stroke "#3a2408" -strokewidth 7 -draw "circle 128,132 128,70" \
  -fill "#e0ab4c" -stroke none -draw "circle 116,118 116,84" \
  -fill "#c48a2c" -stroke none -draw "circle 128,132 128,84" \
  -fill none -stroke "#8a5a1a" -strokewidth 4 -draw "circle 128,132 128,84" \
  -fill none -stroke "#3a2408" -strokewidth 12 -draw "line 108,102 108,162" -draw "line 108,134 146,102" -draw "line 118,126 148,162" \
  korvas.png
