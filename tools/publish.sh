#!/usr/bin/env bash
# Builds an archive a player can unpack and run without the .NET SDK:
#   tools/publish.sh RID OUTDIR     (RID: linux-x64, win-x64 or osx-arm64)
# writes OUTDIR/Spinform-<version>-<RID>.tar.gz (.zip for Windows) and prints its path.
set -euo pipefail
cd "$(dirname "$0")/.."

if [ $# -ne 2 ]; then
    echo "usage: tools/publish.sh RID OUTDIR   (RID: linux-x64, win-x64 or osx-arm64)" >&2
    exit 2
fi
rid=$1
outdir=$2
case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "unknown RID '$rid': use linux-x64, win-x64 or osx-arm64" >&2; exit 2 ;;
esac

version=$(sed -n 's/.*const string Version = "\([^"]*\)".*/\1/p' sdk/core/EmbededVersion.cs)
[ -n "$version" ] || { echo "no version found in sdk/core/EmbededVersion.cs" >&2; exit 1; }
name="Spinform-$version-$rid"
mkdir -p "$outdir"
outdir=$(cd "$outdir" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
stage="$work/$name"

# Self-contained single file; raylib's native library rides inside and is unpacked on first start.
# Compiled ahead of time (ReadyToRun): the start no longer waits for thousands of methods to be JIT-compiled.
# Not trimmed, nor NativeAOT: the settings and save readers reach members by reflection.
dotnet publish app/App.csproj -c Release -r "$rid" --self-contained true --nologo -v quiet \
    -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:DebugType=none -p:PublishReadyToRun=true \
    -p:ApplicationIcon="$PWD/tools/packaging/spinform.ico" -o "$stage" </dev/null >&2

cp tools/packaging/spinform.png "$stage/"
case "$rid" in
    linux-x64)
        cp tools/packaging/spinform.desktop tools/packaging/install-desktop-entry.sh "$stage/"
        sed "s/@VERSION@/$version/" tools/packaging/io.github.spinform.Spinform.metainfo.xml \
            > "$stage/io.github.spinform.Spinform.metainfo.xml"
        ;;
    win-x64)
        cp tools/packaging/spinform.ico "$stage/"
        ;;
esac

if [ "$rid" = win-x64 ]; then
    archive="$outdir/$name.zip"
    rm -f "$archive"
    (cd "$work" && python3 -c 'import shutil, sys; shutil.make_archive(sys.argv[1], "zip", ".", sys.argv[2])' "${archive%.zip}" "$name")
else
    archive="$outdir/$name.tar.gz"
    tar -C "$work" -czf "$archive" "$name"
fi
echo "$archive"
