#!/usr/bin/env bash
# Builds the players' downloads: a self-contained folder per platform under publish/<rid>/ and an
# archive of it (.tar.gz for Linux and macOS, .zip for Windows). Names platforms to build only
# those: ./publish.sh linux-x64. PUBLISH_OUT puts them elsewhere than publish/.
set -euo pipefail
cd "$(dirname "$0")"

all=(linux-x64 win-x64 osx-arm64)
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=("${all[@]}")

for rid in "${rids[@]}"; do
    case " ${all[*]} " in
        *" $rid "*) ;;
        *) echo "publish: no profile for '$rid' (${all[*]})" >&2; exit 2 ;;
    esac
done

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

archives=()
for rid in "${rids[@]}"; do
    name="TowerDrop-$rid"
    out="${PUBLISH_OUT:-publish}/$rid"
    # A clean folder: nothing left from an older build ends up in the download.
    rm -rf "$out"
    mkdir -p "$out"
    out=$(cd "$out" && pwd)
    compiler=()
    case "$rid" in
        linux-*)
            # Compiled ahead of time: the native toolchain links the program.
            if command -v clang >/dev/null 2>&1; then
                compiler=(-p:CppCompilerAndLinker=clang)
            elif command -v gcc >/dev/null 2>&1; then
                compiler=(-p:CppCompilerAndLinker=gcc)
            else
                echo "publish: $rid is compiled ahead of time and needs clang or gcc" >&2
                exit 1
            fi
            ;;
    esac
    dotnet publish src/Desktop/Desktop.csproj -p:PublishProfile="$rid" -p:PublishDir="$out/$name/" "${compiler[@]}" -nologo -v:q
    [ -f "$out/$name/libraylib.so" ] || [ -f "$out/$name/raylib.dll" ] || [ -f "$out/$name/libraylib.dylib" ] || {
        echo "publish: $rid has no raylib library" >&2
        exit 1
    }
    [ -d "$out/$name/content" ] || { echo "publish: $rid has no content folder" >&2; exit 1; }
    case "$rid" in
        win-*)
            archive="$out/$name.zip"
            if command -v zip >/dev/null 2>&1; then
                (cd "$out" && zip -qr -9 "$name.zip" "$name")
            else
                (cd "$out" && python3 -m zipfile -c "$name.zip" "$name")
            fi
            ;;
        *)
            archive="$out/$name.tar.gz"
            tar -C "$out" -czf "$archive" "$name"
            ;;
    esac
    archives+=("$archive")
done

for archive in "${archives[@]}"; do
    bytes=$(stat -c %s "$archive" 2>/dev/null || stat -f %z "$archive")
    printf '%s: %s bytes (%s MB)\n' "$archive" "$bytes" "$(awk -v b="$bytes" 'BEGIN { printf "%.1f", b / 1048576 }')"
done
