#!/usr/bin/env bash
# Builds the installable packages from the checkout's HEAD commit:
#   vornek-ludo_VERSION_amd64.deb, vornek-ludo-VERSION-linux-x64.tar.gz   the game
#   vornek-ludo-service_VERSION_amd64.deb                               the game service
# Usage: tools/release.sh [OUTPUT_DIR]   (default: artifacts/release). Needs the .NET SDK, git, dpkg-deb, fakeroot.
set -euo pipefail
umask 022
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$(mkdir -p "${1:-$root/artifacts/release}" && cd "${1:-$root/artifacts/release}" && pwd)"
cd "$root"

for tool in dotnet git dpkg-deb fakeroot gzip; do
  command -v "$tool" >/dev/null || { echo "release.sh: '$tool' is needed (Debian: apt-get install dpkg-dev fakeroot)." >&2; exit 2; }
done

version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n1)"
commit="$(git rev-parse HEAD)"
date="$(git log -1 --format=%cs HEAD)"
[[ -n "$version" ]] || { echo "release.sh: no <Version> in Directory.Build.props." >&2; exit 2; }
echo "release.sh: Vornek Ludo $version from commit ${commit:0:12}"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# The commit itself, not the working tree: a release carries nothing that was not committed, and its
# build never touches the checkout's own bin and obj folders.
mkdir -p "$work/src"
git archive --format=tar HEAD | tar -x -C "$work/src"
cd "$work/src"

publish() { # project output
  dotnet publish "$1" -c Release -r linux-x64 --self-contained -nologo -v q \
    -p:PublishReadyToRun=true -p:DebugType=none -p:SatelliteResourceLanguages=en \
    -p:SourceRevisionId="$commit" -o "$2"
  # files 644 and programs 755, as a package installs them; the native libraries that come unstripped
  # from their NuGet packages lose their symbols
  find "$2" -type d -exec chmod 755 {} +
  find "$2" -type f -exec chmod 644 {} +
  chmod 755 "$2/createdump" "$2/$(basename "$1")"
  [[ -f "$2/Ludo.Service" ]] && chmod 755 "$2/Ludo.Service"
  for lib in "$2"/libraylib.so "$2"/libe_sqlite3.so; do
    [[ -f "$lib" ]] && strip --strip-unneeded "$lib"
  done
  return 0
}

overrides() { # root package, the tags on stdin
  install -d "$1/usr/share/lintian/overrides"
  cat > "$1/usr/share/lintian/overrides/$2"
  chmod 644 "$1/usr/share/lintian/overrides/$2"
}

# ---- the game ----
game="$work/game"
publish src/Ludo.Desktop "$game/usr/lib/vornek-ludo"
# the game runs its service in its own process: the service's own launcher is not needed beside it
rm -f "$game/usr/lib/vornek-ludo/Ludo.Service" "$game/usr/lib/vornek-ludo/Ludo.Service.runtimeconfig.json"
test -f "$game/usr/lib/vornek-ludo/assets/Resources/Board/Red/Pawn.png" || { echo "release.sh: the published game has no pictures." >&2; exit 1; }
install -Dm755 packaging/game/vornek-ludo.launcher "$game/usr/bin/vornek-ludo"
install -Dm644 packaging/game/vornek-ludo.desktop "$game/usr/share/applications/vornek-ludo.desktop"
for size in 48 64 128 256 512; do
  install -Dm644 "assets/Resources/App/Icon_$size.png" "$game/usr/share/icons/hicolor/${size}x${size}/apps/vornek-ludo.png"
done

