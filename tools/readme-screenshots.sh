#!/usr/bin/env bash
# Takes the README's pictures again: the window tests that photograph the title, a fever run, the store and the game
# over keep their screenshots in a scratch folder, and the four wanted ones are copied into docs/screenshots.
# Needs what the tests need (Xvfb and the OpenGL libraries; see .ci/run).
set -euo pipefail
cd "$(dirname "$0")/.."
keep="$(mktemp -d)"
trap 'rm -rf "$keep"' EXIT
dotnet build Pebblewing.slnx -c Release -v quiet
PEBBLEWING_KEEP_SCREENSHOTS="$keep" dotnet test Pebblewing.slnx -c Release --no-build \
    --filter "FullyQualifiedName~FinishedLookWindowTests|FullyQualifiedName~FinishedScreensWindowTests|FullyQualifiedName~StoreWindowTests.A_skin_bought"
mkdir -p docs/screenshots
cp "$keep/look-title.png" docs/screenshots/title.png
cp "$keep/look-fever.png" docs/screenshots/fever.png
cp "$keep/store-answer.png" docs/screenshots/store.png
cp "$keep/screen-gameover.png" docs/screenshots/gameover.png
echo "docs/screenshots: title.png fever.png store.png gameover.png"
