#!/usr/bin/env bash
# Builds the downloadable game: one self-contained, precompiled archive per platform.
#
#   tools/release.sh [--out DIR] [RID ...]
#
# RIDs default to every platform the window library ships native code for that is built here:
# linux-x64, win-x64, osx-x64 and osx-arm64. Each lands in DIR (default: out/release) as
# velt-race-VERSION-RID.tar.gz (Linux, macOS: the folder holds Velt Race.app) or .zip (Windows).
# The runtime packs come through the ordinary NuGet restore. Builds go to DIR/build, apart from the
# working tree's bin/ and obj/.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

out="$root/out/release"
rids=()
while (($# > 0)); do
    case "$1" in
        --out) out="$2"; shift 2 ;;
        -h|--help) sed -n '2,10p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 0 ;;
        -*) echo "release.sh: unknown option '$1'" >&2; exit 2 ;;
        *) rids+=("$1"); shift ;;
    esac
done
((${#rids[@]} > 0)) || rids=(linux-x64 win-x64 osx-x64 osx-arm64)

mkdir -p "$out"
out="$(cd "$out" && pwd)"
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
for rid in "${rids[@]}"; do
    echo "release.sh: building $rid"
    rm -rf "${out:?}/$rid"
    # Build nodes of its own: a node left by another build on this machine may go away under it.
    dotnet publish "$root/src/VeltRace" -c Release -r "$rid" --nologo -v quiet -nodeReuse:false \
        --artifacts-path "$out/build" -p:ReleaseDir="$out"
done
ls -l "$out"/velt-race-*
