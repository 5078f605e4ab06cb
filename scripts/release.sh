#!/usr/bin/env bash
# Builds the player's downloads: for each system the self-contained game (its embedded server and content
# included, no debug symbols or XML docs), packaged as a player of that system expects, and SHA256SUMS:
#   carena_VERSION_amd64.deb          Debian and Ubuntu: /opt/carena, the `carena` command, a menu entry, icons
#   carena-VERSION-linux-x64.tar.gz   other Linux systems
#   carena-VERSION-win-x64.zip        Windows
#   carena-VERSION-osx-arm64.zip      macOS (Apple silicon): Carena.app
# The icon is drawn by the game's own art (src/Carena.Icons) in every size the packages need.
#   bash scripts/release.sh [--only RID[,RID...]] [--form best|r2r|aot] [OUT]   (default OUT: out/release)
# --form picks how the program is compiled: aot compiles it ahead of time to one native program (a quarter of the
# size, starts in a few milliseconds; it needs the target system's linker, so only linux-x64 here), r2r precompiles
# it together with the runtime (one composite ReadyToRun image). best (the default): aot for linux-x64, r2r for the
# others (bench/README.md, "Release packages", has the figures of both).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rids=(linux-x64 win-x64 osx-arm64)
form=best
out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --only) IFS=, read -r -a rids <<<"${2:?--only needs a list of systems}"; shift 2 ;;
    --form) form="${2:?--form needs best, r2r or aot}"; shift 2 ;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "release.sh: unknown option $1 (try --help)" >&2; exit 2 ;;
    *) out="$1"; shift ;;
  esac
done
out="${out:-out/release}"
case "$form" in best|r2r|aot) ;; *) echo "release.sh: --form is best, r2r or aot, not $form" >&2; exit 2 ;; esac
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "release.sh: no package for $rid" >&2; exit 2 ;; esac
  if [ "$form" = aot ] && [ "$rid" != linux-x64 ]; then
    echo "release.sh: --form aot builds linux-x64 only (ahead-of-time compiling needs the target system's linker)" >&2
    exit 2
  fi
done

version=$(dotnet msbuild src/Carena.Desktop -getProperty:Version 2>/dev/null | tr -d '[:space:]')
version="${version:-1.0.0}"
mkdir -p "$out"
out=$(cd "$out" && pwd)
stage="$out/stage"
rm -rf "$stage"
mkdir -p "$stage"

echo "Drawing the icon"
dotnet run --project src/Carena.Icons -c Release -- "$stage/icons" 2>/dev/null

publish() { # rid folder
  local rid=$1 dir=$2 how=$form
  [ "$how" = best ] && { [ "$rid" = linux-x64 ] && how=aot || how=r2r; }
  local flags=(-c Release -r "$rid" --self-contained -p:ReadyToRunOnBuild=false
    -p:GenerateDocumentationFile=false
    -p:PublishDocumentationFiles=false -p:PublishReferencesDocumentationFiles=false -p:SatelliteResourceLanguages=en)
  if [ "$how" = aot ]; then
    flags+=(-p:PublishAot=true)
  else
    flags+=(-p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true)
  fi
  echo "Publishing for $rid ($how)"
  dotnet publish src/Carena.Desktop "${flags[@]}" -o "$dir" >"$stage/publish-$rid.log" 2>&1 \
    || { tail -n 30 "$stage/publish-$rid.log" >&2; echo "release.sh: publishing for $rid failed" >&2; exit 1; }
  find "$dir" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.xml' \) -delete
}

# Desktop programs' modes: folders and programs 0755, everything else 0644.
modes() {
  find "$1" -type d -exec chmod 0755 {} +
  find "$1" -type f -exec chmod 0644 {} +
  local exe
  for exe in "${@:2}"; do chmod 0755 "$exe"; done
}

desktop_entry() {
  cat <<EOF
[Desktop Entry]
Type=Application
Name=Carena
GenericName=Arena car game
Comment=Eat pellets to grow, bump the other cars out, boost and drift
Exec=carena
Icon=carena
Terminal=false
Categories=Game;ArcadeGame;
Keywords=car;arena;arcade;
EOF
}

artifacts=()

