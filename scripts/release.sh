#!/usr/bin/env bash
# Builds the downloads: for each runtime a self-contained, trimmed build of the game alone, packed the way its
# platform expects, under artifacts/release/ with SHA256SUMS:
#   petri-VERSION-linux-x64.tar.gz   the game, its desktop entry, icons, AppStream file and install.sh
#   petri-VERSION-win-x64.zip        petri.exe (a windowed program, the icon inside it) and its files
#   petri-VERSION-osx-arm64.zip      Petri.app (Info.plist, icon) for Apple silicon; osx-x64 the same for Intel
# Every archive carries LICENSE, THIRD-PARTY-NOTICES.txt (every NuGet package in it, and the font), the .NET
# runtime's own notices and CHANGELOG.md. A warning of the trimmer (or any other) fails the build.
#   bash scripts/release.sh [RUNTIME...]     (default: linux-x64 win-x64 osx-arm64 osx-x64)
# The code is precompiled (ReadyToRun): a larger download that reaches its first frame in well under half the time of
# the trimmed build without it, which compiles every method as it first runs (scripts/startup.sh compares them).
#   READY_TO_RUN=false bash scripts/release.sh linux-x64    (the smaller, slower-starting build)
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 CI="${CI:-true}"
root=$(pwd)
runtimes=("$@")
[ ${#runtimes[@]} -gt 0 ] || runtimes=(linux-x64 win-x64 osx-arm64 osx-x64)
for tool in dotnet python3 tar sha256sum; do
  command -v "$tool" >/dev/null 2>&1 || { echo "release: $tool is needed (on Debian: apt-get install python3 tar coreutils)" >&2; exit 1; }
done
for rid in "${runtimes[@]}"; do
  if [[ $rid != linux-* ]] && ! command -v zip >/dev/null 2>&1; then
    echo "release: zip is needed for the $rid archive (on Debian: apt-get install zip)" >&2
    exit 1
  fi
done
project=src/Petri.Desktop/Petri.Desktop.csproj
version=$(dotnet msbuild "$project" -getProperty:Version)
out=artifacts/release
work=artifacts/release-work
rm -rf "$work"
mkdir -p "$out" "$work"
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')

# The icon comes from the game's own art: the framework-dependent build paints it.
dotnet build "$project" -c Release -v q -nologo >/dev/null
dotnet src/Petri.Desktop/bin/Release/net10.0/petri.dll --write-icons "$work/icons" >/dev/null


common_files() {
  local to=$1 rid=$2
  cp LICENSE CHANGELOG.md "$to/"
  python3 scripts/notices.py src/Petri.Desktop/obj/project.assets.json "$rid" "$to/THIRD-PARTY-NOTICES.txt" >/dev/null
  local runtime_pack
  runtime_pack=$(ls -d "$packages"/microsoft.netcore.app.runtime."$rid"/*/ | sort -V | tail -n 1)
  cat "$runtime_pack/LICENSE.TXT" "$runtime_pack/THIRD-PARTY-NOTICES.TXT" > "$to/dotnet-runtime-notices.txt"
}

for rid in "${runtimes[@]}"; do
  publish="$work/publish-$rid"
  extra=()
  [[ $rid == win-* ]] && extra+=("-p:ApplicationIcon=$root/$work/icons/petri.ico")
  echo "== $rid: publishing"
  if ! dotnet publish "$project" -c Release -r "$rid" --self-contained -nologo -v q \
      -p:PublishSingleFile=true -p:PublishTrimmed=true -p:PublishReadyToRun="${READY_TO_RUN:-true}" \
      -p:DebugType=none -p:PublishDocumentationFile=false -p:PublishReferencesDocumentationFiles=false "${extra[@]}" -o "$publish" > "$work/publish-$rid.log" 2>&1; then
    cat "$work/publish-$rid.log"
    echo "release: the $rid build failed (see above)" >&2
    exit 1
  fi
  name="petri-$version-$rid"
  stage="$work/stage-$rid"
  mkdir -p "$stage"
  case "$rid" in
    linux-*)
      dir="$stage/$name"
      cp -r "$publish" "$dir"
      mkdir -p "$dir/icons"
      cp "$work"/icons/petri-*.png "$dir/icons/"
      cp packaging/linux/dev.petri.Petri.desktop packaging/linux/install.sh "$dir/"
      sed "s/@VERSION@/$version/; s/@DATE@/$date/" packaging/linux/dev.petri.Petri.metainfo.xml > "$dir/dev.petri.Petri.metainfo.xml"
      chmod +x "$dir/petri" "$dir/install.sh"
      common_files "$dir" "$rid"
      if command -v appstreamcli >/dev/null 2>&1; then
        appstreamcli validate --no-net --explain "$dir/dev.petri.Petri.metainfo.xml" > "$work/appstream-$rid.log" 2>&1 \
          || { cat "$work/appstream-$rid.log"; echo "release: the AppStream file is not valid" >&2; exit 1; }
      fi
      tar -C "$stage" --owner=0 --group=0 --sort=name -czf "$out/$name.tar.gz" "$name"
      archive="$out/$name.tar.gz"
      ;;
    win-*)
      dir="$stage/$name"
      cp -r "$publish" "$dir"
      pe=$(python3 scripts/pe_info.py "$dir/petri.exe")
      [[ $pe == subsystem=2\ * ]] || { echo "release: petri.exe is not a windowed program ($pe)" >&2; exit 1; }
      [[ ,${pe#*resources=}, == *,3,* && ,${pe#*resources=}, == *,14,* ]] || { echo "release: petri.exe carries no icon ($pe)" >&2; exit 1; }
      common_files "$dir" "$rid"
      (cd "$stage" && rm -f "$root/$out/$name.zip" && zip -qr -X "$root/$out/$name.zip" "$name")
      archive="$out/$name.zip"
      ;;
    osx-*)
      app="$stage/$name/Petri.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -r "$publish"/. "$app/MacOS/"
      chmod +x "$app/MacOS/petri"
      cp "$work/icons/petri.icns" "$app/Resources/"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Info.plist"
      python3 -c 'import plistlib, sys; p = plistlib.load(open(sys.argv[1], "rb")); assert p["CFBundleExecutable"] == "petri" and p["CFBundleShortVersionString"] == sys.argv[2], p' \
        "$app/Info.plist" "$version" || { echo "release: Info.plist is not a valid property list for $version" >&2; exit 1; }
      common_files "$stage/$name" "$rid"
      (cd "$stage" && rm -f "$root/$out/$name.zip" && zip -qr -X -y "$root/$out/$name.zip" "$name")
      archive="$out/$name.zip"
      ;;
    *)
      echo "release: no package format for $rid" >&2
      exit 1
      ;;
  esac
  echo "   $archive: $(du -b "$archive" | cut -f1) bytes packed, $(du -sb "$publish" | cut -f1) bytes unpacked"
done

# Only the archives there are: a build of one platform has no .zip (and a pattern that matches nothing must not
# be handed on as a file name).
(
  cd "$out"
  shopt -s nullglob
  archives=(*.tar.gz *.zip)
  sha256sum -- "${archives[@]}" > SHA256SUMS
  echo "== $out"
  ls -l -- "${archives[@]}" SHA256SUMS
)
