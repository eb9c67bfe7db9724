#!/usr/bin/env bash
# Builds what a player downloads, into out/release/ (or OUT):
#   BibleQuiz-VERSION-win-x64.zip     self-contained, precompiled (ReadyToRun), BibleQuiz.exe with the game's icon
#   BibleQuiz-VERSION-linux-x64.tar.gz one native executable (NativeAOT) beside the native libraries and the content,
#                                      a menu entry, icons, install.sh and uninstall.sh
#   SHA256SUMS
# Usage: scripts/release.sh VERSION [OUT]. VERSION must be the one Directory.Build.props sets and CHANGELOG.md describes.
# RELEASE_TRIM=1 publishes the Windows build trimmed (PublishTrimmed), to compare sizes.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
source scripts/setup.sh

version=${1:-}
out=${2:-$root/out/release}
if [ -z "$version" ]; then echo "usage: scripts/release.sh VERSION [OUT]" >&2; exit 64; fi
set_version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
if [ "$version" != "$set_version" ]; then
  echo "Directory.Build.props sets the version $set_version, not $version: set it there first." >&2; exit 1
fi
if ! grep -q "^## $version\( \|$\)" CHANGELOG.md; then
  echo "CHANGELOG.md has no section '## $version' for the players." >&2; exit 1
fi
command -v zip >/dev/null || apt_install zip
need_native_tools

work=$(mktemp -d "${TMPDIR:-/tmp}/bq-release.XXXXXX")
trap 'rm -rf "$work"' EXIT
# Every project is built under the work folder, so the tree's own bin and obj (and tests running from them) are left alone.
build="$work/build"
extra=()
# Trimming warns wherever the code reflects; those warnings are what the comparison is about, not build errors.
[ "${RELEASE_TRIM:-0}" = 1 ] && extra=(-p:PublishTrimmed=true -p:TreatWarningsAsErrors=false)
started=$SECONDS

echo "Drawing the icon from src/Game/Content/Images/Icon.svg"
# Built apart from the game: the game's libraries must not be taken from this build, which has debug files.
dotnet publish tools/IconTool -c Release --artifacts-path "$work/tool-build" -o "$work/icontool" -nologo -v quiet -clp:ErrorsOnly
dotnet "$work/icontool/BibleQuiz.IconTool.dll" src/Game/Content/Images/Icon.svg "$work/icons" >/dev/null

publish() { # rid folder
  echo "Publishing $1"
  # NativeAOT compiles for the system it runs on only, so Windows stays ReadyToRun.
  local how=(-p:PublishReadyToRun=true "${extra[@]}")
  [[ $1 == linux-* ]] && how=(-p:PublishAot=true)
  dotnet publish src/App -c Release -r "$1" --self-contained "${how[@]}" \
    -p:DebugType=none -p:DebugSymbols=false -p:ContinuousIntegrationBuild=true -p:ReleaseIcon="$work/icons/BibleQuiz.ico" \
    --artifacts-path "$build" -o "$2" -nologo -v quiet -clp:ErrorsOnly
  # 함께 풀기 hosts rooms on this computer with the game-services server: it ships in server/, self-contained too.
  echo "Publishing the room server for $1"
  dotnet publish src/Server -c Release -r "$1" --self-contained -p:PublishReadyToRun=true \
    -p:DebugType=none -p:DebugSymbols=false -p:ContinuousIntegrationBuild=true \
    --artifacts-path "$build" -o "$2/server" -nologo -v quiet -clp:ErrorsOnly
  # The native libraries' debug files are for their own developers: most of the size, none of the game.
  find "$2" \( -name '*.pdb' -o -name '*.dbg' \) -delete
  cp CHANGELOG.md "$2/"
}

win="BibleQuiz-$version-win-x64"
linux="BibleQuiz-$version-linux-x64"
publish win-x64 "$work/win/$win"
publish linux-x64 "$work/linux/$linux"
cp packaging/linux/biblequiz.desktop packaging/linux/install.sh packaging/linux/uninstall.sh "$work/linux/$linux/"
chmod +x "$work/linux/$linux/install.sh" "$work/linux/$linux/uninstall.sh" "$work/linux/$linux/BibleQuiz" "$work/linux/$linux/server/BibleQuiz.Server"
mkdir -p "$work/linux/$linux/icons"
cp -r "$work/icons/hicolor" "$work/linux/$linux/icons/"

# Nothing of the machine that built it: no source or build folder named inside any file.
if leaks=$(grep -rlF -e "$root" -e "$work" "$work/win" "$work/linux"); then
  echo "These files name the build machine's folders:" >&2; echo "$leaks" >&2; exit 1
fi

mkdir -p "$out"
rm -f "$out/$win.zip" "$out/$linux.tar.gz" "$out/SHA256SUMS"
(cd "$work/win" && zip -qr9X "$out/$win.zip" "$win")
tar -C "$work/linux" --sort=name --owner=0 --group=0 --numeric-owner -cf - "$linux" | gzip -9n > "$out/$linux.tar.gz"
(cd "$out" && sha256sum "$win.zip" "$linux.tar.gz" > SHA256SUMS)

echo "In $out after $((SECONDS - started)) s:"
(cd "$out" && du -h "$win.zip" "$linux.tar.gz" && du -sh "$work/win/$win" "$work/linux/$linux" | sed "s|$work/[a-z]*/||; s|\$| unpacked|")
