#!/usr/bin/env bash
# Installs the Debian packages the app and its tests need when they are missing:
# a virtual X screen and a way to drive its pointer, the GL and X libraries the window uses (the windowing library itself ships
# inside the MonoGame package), a font that covers Chinese, and the browser engine of the in-app web view.
set -u
need=()
have_lib() { ldconfig -p 2>/dev/null | grep -q "$1"; }
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xauth >/dev/null 2>&1 || need+=(xauth)
# OpenGL through GLVND with Mesa's software renderer, which also serves a virtual screen.
have_lib 'libGL.so.1 ' || need+=(libgl1)
have_lib 'libGLX_mesa.so.0 ' || need+=(libglx-mesa0)
{ ls /usr/lib/*/dri/swrast_dri.so || ls /usr/lib/*/libgallium-*.so; } >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
# X11 libraries the window opens at run time.
have_lib 'libX11.so.6 ' || need+=(libx11-6)
have_lib 'libXext.so.6 ' || need+=(libxext6)
have_lib 'libXcursor.so.1 ' || need+=(libxcursor1)
have_lib 'libXrandr.so.2 ' || need+=(libxrandr2)
have_lib 'libXi.so.6 ' || need+=(libxi6)
# The window tests drive the real pointer and keyboard through the X server, as a person does.
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# Text is drawn with fonts found through fontconfig: one must cover Chinese and one Latin (a
# Chinese font alone may have no Latin letters or digits), so each is installed when missing.
command -v fc-list >/dev/null 2>&1 || need+=(fontconfig)
fc-list :lang=zh file 2>/dev/null | grep -q . || need+=(fonts-wqy-microhei)
fc-list :lang=en file 2>/dev/null | grep -q . || need+=(fonts-dejavu-core)
# The archivers and image tools the tests make packages and pages with, as their users do.
command -v zip >/dev/null 2>&1 || need+=(zip)
command -v 7z >/dev/null 2>&1 || need+=(p7zip-full)
command -v bsdtar >/dev/null 2>&1 || need+=(libarchive-tools)
command -v exiftool >/dev/null 2>&1 || need+=(libimage-exiftool-perl)
command -v cjpeg >/dev/null 2>&1 || need+=(libjpeg-turbo-progs)
[ -x /usr/bin/convert ] || need+=(imagemagick)
command -v cwebp >/dev/null 2>&1 || need+=(webp)
# A Chinese font without Latin letters, for the test that demo pages never draw missing glyphs.
[ -f /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf ] || need+=(fonts-droid-fallback)
# A real FTP server the download tests run on loopback (Debian lets one FTP server be installed at a
# time; proftpd also serves the case of restarts turned off).
[ -x /usr/sbin/proftpd ] || need+=(proftpd-core)
# Colour profiles the page tests convert with (Adobe RGB, ProPhoto, sRGB; a CMYK one).
[ -f /usr/share/color/icc/colord/ProPhotoRGB.icc ] || need+=(colord-data)
[ -f /usr/share/color/icc/sRGB.icc ] || need+=(icc-profiles-free)
[ -f /usr/share/color/icc/ghostscript/default_cmyk.icc ] || need+=(libgs10-common)
# The in-app web view drives Debian's chromium, headless; nothing is fetched at run time.
command -v chromium >/dev/null 2>&1 || [ -x /usr/lib/chromium/chromium ] || need+=(chromium)
if [ ${#need[@]} -gt 0 ]; then
  echo "Installing: ${need[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null 2>&1 || true
  apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null 2>&1 || { echo "apt-get install failed"; exit 1; }
fi
exit 0
