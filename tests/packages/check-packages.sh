#!/usr/bin/env bash
# Builds the release packages and checks them as a player's and an operator's machine would see them:
# lintian, the menu entry, the AppStream data, the game installed with dpkg (its screenshot is the first
# menu, removal leaves the player's data), the service's unit, and the installed service (ready with an
# env file of real secrets, refusing the template's placeholders). Needs root (dpkg -i) and Xvfb.
# Usage: tests/packages/check-packages.sh [OUTPUT_DIR]
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
out="${1:-$(mktemp -d)}"
fail() { echo "check-packages: FAILED: $*" >&2; exit 1; }
step() { echo "check-packages: $*"; }

if [[ $(id -u) -ne 0 ]]; then
  echo "check-packages: skipped: installing the packages needs root." >&2
  exit 0
fi

started=$SECONDS
"$root/tools/release.sh" "$out"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n1)"
game_deb="$out/vornek-ludo_${version}_amd64.deb"
svc_deb="$out/vornek-ludo-service_${version}_amd64.deb"
tarball="$out/vornek-ludo-$version-linux-x64.tar.gz"
for f in "$game_deb" "$svc_deb" "$tarball"; do test -s "$f" || fail "$f was not built"; done
step "built in $((SECONDS - started)) s: $(du -h "$game_deb" "$svc_deb" "$tarball" | awk '{printf "%s %s; ", $1, $2}')"

work="$(mktemp -d)"
cleanup() {
  dpkg -r vornek-ludo vornek-ludo-service >/dev/null 2>&1 || true
  rm -rf "$work"
}
trap cleanup EXIT

# ---- static checks ----
lintian --fail-on error "$game_deb" "$svc_deb" || fail "lintian reports errors"
mkdir -p "$work/game"
dpkg-deb -x "$game_deb" "$work/game"
desktop-file-validate "$work/game/usr/share/applications/vornek-ludo.desktop" || fail "desktop-file-validate"
appstreamcli validate --no-net "$work/game/usr/share/metainfo/example.vornek.Ludo.metainfo.xml" || fail "appstreamcli validate"
for size in 48 64 128 256 512; do
  test -s "$work/game/usr/share/icons/hicolor/${size}x${size}/apps/vornek-ludo.png" || fail "no ${size}px icon"
done
mkdir -p "$work/portable"
tar -xzf "$tarball" -C "$work/portable"
"$work/portable/vornek-ludo-$version/Ludo.Desktop" --version | grep -q "^Vornek Ludo $version" || fail "the portable archive's game does not say its version"
test -f "$work/portable/vornek-ludo-$version/assets/Resources/Dice/Default/Dice_6.png" || fail "the portable archive has no pictures"

# ---- the game, installed ----
dpkg -i "$game_deb" >/dev/null || fail "dpkg -i $game_deb"
/usr/bin/vornek-ludo --version | grep -q "^Vornek Ludo $version" || fail "the installed game does not say its version"
data="$work/player-data"
mkdir -p "$data"
# In a network namespace of its own where the system allows it: the game's built-in service takes
# 127.0.0.1:5080, which another game on this machine may hold.
isolate=()
if unshare -rn ip link set lo up 2>/dev/null; then isolate=(unshare -rn sh -c 'ip link set lo up && exec "$0" "$@"'); fi
# A screenshot is taken after a number of frames, and how long a frame takes depends on the machine (and on
# whether the X server paces it): twice as many frames each time, until the first menu is on it (bounded).
last_screen=""
for frames in 1500 3000 6000 12000; do
  rm -f "$data/menu.png"
  LUDO_DATA_DIR="$data" xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" \
    "${isolate[@]}" /usr/bin/vornek-ludo --screenshot "$data/menu.png" --frames "$frames" >"$work/game.out" 2>&1 ||
    { cat "$work/game.out" >&2; fail "the installed game's screenshot run"; }
  test -s "$data/menu.png" || fail "no screenshot"
  # the splash has passed and the first menu is open: the sign-in screen, or the main menu when signed in
  last_screen="$(sed -n 's/.*Screen open: //p' "$data/ludo.log" | tail -n1)"
  [[ "$last_screen" == "Login" || "$last_screen" == "MainMenu" ]] && break
  : > "$data/ludo.log"
done
[[ "$last_screen" == "Login" || "$last_screen" == "MainMenu" ]] ||
  fail "the screenshot shows '${last_screen:-the splash}', not the menu"
(( $(stat -c %s "$data/menu.png") > 60000 )) || fail "the menu's screenshot is nearly empty"
! grep -q "ERROR.*Picture:" "$data/ludo.log" || { grep "Picture:" "$data/ludo.log" >&2; fail "the installed game misses pictures"; }
step "installed game: version, first menu ($last_screen), every picture loaded"