# AppStream: the screenshots listed in packaging/game/SCREENSHOTS (from docs/screenshots, at the web page),
# the release notes of packaging/RELEASES.
shots="" first=1
while read -r file caption; do
  [[ -z "$file" || "$file" == \#* ]] && continue
  test -f "docs/screenshots/$file" || { echo "release.sh: docs/screenshots/$file is missing." >&2; exit 1; }
  kind=""; ((first)) && kind=' type="default"'; first=0
  shots+="    <screenshot$kind><caption>$caption</caption><image>https://vornek-ludo.example/screenshots/$file</image></screenshot>"$'\n'
done < packaging/game/SCREENSHOTS
releases="" changelog=""
while IFS= read -r line; do
  [[ "$line" == \#* ]] && continue
  if [[ "$line" =~ ^([0-9][0-9.]*)\ ([0-9-]+)$ ]]; then
    [[ -n "$releases" ]] && releases+="</ul></description></release>"$'\n'
    [[ -n "$changelog" ]] && changelog+=$'\n'" -- Vornek Ludo developers <dev@vornek-ludo.example>  $(date -u -R -d "$rel_date")"$'\n\n'
    releases+="    <release version=\"${BASH_REMATCH[1]}\" date=\"${BASH_REMATCH[2]}\"><description><ul>"
    rel_date="${BASH_REMATCH[2]}"
    changelog+="@PACKAGE@ (${BASH_REMATCH[1]}) unstable; urgency=medium"$'\n\n'
  elif [[ -n "$line" ]]; then
    releases+="<li>$line</li>"
    changelog+="  * $(fold -s -w 74 <<<"$line" | sed 's/ *$//; 2,$s/^/    /')"$'\n'
  fi
done < packaging/RELEASES
changelog+=$'\n'" -- Vornek Ludo developers <dev@vornek-ludo.example>  $(date -u -R -d "$rel_date")"$'\n'
releases+="</ul></description></release>"
grep -q "^$version " packaging/RELEASES || { echo "release.sh: packaging/RELEASES has no notes for $version." >&2; exit 1; }
meta="$game/usr/share/metainfo/example.vornek.Ludo.metainfo.xml"
mkdir -p "$(dirname "$meta")"
SHOTS="${shots%$'\n'}" RELEASES="$releases" awk '{ if ($0 == "@SCREENSHOTS@") print ENVIRON["SHOTS"]; else if ($0 == "@RELEASES@") print ENVIRON["RELEASES"]; else print }' \
  packaging/game/example.vornek.Ludo.metainfo.xml.in > "$meta"
chmod 644 "$meta"

docs() { # root package
  install -Dm644 packaging/copyright "$1/usr/share/doc/$2/copyright"
  printf '%s' "${changelog//@PACKAGE@/$2}" | gzip -9n > "$1/usr/share/doc/$2/changelog.gz"
  chmod 644 "$1/usr/share/doc/$2/changelog.gz"
}
docs "$game" vornek-ludo
overrides "$game" vornek-ludo <<'TAGS'
# The game's command is /usr/bin/vornek-ludo, as its menu entry and links name it.
vornek-ludo: package-section-games-but-contains-no-game
# The .NET runtime's compression library, which the self-contained game carries.
vornek-ludo: embedded-library zlib [usr/lib/vornek-ludo/libSystem.IO.Compression.Native.so]
TAGS
# the build's own list of the packages it carries and their licences (build/ThirdPartyNotices.targets)
notices="$game/usr/lib/vornek-ludo/THIRD-PARTY-NOTICES.txt"
test -s "$notices" || { echo "release.sh: the published game has no THIRD-PARTY-NOTICES.txt." >&2; exit 1; }
install -Dm644 "$notices" "$game/usr/share/doc/vornek-ludo/THIRD-PARTY-NOTICES.txt"

# The portable archive: the same files, the game at its top.
tar -C "$game/usr/lib" --owner=0 --group=0 --transform "s,^vornek-ludo,vornek-ludo-$version," \
  -czf "$out/vornek-ludo-$version-linux-x64.tar.gz" vornek-ludo

control() { # root package section depends recommends summary, the long description on stdin
  local size; size="$(du -sk --exclude=DEBIAN "$1" | cut -f1)"
  mkdir -p "$1/DEBIAN"
  {
    echo "Package: $2"
    echo "Version: $version"
    echo "Architecture: amd64"
    echo "Maintainer: Vornek Ludo developers <dev@vornek-ludo.example>"
    echo "Installed-Size: $size"
    echo "Depends: $4"
    [[ -n "$5" ]] && echo "Recommends: $5"
    echo "Section: $3"
    echo "Priority: optional"
    echo "Homepage: https://vornek-ludo.example/"
    echo "Description: $6"
  } > "$1/DEBIAN/control"
  cat >> "$1/DEBIAN/control"
}

control "$game" vornek-ludo games \
  "libc6 (>= 2.31), libgcc-s1, libstdc++6, libssl3, zlib1g, libgl1, libx11-6, libxrandr2, libxcursor1, libxi6, libxinerama1, fontconfig, fonts-dejavu-core" \
  "xdg-utils, libasound2" "Ludo board game for two or four players" <<'DESC'
 Race four pawns from the yard round a shared track and up your own lane:
 a six opens a pawn and rolls again, and landing on an opponent outside a
 safe tile sends it home. Play offline against computer opponents or with
 friends at one screen, or online for entry pots through the game's own
 service.
DESC
fakeroot dpkg-deb --build -Zxz --root-owner-group "$game" "$out/vornek-ludo_${version}_amd64.deb" >/dev/null

# ---- the service ----
svc="$work/service"
publish src/Ludo.Service "$svc/usr/lib/vornek-ludo-service"
install -Dm755 packaging/service/vornek-ludo-service.command "$svc/usr/bin/vornek-ludo-service"
install -Dm644 packaging/service/vornek-ludo-service.service "$svc/lib/systemd/system/vornek-ludo-service.service"
install -Dm640 packaging/service/service.env "$svc/etc/vornek-ludo/service.env"
docs "$svc" vornek-ludo-service
overrides "$svc" vornek-ludo-service <<'TAGS'
# The .NET runtime's compression library, which the self-contained service carries.
vornek-ludo-service: embedded-library zlib [usr/lib/vornek-ludo-service/libSystem.IO.Compression.Native.so]
TAGS
install -Dm644 src/Ludo.Service/README.md "$svc/usr/share/doc/vornek-ludo-service/README.md"
# the game carries the service, so its list names every package the service does (and the game's own)
install -Dm644 "$notices" "$svc/usr/share/doc/vornek-ludo-service/THIRD-PARTY-NOTICES.txt"
control "$svc" vornek-ludo-service net "libc6 (>= 2.31), libgcc-s1, libstdc++6, libssl3, zlib1g" "" \
  "game service of the Vornek Ludo board game" <<'DESC'
 The hosted service the game signs in to: accounts, wallets, matchmaking
 and authoritative matches, as a systemd unit. Set the secrets in
 /etc/vornek-ludo/service.env, then: systemctl enable --now
 vornek-ludo-service.
DESC
# the settings file is the operator's: an upgrade keeps their edits
echo /etc/vornek-ludo/service.env > "$svc/DEBIAN/conffiles"
cat > "$svc/DEBIAN/postinst" <<'POSTINST'
#!/bin/sh
set -e
# Known to systemd, not started: the secrets in /etc/vornek-ludo/service.env come first.
if [ "$1" = "configure" ] && [ -d /run/systemd/system ]; then
  systemctl daemon-reload >/dev/null || true
fi
POSTINST
cat > "$svc/DEBIAN/prerm" <<'PRERM'
#!/bin/sh
set -e
if [ "$1" = "remove" ] && [ -d /run/systemd/system ]; then
  systemctl stop vornek-ludo-service.service >/dev/null 2>&1 || true
fi
PRERM
cat > "$svc/DEBIAN/postrm" <<'POSTRM'
#!/bin/sh
set -e
if [ -d /run/systemd/system ]; then
  systemctl daemon-reload >/dev/null || true
fi
POSTRM
chmod 755 "$svc/DEBIAN/postinst" "$svc/DEBIAN/prerm" "$svc/DEBIAN/postrm"
fakeroot dpkg-deb --build -Zxz --root-owner-group "$svc" "$out/vornek-ludo-service_${version}_amd64.deb" >/dev/null

ls -l "$out"
