#!/usr/bin/env bash
# Makes the release packages: dist/bowhold-<version>-<platform>.tar.gz (Linux, macOS) and .zip (Windows),
# then checks each one's contents. Usage: packaging/package.sh [platform ...]
# (default: linux-x64 win-x64 osx-arm64 osx-x64). Needs the .NET SDK; linux-x64 also clang and zlib1g-dev
# (it is compiled ahead of time; the others are trimmed ReadyToRun builds, see src/Desktop/Release.props).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

platforms=("$@")
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64 osx-arm64 osx-x64)
for p in "${platforms[@]}"; do
  case "$p" in linux-x64|win-x64|osx-arm64|osx-x64) ;;
    *) echo "package.sh: no package for '$p' (linux-x64, win-x64, osx-arm64, osx-x64)" >&2; exit 2 ;;
  esac
done

version=$(dotnet msbuild src/Desktop -getProperty:Version -p:Configuration=Release)
# The UI's font travels with the game: Windows and macOS have no DejaVu Sans, nor has every Linux.
fonts=/usr/share/fonts/truetype/dejavu
for f in DejaVuSans.ttf DejaVuSans-Bold.ttf; do
  [ -e "$fonts/$f" ] || { echo "package.sh: $fonts/$f is missing (apt-get install fonts-dejavu-core)" >&2; exit 1; }
done
font_licence=/usr/share/doc/fonts-dejavu-core/copyright
add_fonts() {
  mkdir -p "$1"
  cp "$fonts/DejaVuSans.ttf" "$fonts/DejaVuSans-Bold.ttf" "$1/"
  if [ -e "$font_licence" ]; then cp "$font_licence" "$1/LICENSE-DejaVu.txt"; fi
}

work=$PWD/out/package
dist=$PWD/dist
mkdir -p "$dist" "$work"

# The icon files are drawn from the game's emblem by the game's own rasteriser (the development build).
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
tool() { dotnet src/Desktop/bin/Release/net10.0/bowhold.dll package-tool "$@"; }
rm -rf "$work/icons"
tool icons --out "$work/icons" >/dev/null

archives=()
for p in "${platforms[@]}"; do
  name="bowhold-$version-$p"
  pub="$work/publish/$p"
  stage="$work/stage/$p"
  root="$stage/$name"
  rm -rf "$pub" "$stage"
  mkdir -p "$root"
  echo "== $name"
  start=$SECONDS
  dotnet publish src/Desktop -c Release -r "$p" -p:BowholdPackage=true -p:BowholdIcon="$work/icons/bowhold.ico" \
    -o "$pub" -v quiet -nologo >"$work/publish-$p.log" 2>&1 || { cat "$work/publish-$p.log" >&2; exit 1; }
  case "$p" in
    linux-*)
      cp "$pub/bowhold" "$pub"/*.so "$root/"
      cp "$work/icons/bowhold.png" "$root/"
      mkdir -p "$root/icons"
      cp "$work/icons"/bowhold-*.png "$root/icons/"
      cp packaging/bowhold.desktop packaging/install-desktop-entry.sh "$root/"
      add_fonts "$root/fonts"
      chmod +x "$root/bowhold" "$root/install-desktop-entry.sh"
      archive="$dist/$name.tar.gz"
      tar -C "$stage" -czf "$archive" "$name"
      ;;
    win-*)
      cp "$pub/bowhold.exe" "$pub"/*.dll "$root/"
      add_fonts "$root/fonts"
      archive="$dist/$name.zip"
      tool zip "$root" --out "$archive"
      ;;
    osx-*)
      contents="$root/Bowhold.app/Contents"
      mkdir -p "$contents/MacOS" "$contents/Resources"
      cp "$pub/bowhold" "$contents/MacOS/"
      chmod +x "$contents/MacOS/bowhold"
      # The libraries come as universal binaries; the package keeps its own processor's part.
      for lib in "$pub"/*.dylib; do tool thin "$lib" --arch "${p#osx-}" --out "$contents/MacOS/$(basename "$lib")"; done
      cp "$work/icons/bowhold.icns" "$contents/Resources/"
      add_fonts "$contents/Resources/fonts"
      sed "s/@VERSION@/$version/g" packaging/Info.plist > "$contents/Info.plist"
      archive="$dist/$name.tar.gz"
      tar -C "$stage" -czf "$archive" "$name"
      ;;
  esac
  echo "   $(basename "$archive"): $(du -k "$archive" | cut -f1) KiB, built in $((SECONDS - start)) s"
  archives+=("$archive")
done

tool check "${archives[@]}"
