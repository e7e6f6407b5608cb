#!/bin/sh
# The service's operator commands (kyc-show, kyc-approve, operator-add, --version), with the installed service's settings.
set -e
if [ -r /etc/vornek-ludo/service.env ]; then
  set -a
  . /etc/vornek-ludo/service.env
  set +a
fi
LUDO_DATA_DIR="${LUDO_DATA_DIR:-/var/lib/vornek-ludo-service}"
export LUDO_DATA_DIR
exec /usr/lib/vornek-ludo-service/Ludo.Service "$@"