linux_packages() {
  local program="$stage/linux-x64/carena"
  publish linux-x64 "$program"
  modes "$program" "$program/carena"

  # The .deb: the program under /opt/carena, /usr/bin/carena, the menu entry and the icon theme's sizes.
  local deb="$stage/deb"
  mkdir -p "$deb/DEBIAN" "$deb/opt" "$deb/usr/bin" "$deb/usr/share/applications" "$deb/usr/share/icons" \
    "$deb/usr/share/doc/carena"
  cp -a "$program" "$deb/opt/carena"
  cp -a "$stage/icons/hicolor" "$deb/usr/share/icons/hicolor"
  desktop_entry >"$deb/usr/share/applications/carena.desktop"
  # A small launcher rather than a link, so the program finds its content beside itself whatever the path.
  printf '#!/bin/sh\nexec /opt/carena/carena "$@"\n' >"$deb/usr/bin/carena"
  cat >"$deb/usr/share/doc/carena/copyright" <<EOF
Carena $version
The game, its embedded server and the runtime it ships with. The player's data stays in ~/.local/share/carena
(or \$XDG_DATA_HOME/carena, or \$CARENA_DATA_DIR) and is kept when the package is removed.
EOF
  local size
  size=$(du -sk "$deb/opt" "$deb/usr" | awk '{s += $1} END {print s}')
  cat >"$deb/DEBIAN/control" <<EOF
Package: carena
Version: $version
Section: games
Priority: optional
Architecture: amd64
Maintainer: Carena developers <games@carena.invalid>
Installed-Size: $size
Depends: libc6 (>= 2.31), libgl1, libx11-6, fontconfig
Recommends: fonts-dejavu-core
Description: Arena car game
 Cars eat pellets to grow and knock each other out with their bumpers; boost
 and drift around the arena. Plays offline; its own leaderboard server runs
 inside the game.
EOF
  cat >"$deb/DEBIAN/postinst" <<'EOF'
#!/bin/sh
set -e
if [ "$1" = configure ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
  gtk-update-icon-cache -q -t /usr/share/icons/hicolor || true
fi
EOF
  cp "$deb/DEBIAN/postinst" "$deb/DEBIAN/postrm"
  modes "$deb/opt" "$deb/opt/carena/carena"
  modes "$deb/usr" "$deb/usr/bin/carena"
  chmod 0755 "$deb/DEBIAN" "$deb/DEBIAN/postinst" "$deb/DEBIAN/postrm"
  chmod 0644 "$deb/DEBIAN/control"
  local deb_file="$out/carena_${version}_amd64.deb"
  dpkg-deb --root-owner-group -Zxz --build "$deb" "$deb_file" >/dev/null
  artifacts+=("$deb_file")

  # The .tar.gz: the same program in one folder, with the menu entry and icons to copy by hand.
  local tree="$stage/tar/carena-$version"
  mkdir -p "$tree"
  cp -a "$program/." "$tree/"
  cp -a "$stage/icons/hicolor" "$tree/icons"
  desktop_entry | sed "s|^Exec=carena|Exec=/opt/carena-$version/carena|" >"$tree/carena.desktop"
  modes "$tree" "$tree/carena"
  local tar_file="$out/carena-$version-linux-x64.tar.gz"
  tar -C "$stage/tar" --owner=0 --group=0 --numeric-owner -czf "$tar_file" "carena-$version"
  artifacts+=("$tar_file")
}

windows_package() {
  local tree="$stage/win/Carena"
  publish win-x64 "$tree"
  cp "$stage/icons/carena.ico" "$tree/carena.ico"
  modes "$tree" "$tree/carena.exe"
  local zip_file="$out/carena-$version-win-x64.zip"
  rm -f "$zip_file"
  (cd "$stage/win" && zip -qr -X "$zip_file" Carena)
  artifacts+=("$zip_file")
}

mac_package() {
  local app="$stage/mac/Carena.app"
  mkdir -p "$app/Contents/Resources"
  publish osx-arm64 "$app/Contents/MacOS"
  cp "$stage/icons/carena.icns" "$app/Contents/Resources/carena.icns"
  cat >"$app/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Carena</string>
  <key>CFBundleDisplayName</key><string>Carena</string>
  <key>CFBundleIdentifier</key><string>invalid.carena.game</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>carena</string>
  <key>CFBundleIconFile</key><string>carena.icns</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
  <key>LSApplicationCategoryType</key><string>public.app-category.arcade-games</string>
</dict>
</plist>
EOF
  modes "$app" "$app/Contents/MacOS/carena"
  local zip_file="$out/carena-$version-osx-arm64.zip"
  rm -f "$zip_file"
  (cd "$stage/mac" && zip -qry -X "$zip_file" Carena.app)
  artifacts+=("$zip_file")
}

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64) linux_packages ;;
    win-x64) windows_package ;;
    osx-arm64) mac_package ;;
  esac
done

(cd "$out" && sha256sum "${artifacts[@]##*/}" >SHA256SUMS)
echo "Packages in $out:"
(cd "$out" && ls -l "${artifacts[@]##*/}" SHA256SUMS | awk '{printf "  %-40s %6.1f MB\n", $9, $5 / 1048576}')
