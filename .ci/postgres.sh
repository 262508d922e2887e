#!/usr/bin/env bash
# The promotion server's tests start a throw-away PostgreSQL cluster from the machine's own programs
# (initdb, postgres, pg_ctl, as the "postgres" user). This installs them on a fresh Debian machine;
# without them those tests skip with the reason.
set -uo pipefail
if compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null || command -v initdb >/dev/null 2>&1; then exit 0; fi
if ! command -v apt-get >/dev/null 2>&1 || [ "$(id -u)" != 0 ]; then
  echo "warning: PostgreSQL is not installed and cannot be installed here; its tests will skip"
  exit 0
fi
# The tests make their own cluster; the package's default one would only run idle.
if [ ! -e /etc/postgresql-common/createcluster.conf ]; then
  mkdir -p /etc/postgresql-common
  echo "create_main_cluster = false" > /etc/postgresql-common/createcluster.conf
fi
echo "Installing: postgresql"
export DEBIAN_FRONTEND=noninteractive
{ apt-get update -qq && apt-get install -y -qq --no-install-recommends postgresql >/dev/null; } \
  || echo "warning: could not install postgresql; its tests will skip"
exit 0
