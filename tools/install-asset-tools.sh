#!/usr/bin/env bash
# Install the Debian packages that the asset scripts in tools/ need.
# Only needed to regenerate assets: the generated files are committed, so
# building, running and testing the game never needs these tools.
#
#   sudo bash tools/install-asset-tools.sh     (or as root, without sudo)
set -euo pipefail

SUDO=""
[ "$(id -u)" -eq 0 ] || SUDO=sudo

$SUDO apt-get update
$SUDO apt-get install -y \
  fonts-noto-cjk \
  python3 \
  python3-fonttools \
  python3-pil \
  python3-numpy \
  sox \
  libsox-fmt-all \
  espeak-ng \
  vorbis-tools
