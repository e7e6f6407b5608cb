#!/usr/bin/env bash
# Runs every test of the solution. On Debian as root it installs what is missing first
# (Xvfb, Mesa's software OpenGL, fonts, xdotool, dbus for the notification tests' own session bus);
# elsewhere it says what to install.
set -euo pipefail
cd "$(dirname "$0")"

need_pkgs=()
have() { command -v "$1" >/dev/null 2>&1; }
pkg_installed() { dpkg-query -W -f='${Status}' "$1" 2>/dev/null | grep -q "install ok installed"; }

# chromium for the operator console's browser tests, prometheus for promtool's check of /metrics,
# zbar-tools to read back the QR codes operator-add prints
wanted=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 fonts-dejavu-core fontconfig xdotool dbus chromium prometheus zbar-tools)
if have dpkg-query; then
  for p in "${wanted[@]}"; do pkg_installed "$p" || need_pkgs+=("$p"); done
fi

# The release packages' checks (tests/packages/check-packages.sh) install the packages with dpkg: root only.
# (with the libraries the game package depends on beyond the window tests' own, and iproute2 for a network namespace)
package_tools=(lintian desktop-file-utils appstream dpkg-dev fakeroot binutils systemd xz-utils iproute2
  libssl3 zlib1g libxrandr2 libxcursor1 libxi6 libxinerama1)
check_packages=0
if [[ $(id -u) -eq 0 ]] && have dpkg-query && have apt-get; then
  check_packages=1
  for p in "${package_tools[@]}"; do pkg_installed "$p" || need_pkgs+=("$p"); done
fi

if ((${#need_pkgs[@]})); then
  if [[ $(id -u) -eq 0 ]] && have apt-get; then
    echo "test.sh: installing ${need_pkgs[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" >/dev/null
  else
    echo "test.sh: missing packages: ${need_pkgs[*]}" >&2
    echo "  install them with: sudo apt-get install ${need_pkgs[*]}" >&2
    exit 2
  fi
fi

if ! have dotnet; then
  echo "test.sh: the .NET 10 SDK is needed (https://dotnet.microsoft.com/download); 'dotnet' is not on PATH." >&2
  exit 2
fi
if ! have xvfb-run; then
  echo "test.sh: xvfb-run is needed for the window tests (Debian/Ubuntu: apt-get install xvfb xauth)." >&2
  exit 2
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Keep test runs away from the player's own saved data.
export LUDO_DATA_DIR="${LUDO_DATA_DIR:-$(mktemp -d)}"

# The game service's PostgreSQL suite needs a server on 127.0.0.1; without one it skips itself.
if [[ -f tests/pg-setup.sh ]]; then
  bash tests/pg-setup.sh || echo "test.sh: PostgreSQL could not be started; its tests will be skipped." >&2
fi
# The cluster tests also need Redis on 127.0.0.1; without it they skip themselves.
if [[ -f tests/redis-setup.sh ]]; then
  bash tests/redis-setup.sh || echo "test.sh: Redis could not be started; the cluster tests will be skipped." >&2
fi

dotnet build Ludo.sln -c Release -nologo -v q
# -noreset: without it Xvfb resets whenever its last client leaves (between two windows of one test
# run) and refuses connections for that moment; a window opened then failed and took the host down.
# The window tests run on their own, after the rest, so that their frame timings see a quiet machine.
xvfb_args="-screen 0 1280x1024x24 -noreset"
xvfb-run -a -s "$xvfb_args" \
  dotnet test Ludo.sln -c Release --no-build -nologo -v q --logger "console;verbosity=minimal" \
  --filter "FullyQualifiedName!~Ludo.Desktop.Tests"
# The window tests start the game's own service on 127.0.0.1:5080: in a network namespace of their own
# (where the system allows one) another game on this machine that holds the port cannot answer them.
isolate=()
if unshare -rn ip link set lo up 2>/dev/null; then
  isolate=(unshare -rn sh -c 'ip link set lo up && exec "$0" "$@"')
else
  echo "test.sh: no network namespace here: the window tests share 127.0.0.1:5080 with the rest of this machine."
fi
xvfb-run -a -s "$xvfb_args" "${isolate[@]}" \
  dotnet test tests/Ludo.Desktop.Tests -c Release --no-build -nologo -v q --logger "console;verbosity=minimal"

# The installable packages, built once each and checked (lintian, menu entry, AppStream, dpkg -i and -r,
# the installed game's first screen, the service's unit and its start).
if ((check_packages)); then
  bash tests/packages/check-packages.sh "$(mktemp -d)"
else
  echo "test.sh: skipped the release packages' checks: they install the packages with dpkg, which needs root on Debian."
fi
