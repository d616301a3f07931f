#!/usr/bin/env bash
# Builds the release: a self-contained linux-x64 Grimhold in one executable (the native raylib and
# SQLite libraries are carried inside and unpacked on first start), with its font, a desktop entry,
# an icon and the dedicated server's systemd unit beside it, and a .tar.gz of the folder.
#   bash packaging/release.sh [OUT]        (default OUT: artifacts/grimhold-VERSION-linux-x64)
set -euo pipefail
cd "$(dirname "$0")/.."

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Grimhold/Grimhold.csproj)
out=${1:-artifacts/grimhold-$version-linux-x64}
rm -rf "$out"

dotnet publish src/Grimhold -c Release -r linux-x64 --self-contained true \
  -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true \
  -p:DebugType=none -p:GenerateDocumentationFile=false -o "$out"

cp packaging/grimhold.desktop packaging/grimhold.png packaging/grimhold-server.service "$out/"
cp packaging/install-desktop-entry.sh "$out/"
cp README.md "$out/README.md"

# the build runs from its own folder: it knows its version, and a headless host starts and stops
(cd "$out" && ./Grimhold --version)
check=$(mktemp -d)
port=$((26000 + RANDOM % 2000))
(cd "$out" && ./Grimhold --headless --host zombieland --port "$port" --seconds 5 --data-dir "$check" > "$check/run.txt" 2>&1) \
  || { cat "$check/run.txt"; echo "release: the headless host failed"; exit 1; }
grep -q "Server initialized" "$check/run.txt" || { cat "$check/run.txt"; echo "release: the host did not start"; exit 1; }
rm -rf "$check"
echo "release: headless host started and stopped"
tar -C "$(dirname "$out")" -czf "$out.tar.gz" "$(basename "$out")"
echo "release: $out (and $out.tar.gz)"
