#!/usr/bin/env bash
# Installs the Debian packages the app and its tests need when they are missing:
# a virtual X screen, the GL and X libraries the window uses, and a font that covers Chinese.
set -u
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
[ -e /usr/lib/x86_64-linux-gnu/libGL.so.1 ] || [ -e /usr/lib/aarch64-linux-gnu/libGL.so.1 ] || need+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
fc-list 2>/dev/null | grep -qi 'wqy\|noto sans cjk\|droid sans fallback' || need+=(fontconfig fonts-wqy-microhei)
if [ ${#need[@]} -gt 0 ]; then
  echo "Installing: ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null 2>&1 || true
  apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null || { echo "apt-get install failed"; exit 1; }
fi
exit 0