mapfile -t files < <(dpkg -L vornek-ludo | while read -r p; do [[ -f "$p" || -L "$p" ]] && echo "$p"; done)
dpkg -r vornek-ludo >/dev/null || fail "dpkg -r vornek-ludo"
for f in "${files[@]}"; do [[ ! -e "$f" ]] || fail "$f is left after removal"; done
test -d /usr/lib/vornek-ludo && fail "/usr/lib/vornek-ludo is left after removal"
test -f "$data/ludo.log" -a -f "$data/prefs.json" || fail "removal touched the player's data folder"
step "removed: ${#files[@]} files gone, the player's data folder kept"

# ---- the service, installed ----
dpkg -i "$svc_deb" >/dev/null || fail "dpkg -i $svc_deb"
test "$(stat -c %a /etc/vornek-ludo/service.env)" = 640 || fail "service.env is not mode 640"
grep -qx /etc/vornek-ludo/service.env /var/lib/dpkg/info/vornek-ludo-service.conffiles || fail "service.env is not a conffile"
systemd-analyze verify /lib/systemd/system/vornek-ludo-service.service || fail "systemd-analyze verify"
/usr/bin/vornek-ludo-service --version | grep -q "^Vornek Ludo service $version" || fail "the service does not say its version"

# The installed service with the template as installed: refused, with the reason.
set +e
( set -a; . /etc/vornek-ludo/service.env; set +a
  LUDO_DATA_DIR="$work/svc-template" "${isolate[@]}" /usr/lib/vornek-ludo-service/Ludo.Service ) >"$work/template.out" 2>&1
status=$?
set -e
[[ $status -eq 2 ]] && grep -q "the settings template's placeholder" "$work/template.out" ||
  { cat "$work/template.out" >&2; fail "the service started from the template's placeholders (exit $status)"; }

# With real secrets in an env file of the same form: answers /ready.
env_file="$work/service.env"
port=5391
sed -e "s|^Ludo__Secrets__ServiceKey=.*|Ludo__Secrets__ServiceKey=$(head -c 48 /dev/urandom | base64 -w0)|" \
    -e "s|^Ludo__Secrets__StoreKey=.*|Ludo__Secrets__StoreKey=$(head -c 48 /dev/urandom | base64 -w0)|" \
    -e "s|^Ludo__CodeGateway__Credential=.*|Ludo__CodeGateway__Credential=gateway-credential-for-the-check|" \
    -e "s|^Ludo__CodeGateway__Url=.*|Ludo__CodeGateway__Url=http://127.0.0.1:9/send|" \
    -e "s|^Ludo__Listen=.*|Ludo__Listen=http://127.0.0.1:$port|" /etc/vornek-ludo/service.env > "$env_file"
echo "Ludo__Cluster__SiloPort=0" >> "$env_file"
cat > "$work/ready.sh" <<'READY'
# runs the service from the env file and asks /ready until it answers (at most 60 s)
set -a; . "$1"; set +a
LUDO_DATA_DIR="$2" /usr/lib/vornek-ludo-service/Ludo.Service >"$2.out" 2>&1 &
pid=$!
answer=""
for _ in $(seq 1 120); do
  if { exec 3<>"/dev/tcp/127.0.0.1/$3"; } 2>/dev/null; then
    printf 'GET /ready HTTP/1.0\r\nHost: 127.0.0.1\r\n\r\n' >&3
    answer="$(cat <&3)"
    exec 3<&-
    [[ "$answer" == *" 200 "* ]] && break
  fi
  kill -0 "$pid" 2>/dev/null || break
  sleep 0.5
done
kill -TERM "$pid" 2>/dev/null
wait "$pid"
stopped=$?
echo "$answer" | tail -n1
[[ "$answer" == *" 200 "* && "$answer" == *ready* ]] || { cat "$2.out" >&2; exit 1; }
# SIGTERM is a graceful stop: the process ends by itself with status 0
[[ $stopped -eq 0 ]] || { echo "the service ended with $stopped on SIGTERM" >&2; exit 1; }
READY
mkdir -p "$work/svc-data"
"${isolate[@]}" bash "$work/ready.sh" "$env_file" "$work/svc-data" "$port" || fail "the installed service did not answer /ready"
test -f "$work/svc-data/service.db" || fail "the service kept no database in its data folder"
dpkg -r vornek-ludo-service >/dev/null || fail "dpkg -r vornek-ludo-service"
step "installed service: unit verified, refuses the template, ready with an env file, stops on SIGTERM"
step "all package checks passed in $((SECONDS - started)) s"
